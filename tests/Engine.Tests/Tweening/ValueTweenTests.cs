/*
 * Checks tween timing, loops, callbacks, killing and handle reuse on plain values. Each test runs
 * in its own engine context, entered when the test object is built and left in Dispose, so counts
 * and KillAll see only its own tweens. Most tests tween the field through ValueTo and move time by
 * calling TweenRunner.Tick, directly or through Run; nothing advances between those calls. Without
 * SetEase the expected numbers follow out-quad.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Value tweens driven straight through the runner (no host needed).</summary>
public class ValueTweenTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new object per test, so this starts at 0 each time.
    /// </summary>
    float _value;

    // A game of its own: no tween of another test is running.
    readonly EngineContext.Scope _game = EngineContext.Enter(new EngineContext());
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Reads and writes the field through lambdas, so a test can change the value between creating
    /// the tween and its first tick.
    /// </summary>
    Tween ValueTo(float end, float duration) => DOTween.To(() => _value, v => _value = v, end, duration);

    /// <summary>
    /// Advances in equal ticks, rounded to a whole number of them: 1.25 seconds are five ticks of
    /// 0.25. Quarters are exact in binary, so pass boundaries are hit without drift.
    /// </summary>
    static void Run(float seconds, float step = 0.25f)
    {
        int n = (int)MathF.Round(seconds / step);
        for (int i = 0; i < n; i++) TweenRunner.Tick(step);
    }

    /// <summary>
    /// One pass goes from 0 to 10 in a second. At 1.25 seconds a restart is a quarter into its
    /// second pass, 2.5, while a yoyo has come back a quarter, 7.5. Incremental adds 10 per
    /// finished pass, so 1.5 seconds give 10 + 5 = 15. Running past the last pass changes nothing:
    /// three passes still read 30 after 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 1.25f, 2.5f, true)]
    [InlineData(LoopType.Restart, 2, 2f, 10f, false)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 7.5f, true)]
    [InlineData(LoopType.Yoyo, 2, 2f, 0f, false)]      // two yoyo passes end back at the start
    [InlineData(LoopType.Yoyo, 3, 3f, 10f, false)]
    [InlineData(LoopType.Incremental, 3, 1.5f, 15f, true)]
    [InlineData(LoopType.Incremental, 3, 3f, 30f, false)]
    [InlineData(LoopType.Incremental, 3, 5f, 30f, false)]
    [InlineData(LoopType.Restart, -1, 10.25f, 2.5f, true)]
    [InlineData(LoopType.Yoyo, -1, 11.25f, 7.5f, true)]
    [InlineData(LoopType.Incremental, -1, 4.5f, 45f, true)]
    [InlineData(LoopType.Restart, 0, 1f, 10f, false)]   // 0 passes means once
    public void Loops_restart_yoyo_and_increment_for_n_passes_or_forever(LoopType type, int loops, float seconds, float expected, bool stillActive)
    {
        int completes = 0;
        var t = ValueTo(10, 1).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completes++);
        Run(seconds);
        Assert.Equal(expected, _value, 0.0001f);
        Assert.Equal(stillActive, t.IsActive());
        // Completion is reported once, after the last pass and not after each one; an endless
        // tween does not report it here.
        Assert.Equal(stillActive ? 0 : 1, completes);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_zero_negative_or_nan_duration_lands_on_the_end_at_the_first_tick(float duration)
    {
        int completes = 0;
        // The NaN delay has to count as no delay too, or the tween would not finish in the single
        // tick below.
        var t = ValueTo(10, duration).SetDelay(float.NaN).OnComplete(() => completes++);
        Assert.Equal(0f, _value);
        TweenRunner.Tick(0.01f);
        Assert.Equal(10f, _value);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void A_nan_or_negative_frame_time_does_not_poison_a_running_tween()
    {
        ValueTo(10, 1);
        // A bad step must add no time. The half second that follows then gives 7.5, the same as if
        // the first two ticks had not happened.
        TweenRunner.Tick(float.NaN);
        TweenRunner.Tick(-3f);
        TweenRunner.Tick(0.5f);
        Assert.Equal(7.5f, _value, 0.0001f);
    }

    [Fact]
    public void A_large_step_through_several_passes_lands_in_the_right_pass()
    {
        var t = ValueTo(10, 1).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        TweenRunner.Tick(7.25f); // 8th pass (index 7) plays backward
        Assert.Equal(7.5f, _value, 0.0001f);
        // Elapsed covers all passes, not just the time within the current one.
        Assert.Equal(7.25f, t.Elapsed, 0.0001f);
    }

    [Fact]
    public void Start_and_complete_callbacks_run_once_each_in_order_and_the_delay_holds_the_start()
    {
        var journal = new List<string>();
        var t = ValueTo(10, 1).SetDelay(0.5f)
            .OnStart(() => journal.Add("start@" + _value))
            .OnUpdate(() => journal.Add("update"))
            .OnComplete(() => journal.Add("complete@" + _value));
        // Still inside the 0.5 second delay, so not even the start callback may run.
        TweenRunner.Tick(0.25f);
        Assert.Empty(journal);
        _value = 4; // the start value is captured when the delay is over, not at creation
        // More ticks than the tween needs: the first ends the delay, four more play it out, and
        // the rest must not call anything again.
        Run(2f);
        Assert.Equal("start@4", journal[0]);
        Assert.Equal("complete@10", journal[^1]);
        Assert.Single(journal, "start@4");
        Assert.Single(journal, s => s.StartsWith("complete"));
        Assert.Equal(5, journal.Count(s => s == "update")); // at 0 (the delay ran out exactly), 0.25, 0.5, 0.75, 1
        Assert.False(t.IsActive());
        Assert.Equal(0f, t.Elapsed); // a dead handle answers nothing from its recycled slot
    }

    [Fact]
    public void The_delay_leftover_of_a_tick_counts_as_play()
    {
        ValueTo(10, 1).SetEase(Ease.Linear).SetDelay(0.3f);
        // The delay uses up 0.3 of the tick and the remaining 0.2 is played, giving 2. Dropping
        // the remainder would leave the value at 0.
        TweenRunner.Tick(0.5f);
        Assert.Equal(2f, _value, 0.0001f);
    }

    /// <summary>
    /// Half a second of out-quad stands at 7.5. A plain kill leaves it there; a completing one
    /// jumps to 10 and calls back once.
    /// </summary>
    [Theory]
    [InlineData(false, 7.5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_stops_where_it_is_and_only_a_completing_kill_calls_on_complete(bool complete, float expected, int completes)
    {
        int calls = 0;
        var t = ValueTo(10, 1).OnComplete(() => calls++);
        TweenRunner.Tick(0.5f);
        t.Kill(complete);
        // Time goes on after the kill to show that the tween no longer writes the value.
        Run(2f);
        Assert.Equal(expected, _value, 0.0001f);
        Assert.Equal(completes, calls);
        Assert.False(t.IsActive());
        Assert.False(t.IsPlaying());
        t.Kill(true); // a dead handle ignores everything
        t.Complete();
        Assert.Equal(completes, calls);
    }

    [Fact]
    public void Killing_an_endless_loop_with_complete_only_stops_it()
    {
        int calls = 0;
        var t = ValueTo(10, 1).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => calls++);
        TweenRunner.Tick(0.5f);
        // An endless loop has no end to jump to, so Complete leaves it running. Kill(true) still
        // has to stop it, but keeps the value at 5 and reports no completion.
        t.Complete();
        Assert.True(t.IsActive());
        t.Kill(true);
        Assert.False(t.IsActive());
        Assert.Equal(0, calls);
        Assert.Equal(5f, _value, 0.0001f);
    }

    [Fact]
    public void A_dead_handle_never_touches_the_pooled_tween_that_reuses_its_slot()
    {
        // Tween handles outlive the pooled slots behind them. This test makes a stale handle and a
        // fresh one share a slot and checks that calls on the stale one do not reach the newcomer.
        var old = ValueTo(10, 1);
        TweenRunner.Tick(0.1f);
        old.Kill();
        TweenRunner.Tick(0.1f); // its slot goes back to the pool here
        float other = 0;
        var fresh = DOTween.To(() => other, v => other = v, 1, 1).SetEase(Ease.Linear);
        Assert.Same(old.Core, fresh.Core); // the slot really was reused

        old.Kill();
        // Each setting would show if it leaked through: a pause would hold the value at 0, and
        // in-bounce would give about 0.23 instead of 0.5.
        old.SetEase(Ease.InBounce).SetLoops(-1).Pause();
        Assert.False(old.IsActive());
        Assert.True(fresh.IsActive());
        TweenRunner.Tick(0.5f);
        Assert.Equal(0.5f, other, 0.0001f);
        Assert.True(fresh.IsPlaying());
    }

    [Fact]
    public void Kill_by_target_finds_only_that_targets_tweens_and_can_complete_them()
    {
        var owner = new object();
        var journal = new List<string>();
        float a = 0, b = 0;
        var ta = DOTween.To(() => a, v => a = v, 1, 1).SetTarget(owner).OnComplete(() => journal.Add("a"));
        // Has no target, so killing by owner must pass it over.
        var tb = DOTween.To(() => b, v => b = v, 1, 1).OnComplete(() => journal.Add("b"));
        TweenRunner.Tick(0.2f);
        Assert.True(DOTween.IsTweening(owner));
        Assert.Same(owner, ta.target);

        // Returns the number killed. With complete set, the value jumps to its end and the
        // callback runs before the call returns.
        Assert.Equal(1, DOTween.Kill(owner, complete: true));
        Assert.Equal(new[] { "a" }, journal);
        Assert.Equal(1f, a);
        Assert.False(DOTween.IsTweening(owner));
        Assert.True(tb.IsActive());

        Assert.Equal(1, DOTween.KillAll());
        Assert.False(tb.IsActive());
        // KillAll without completing ends the second tween silently, so the journal has not grown.
        Assert.Equal(new[] { "a" }, journal);
    }

    [Fact]
    public void From_jumps_to_the_from_value_at_once_and_plays_back_to_the_value_it_had()
    {
        _value = 1;
        // From turns the given 0 into the start and the current 1 into the end. At 1.75 seconds
        // the yoyo is three quarters back down, at 0.25.
        var t = ValueTo(0, 1).From().SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Assert.Equal(0f, _value);  // before any tick
        Run(0.5f);
        Assert.Equal(0.5f, _value, 0.0001f);
        Run(0.5f);
        Assert.Equal(1f, _value, 0.0001f);
        Run(0.75f);
        Assert.Equal(0.25f, _value, 0.0001f); // on its way back
        Assert.True(t.IsActive());
    }

    [Fact]
    public void From_with_a_value_plays_from_it_to_the_end_given_at_creation()
    {
        _value = 3;
        // The 3 the field held is dropped: the tween runs from 6 to 10 and is at 8 halfway.
        ValueTo(10, 1).SetEase(Ease.Linear).From(6f);
        Assert.Equal(6f, _value);
        Run(0.5f);
        Assert.Equal(8f, _value, 0.0001f);
    }

    [Fact]
    public void Relative_end_is_an_offset_from_the_start()
    {
        _value = 2;
        // The 3 is added to the starting 2, so the end is 5.
        ValueTo(3, 1).SetRelative();
        Run(1f);
        Assert.Equal(5f, _value, 0.0001f);
    }

    [Fact]
    public void Pause_holds_the_value_and_play_resumes_from_there()
    {
        var t = ValueTo(10, 1).SetEase(Ease.Linear);
        Run(0.25f);
        t.Pause();
        // Paused time is not counted: 0.25 before and 0.5 after make 0.75 of the way.
        Run(1f);
        Assert.Equal(2.5f, _value, 0.0001f);
        Assert.False(t.IsPlaying());
        Assert.True(t.IsActive());
        t.Play();
        Run(0.5f);
        Assert.Equal(7.5f, _value, 0.0001f);
    }

    [Fact]
    public void A_tween_made_inside_a_callback_starts_at_the_next_tick()
    {
        float second = 0;
        Tween? next = null;
        ValueTo(1, 0.5f).OnComplete(() => next = DOTween.To(() => second, v => second = v, 1, 1).SetEase(Ease.Linear));
        // The first tween ends in this tick and its callback creates the second. That one must not
        // take part in the tick that made it, so its value is still 0 afterwards.
        TweenRunner.Tick(0.5f);
        Assert.NotNull(next);
        Assert.True(next!.IsActive());
        Assert.Equal(0f, second);
        TweenRunner.Tick(0.25f);
        Assert.Equal(0.25f, second, 0.0001f);
    }

    [Fact]
    public void Killing_every_tween_from_inside_a_callback_leaves_the_others_dead_and_the_runner_sound()
    {
        float x = 0, y = 0;
        // Kills its own tween and the one after it while the runner is still going through its
        // list.
        var tx = DOTween.To(() => x, v => x = v, 1, 1).OnUpdate(() => DOTween.KillAll());
        var ty = DOTween.To(() => y, v => y = v, 1, 1);
        TweenRunner.Tick(0.1f);
        Assert.False(tx.IsActive());
        Assert.False(ty.IsActive());
        Assert.Equal(0f, y); // killed before its turn in the same tick
        Assert.Equal(0, TweenRunner.RunningCount);
        // A tween made afterwards must run normally, which shows the runner's bookkeeping survived
        // the kill.
        ValueTo(1, 1);
        TweenRunner.Tick(0.1f);
        Assert.Equal(1, TweenRunner.RunningCount);
    }

    [Fact]
    public void A_throwing_callback_kills_its_tween_with_an_error_line_and_the_rest_play_on()
    {
        float other = 0;
        // Created first, so the exception comes before the good tween's turn and must not end the
        // tick.
        var bad = ValueTo(1, 1).OnUpdate(() => throw new InvalidOperationException("boom"));
        var good = DOTween.To(() => other, v => other = v, 1, 1).SetEase(Ease.Linear);
        var old = Debug.EchoToStderr;
        // The error is expected, so it is kept off the console; the finally restores the setting
        // even if the tick itself throws.
        Debug.EchoToStderr = false;
        try { TweenRunner.Tick(0.5f); }
        finally { Debug.EchoToStderr = old; }
        Assert.False(bad.IsActive());
        Assert.True(good.IsActive());
        Assert.Equal(0.5f, other, 0.0001f);
        Assert.Contains(Debug.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void The_default_ease_applies_to_tweens_made_after_it_changes_and_a_new_game_starts_with_out_quad()
    {
        // The default belongs to the current game. A nested context starts with its own out-quad,
        // and leaving it brings the linear setting back.
        DOTween.defaultEaseType = Ease.Linear;
        ValueTo(10, 1);
        TweenRunner.Tick(0.5f);
        Assert.Equal(5f, _value, 0.0001f);
        using (EngineContext.Enter(new EngineContext())) Assert.Equal(Ease.OutQuad, DOTween.defaultEaseType);
        Assert.Equal(Ease.Linear, DOTween.defaultEaseType);
    }

    [Fact]
    public void Colour_and_vector_tweens_move_every_channel()
    {
        // Channels go different ways: red falls, green falls less, blue stays at 1 and alpha
        // rises. A skipped or swapped channel would therefore show at the midpoint.
        var c = new Color(1, 1, 1, 0);
        var v = System.Numerics.Vector3.Zero;
        DOTween.To(() => c, x => c = x, new Color(0, 0.5f, 1, 1), 1).SetEase(Ease.Linear);
        DOTween.To(() => v, x => v = x, new System.Numerics.Vector3(2, 4, 6), 1).SetEase(Ease.Linear);
        TweenRunner.Tick(0.5f);
        Assert.Equal(new Color(0.5f, 0.75f, 1, 0.5f), c);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), v);
    }
}
