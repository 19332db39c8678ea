using Brennix.Vantrel;
using Engine;
using Utils;

namespace Vantrel.Tests.Run;

/// <summary>Five minutes of play in the real main scene, flown by the autopilot.</summary>
public class LongRunTests
{
    [Fact]
    public void Five_minutes_of_autopilot_play_fly_far_collect_coins_log_no_error_and_allocate_only_on_events()
    {
        // Offline: no consent form or ads come up, so nothing but the game holds the input.
        using var host = VantrelGame.CreateHeadlessHost(reachability: NetworkReachability.NotReachable);
        host.Run(0.5f);
        MenuView.GetInstance()!.OnStartButtonClick();
        var pilot = new Autopilot { Controls = PilotControls.Pointer };
        int runs = 1, quietAllocatingFrames = 0;
        long quietBytes = 0;
        float best = 0, total = 0, lastDistance = 0;

        const int frameCount = 5 * 60 * 60;
        Action step = () => host.Frame();
        for (int frame = 0; frame < frameCount; frame++)
        {
            var end = GameEndView.GetInstance()!;
            if (end.IsVisible)
            {
                total += lastDistance;
                runs++;
                end.OnReStartButtonClick();
            }
            pilot.Steer(host.InputState);
            int coins = PreferenceHelper.GetCoins();
            int lines = host.Log.Count;
            bool live = InputManger.PlayerInput;
            var power = GameManger.GetInstance().PowerUpEnum;
            int joins = Engine.Physics.Physics2D.membershipChanges;
            long bytes = SteadyAllocation.InFrame(step);
            // An event frame: a coin, a power-up, a log line (ramp step, crash, run start), a change of
            // live state, something joining or leaving the physics world (a smashed rock, a pickup
            // shown or hidden). Any other live frame of steady flight must allocate nothing.
            bool quiet = live && InputManger.PlayerInput && coins == PreferenceHelper.GetCoins()
                         && lines == host.Log.Count && power == GameManger.GetInstance().PowerUpEnum
                         && joins == Engine.Physics.Physics2D.membershipChanges;
            if (quiet && frame > 600 && bytes > 0) { quietAllocatingFrames++; quietBytes += bytes; }
            if (InputManger.PlayerInput) lastDistance = GameManger.GetInstance().Distance;
            best = MathF.Max(best, lastDistance);
        }
        total += lastDistance;

        Assert.DoesNotContain(host.Log, l => l.Level == LogLevel.Error);
        Assert.True(best > 300, $"best run only {best:0} units in {runs} runs");
        Assert.True(total > 1000, $"only {total:0} units over {runs} runs");
        Assert.True(PreferenceHelper.GetCoins() > 20, $"only {PreferenceHelper.GetCoins()} coins");
        // Steady flight allocates nothing (see SteadyPlayAllocationTests); in the authored cave the physics
        // library still allocates now and then when new pairs of shapes first meet (about 1 frame in 100).
        Assert.True(quietAllocatingFrames < frameCount / 50, $"{quietAllocatingFrames} of {frameCount} quiet frames allocated {quietBytes} bytes");
    }
}
