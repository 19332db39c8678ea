/*
 * Steps a headless host's scheduler by hand and compares the order in which queued callbacks ran.
 * Each test makes its own host, queues delegates that append to a local list, then moves game time
 * on with Run, Frame or TryRunUntil; nothing is expected to run between those calls. The last test
 * queues from worker threads and checks that the delegates still execute on the thread that steps
 * the host.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>The one game-time scheduler: due order, cancellable handles, hand-over from other threads.</summary>
public class SchedulerTests
{
    static GameHost Host() => GameHost.CreateHeadless(new GameHostOptions { EchoLog = false, WriteLogFile = false });

    [Fact]
    public void Calls_run_once_due_earliest_first_and_a_cancelled_one_never_runs()
    {
        using var host = Host();
        var s = host.Context.Scheduler;
        var ran = new List<string>();
        s.After(0.30, () => ran.Add("late"));
        var dropped = s.After(0.10, () => ran.Add("dropped"));
        s.After(0.10, () => ran.Add("early"));
        s.After(0.10, () => ran.Add("early, asked later"));
        Assert.True(dropped.IsPending);
        dropped.Cancel();
        Assert.False(dropped.IsPending);
        dropped.Cancel();                                  // twice is harmless

        // The clock stands at about 0.05, then 0.15, then 0.45 after the three runs, so they fall
        // before the first due time, between 0.10 and 0.30, and past 0.30.
        host.Run(0.05f);
        Assert.Empty(ran);
        host.Run(0.1f);
        Assert.Equal(new[] { "early", "early, asked later" }, ran);
        host.Run(0.3f);
        Assert.Equal(new[] { "early", "early, asked later", "late" }, ran);
        Assert.Equal(0, s.PendingCount(ScheduleLane.FrameStart));
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_call_of_the_same_frame_does_not_run_and_its_handle_is_not_reused_by_mistake()
    {
        using var host = Host();
        var s = host.Context.Scheduler;
        var ran = new List<string>();
        ScheduledCall second = default;
        // The lambda captures the variable, not its value, so when it runs it cancels the handle
        // assigned on the next line and not the default one.
        s.After(0.1, () => { ran.Add("first"); second.Cancel(); s.After(0, () => ran.Add("asked in the run")); });
        second = s.After(0.1, () => ran.Add("second"));
        Assert.True(host.TryRunUntil(() => ran.Count > 0, 0.2f));
        Assert.Equal(new[] { "first" }, ran);             // what is asked for during a run waits a frame
        host.Frame();
        Assert.Equal(new[] { "first", "asked in the run" }, ran);
        Assert.False(second.IsPending);
    }

    [Fact]
    public void Actions_handed_over_from_other_threads_run_on_the_loop_at_the_next_frame_in_order()
    {
        using var host = Host();
        var s = host.Context.Scheduler;
        var ran = new List<(int Worker, int Item, int Thread)>();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            // The copy gives each delegate its own number; capturing i itself would make them read
            // whatever the shared loop variable holds when the frame runs them.
            for (int i = 0; i < 250; i++) { int item = i; s.HandOver(() => ran.Add((w, item, Environment.CurrentManagedThreadId))); }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        Assert.Empty(ran);                                 // nothing runs off the loop
        host.Frame();
        Assert.Equal(1000, ran.Count);
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        // Order is promised only within one worker; how the four workers interleave is left open.
        for (int w = 0; w < 4; w++)
            Assert.Equal(Enumerable.Range(0, 250), ran.Where(r => r.Worker == w).Select(r => r.Item));
    }
}
