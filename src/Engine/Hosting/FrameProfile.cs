using System.Diagnostics;

namespace Engine.Hosting;

/// <summary>
/// Stopwatch ticks spent in each phase of the frames a host runs while this is attached to its
/// context (<see cref="EngineContext.Profile"/>): the bench's breakdown of where a frame goes.
/// Off (null) it costs one null check per phase.
/// </summary>
public sealed class FrameProfile
{
    public enum Phase
    {
        /// <summary>Input, handed-over answers, frame-start calls, UI pointer and focus.</summary>
        Input,
        /// <summary>First-frame hooks.</summary>
        Starts,
        /// <summary>FixedUpdate hooks.</summary>
        FixedUpdate,
        /// <summary>Bodies and colliders joining or leaving, shapes brought in line.</summary>
        PhysicsMembership,
        /// <summary>Bodies teleported to their transforms' poses.</summary>
        PhysicsTeleport,
        /// <summary>The physics library's own step.</summary>
        PhysicsSolve,
        /// <summary>Moving bodies' poses written back to their transforms.</summary>
        PhysicsWriteBack,
        /// <summary>Contact hooks.</summary>
        Contacts,
        /// <summary>Update hooks.</summary>
        Update,
        /// <summary>Timed routines and delayed calls.</summary>
        Routines,
        Tweens,
        /// <summary>Building and submitting the frame's draws (a headless host draws into nothing).</summary>
        Draw,
        /// <summary>Audio, end-of-frame waits, destroys, scene loads, the store's flush.</summary>
        EndOfFrame,
    }

    public static readonly int PhaseCount = Enum.GetValues<Phase>().Length;

    public readonly long[] Ticks = new long[PhaseCount];
    public int Frames;

    /// <summary>Adds the time since <paramref name="since"/> to <paramref name="phase"/> and moves <paramref name="since"/> on.</summary>
    public void Mark(Phase phase, ref long since)
    {
        long now = Stopwatch.GetTimestamp();
        Ticks[(int)phase] += now - since;
        since = now;
    }

    public void Clear()
    {
        Array.Clear(Ticks);
        Frames = 0;
    }
}
