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

    /// <summary>Ticks per phase over all the frames run while attached.</summary>
    public readonly long[] Ticks = new long[PhaseCount];
    /// <summary>Bytes the main thread allocated per phase in the last frame.</summary>
    public readonly long[] FrameBytes = new long[PhaseCount];
    public int Frames;

    long _ticks, _bytes;

    /// <summary>While set, the hooks that allocate are named per frame in <see cref="Allocators"/> (the bench's --trace-alloc).</summary>
    public bool TraceAllocations;
    /// <summary>The last frame's hooks that allocated: what ran (its type) and the bytes. The type, not its
    /// name: a type's name is made at its first asking, and that would count against the next hook.</summary>
    public readonly List<(Type Who, long Bytes)> Allocators = new(64);

    /// <summary>Bytes allocated on this thread so far, when tracing (0 when not).</summary>
    internal long TraceStart() => TraceAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;

    /// <summary>Names <paramref name="who"/> when it allocated since <paramref name="start"/>.</summary>
    internal void TraceEnd(object who, long start)
    {
        if (!TraceAllocations) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        if (bytes > 0 && Allocators.Count < Allocators.Capacity) Allocators.Add((who.GetType(), bytes));
    }

    /// <summary>Starts a frame's marks.</summary>
    public void Begin()
    {
        Array.Clear(FrameBytes);
        Allocators.Clear();
        _bytes = GC.GetAllocatedBytesForCurrentThread();
        _ticks = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time and allocation since the last mark to <paramref name="phase"/>.</summary>
    public void Mark(Phase phase)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Ticks[(int)phase] += now - _ticks;
        FrameBytes[(int)phase] += bytes - _bytes;
        _ticks = now;
        _bytes = bytes;
    }

    /// <summary>Ends a frame's marks.</summary>
    public void End(Phase last)
    {
        Mark(last);
        Frames++;
    }
}
