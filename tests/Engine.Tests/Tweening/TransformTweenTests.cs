/*
 * Checks moves, turns and scales on transforms as a running game plays them. Most tests take a
 * host and one transform from HostWith, start tweens, advance time with Frame or Run, and compare
 * the transform with values worked out from the ease. Where no ease is set, the expected numbers
 * follow out-quad. Creating a tween does not advance it: apart from From, nothing moves until a
 * frame runs. The class belongs to the collection that runs alone because two of its tests count
 * allocated bytes.
 */
using Engine.Tests.Support;
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Transform shortcuts, played by the headless host's frame loop.</summary>
[Collection(MeasuredAlone.Name)]
public class TransformTweenTests
{
    /// <summary>
    /// The object is made inside the scene builder, which has run by the time the host is returned;
    /// only then can the transform be read from it. The position is set before any frame.
    /// </summary>
    static GameHost HostWith(out Transform t, Vector3 position = default)
    {
        GameObject go = null!;
        var host = TestHost.WithScene(_ => go = new GameObject("mover"));
        t = go.transform;
        t.localPosition = position;
        return host;
    }

    [Fact]
    public void A_move_is_still_at_its_start_before_a_frame_then_out_quad_at_half_and_exact_at_the_end()
    {
        using var host = HostWith(out var t, new Vector3(0, 2, 0));
        var tween = t.DOMove(new Vector3(10, -2, 0), 1f);
        Assert.Equal(new Vector3(0, 2, 0), t.position);
        // Out-quad at half time is 0.75 of the way: x = 10 * 0.75 = 7.5, y = 2 - 4 * 0.75 = -1.
        host.Frame(0.5f);
        Assert.Equal(7.5f, t.position.X, 0.0001f);
        Assert.Equal(-1f, t.position.Y, 0.0001f);
        host.Frame(0.5f);
        // Exact equality on purpose: the last frame must set the end value itself, without
        // rounding left over from interpolation.
        Assert.Equal(new Vector3(10, -2, 0), t.position);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void The_start_is_captured_at_the_first_frame_not_at_creation()
    {
        using var host = HostWith(out var t);
        t.DOMoveX(10, 1f).SetEase(Ease.Linear);
        // Moved after the tween was made but before its first frame, so the path runs from 6 to 10
        // and is at 8 halfway. A start taken at creation would give 5.
        t.localPosition = new Vector3(6, 0, 0);
        host.Frame(0.5f);
        Assert.Equal(8f, t.position.X, 0.0001f);
    }

    [Fact]
    public void A_world_move_under_a_moved_parent_lands_in_world_space_and_local_moves_stay_local()
    {
        GameObject parent = null!, child = null!;
        using var host = TestHost.WithScene(_ =>
        {
            parent = new GameObject("parent");
            parent.transform.localPosition = new Vector3(100, 0, 0);
            child = new GameObject("child", parent.transform);
        });
        // The child begins at world x 100. To reach world x 3 under a parent at 100, its local x
        // has to become -97.
        child.transform.DOMove(new Vector3(3, 4, 0), 0.5f);
        host.Run(0.5f);
        Assert.Equal(3f, child.transform.position.X, 0.001f);
        Assert.Equal(4f, child.transform.position.Y, 0.001f);

        child.transform.DOLocalMoveY(1, 0.5f);
        host.Run(0.5f);
        Assert.Equal(1f, child.transform.localPosition.Y, 0.0001f);
        // The local Y move leaves X where the world move put it.
        Assert.Equal(-97f, child.transform.localPosition.X, 0.001f);
    }

    /// <summary>
    /// Half and final are the unwrapped angles. From 170 to -170 the plain difference is -340; Fast
    /// turns it into +20, so the tween passes 180 and ends at 190, not at -170. FastBeyond360 from
    /// 10 to 350 keeps the full +340 and is at 180 halfway.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 0f, -360f, 0f, 0f)]            // already there: no turn
    [InlineData(RotateMode.FastBeyond360, 0f, -360f, -180f, -360f)] // the whole turn
    [InlineData(RotateMode.Fast, 10f, 350f, 0f, -10f)]           // the short way, through 0
    [InlineData(RotateMode.FastBeyond360, 10f, 350f, 180f, 350f)] // the long way round
    [InlineData(RotateMode.Fast, 170f, -170f, 180f, 190f)]
    public void Fast_takes_the_shortest_way_and_beyond_360_goes_all_the_way(RotateMode mode, float start, float end, float half, float final)
    {
        using var host = HostWith(out var t);
        t.localRotationZ = start;
        t.DOLocalRotate(new Vector3(0, 0, end), 1f, mode).SetEase(Ease.Linear);
        host.Frame(0.5f);
        Assert.Equal(half, t.localRotationZ, 0.001f);
        host.Frame(0.5f);
        Assert.Equal(final, t.localRotationZ, 0.001f);
    }

    [Fact]
    public void An_endless_full_turn_restarts_each_pass_from_its_start()
    {
        using var host = HostWith(out var t);
        t.DOLocalRotate(new Vector3(0, 0, -360), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        // Five seconds are two and a half passes of 2 seconds. Each pass starts again from 0, so
        // the half pass stands at -180 rather than adding up the turns before it.
        host.Run(5f, 0.25f);
        Assert.Equal(-180f, t.localRotationZ, 0.001f);
        Assert.True(DOTween.IsTweening(t));
    }

    [Fact]
    public void A_new_rotation_every_frame_kills_the_older_one_and_eases_from_the_current_angle()
    {
        using var host = HostWith(out var t);
        var tweens = new List<Tween>();
        float last = 0;
        for (int i = 0; i < 20; i++)
        {
            // Each new turn takes over when it starts in the next frame, so just one tween drives
            // the rotation at a time. Were the older ones left running, they would write competing
            // angles.
            tweens.Add(t.DORotate(new Vector3(0, 0, 18), 0.4f));
            host.Frame();
            Assert.InRange(t.rotationZ, last, 18f); // turning steadily towards 18, never fighting back
            last = t.rotationZ;
        }
        Assert.True(last > 15f);
        Assert.True(tweens[^1].IsActive());
        // Of the 20 handles only the last is alive; both counts below confirm that the replaced
        // tweens also left the runner.
        Assert.All(tweens.Take(19), tw => Assert.False(tw.IsActive()));
        Assert.Equal(1, DOTween.TotalActiveTweens());
        Assert.Equal(1, TweenRunner.RunningCount);

        // a turn back to 0 takes over from wherever the climb left the saucer
        t.DORotate(Vector3.Zero, 0.4f);
        host.Run(0.4f);
        Assert.Equal(0f, t.rotationZ, 0.001f);
    }

    [Fact]
    public void Moves_on_different_axes_and_a_scale_live_side_by_side_on_one_transform()
    {
        // Tweens replace each other only where they drive the same thing; X, Y and scale do not
        // overlap, so all three reach their ends.
        using var host = HostWith(out var t);
        var x = t.DOMoveX(4, 1f);
        var y = t.DOMoveY(-4, 1f);
        var s = t.DOScale(2f, 1f);
        host.Run(1f);
        Assert.Equal(new Vector3(4, -4, 0), t.position);
        Assert.Equal(new Vector3(2, 2, 2), t.localScale);
        Assert.False(x.IsActive() || y.IsActive() || s.IsActive());

        var whole = t.DOMove(Vector3.Zero, 1f);
        var later = t.DOMoveX(9, 1f).SetDelay(2f); // waits; does not cut the running move short
        host.Run(1f);
        Assert.Equal(Vector3.Zero, t.position);
        Assert.False(whole.IsActive());
        // With the second already run this makes 3: 2 of delay and 1 of play, which starts from
        // the zero the whole move left behind.
        host.Run(2f);
        Assert.Equal(9f, t.position.X, 0.0001f);
        Assert.False(later.IsActive());
    }

    [Fact]
    public void A_scale_from_tween_jumps_at_once_and_a_pulse_yoyos_forever()
    {
        using var host = HostWith(out var t);
        // From swaps the ends: the scale jumps to 0.5 and plays towards the 1 it had. Halfway up
        // is 0.75, and so is halfway through the second, backward pass at 1.5 seconds.
        var pulse = t.DOScale(0.5f, 1f).From().SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Assert.Equal(new Vector3(0.5f), t.localScale);
        host.Run(0.5f, 0.25f);
        Assert.Equal(0.75f, t.localScale.X, 0.0001f);
        host.Run(1f, 0.25f);
        Assert.Equal(0.75f, t.localScale.Y, 0.0001f); // on the way back down
        Assert.True(pulse.IsActive());
    }

    [Fact]
    public void A_pop_in_from_zero_overshoots_and_settles_at_one()
    {
        using var host = HostWith(out var t);
        t.localScale = Vector3.Zero;
        int done = 0;
        t.DOScale(Vector3.One, 0.3f).SetEase(Ease.OutBack).OnComplete(() => done++);
        float peak = 0;
        // Frames sample the curve and can miss its exact top of about 1.1, hence the range below.
        // The loop goes on past the 0.3 seconds to see the scale settle.
        for (int i = 0; i < 30; i++) { host.Frame(); peak = MathF.Max(peak, t.localScale.X); }
        Assert.InRange(peak, 1.05f, 1.11f);
        Assert.Equal(Vector3.One, t.localScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_tween_keeps_running_while_its_object_is_inactive()
    {
        using var host = HostWith(out var t);
        // Inactivity stops a component's own updates, but the tween is driven by the runner and
        // must still finish and report completion.
        t.gameObject.SetActive(false);
        int done = 0;
        t.DOLocalMove(new Vector3(5, 5, 0), 0.5f).OnComplete(() => done++);
        host.Run(0.5f);
        Assert.Equal(new Vector3(5, 5, 0), t.localPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_silently()
    {
        GameObject go = null!, label = null!;
        using var host = TestHost.WithScene(_ =>
        {
            go = new GameObject("rock");
            label = new GameObject("label");
        });
        // Used only as a component that can be a tween target; its journal is not read.
        var component = label.AddComponent<Recorder>();
        int completes = 0;
        float alpha = 1;
        var move = go.transform.DOMove(new Vector3(1, 0, 0), 1f).OnComplete(() => completes++);
        // A value tween knows no object by itself. SetTarget ties it to the component, so
        // destroying that component ends it, while the label object lives on.
        var fade = DOTween.To(() => alpha, a => alpha = a, 0, 1f).SetTarget(component).OnComplete(() => completes++);
        host.Frame(0.25f);
        EngineObject.Destroy(go);
        EngineObject.Destroy(component);
        host.Frame(0.25f); // destroyed at the end of this frame
        // Snapshots taken once the destruction has happened. Two more seconds would have finished
        // both tweens, so unchanged values and no completions prove they were killed, not
        // completed.
        float movedTo = go.transform.localPosition.X, fadedTo = alpha;
        host.Run(2f);
        Assert.False(move.IsActive());
        Assert.False(fade.IsActive());
        Assert.Equal(0, completes);
        Assert.Equal(movedTo, go.transform.localPosition.X);
        Assert.Equal(fadedTo, alpha);
        Assert.DoesNotContain(host.Log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void DOKill_on_a_transform_kills_its_shortcuts_and_a_new_host_kills_every_old_tween()
    {
        Tween survivor;
        using (var host = HostWith(out var t))
        {
            var move = t.DOMoveX(3, 1f);
            var turn = t.DORotate(new Vector3(0, 0, 90), 1f);
            host.Frame();
            // DOKill returns how many tweens it ended, here the move and the turn.
            Assert.Equal(2, t.DOKill());
            Assert.False(move.IsActive() || turn.IsActive());
            Assert.False(DOTween.IsTweening(t));
            // Ten seconds long and barely begun, so it can only be dead below because the game
            // changed, not because it ran out.
            survivor = t.DOScale(3f, 10f);
        }
        using var next = HostWith(out _);
        Assert.False(survivor.IsActive());
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    /// <summary>
    /// Waits for a tween in a coroutine and notes the time it resumes; -1 means it is still
    /// waiting. Move has to be set before the first frame, since Start reads it through the
    /// coroutine.
    /// </summary>
    sealed class WaitsForTween : MonoBehaviour
    {
        public Tween? Move;
        public float ResumedAt = -1;
        protected internal override void Start() => StartCoroutine(Wait());
        System.Collections.IEnumerator Wait()
        {
            yield return Move!.WaitForCompletion();
            ResumedAt = Time.time;
        }
    }

    [Fact]
    public void A_routine_waiting_for_completion_resumes_once_the_tween_is_done()
    {
        using var host = HostWith(out var t);
        var waiter = t.gameObject.AddComponent<WaitsForTween>();
        waiter.Move = t.DOMoveX(1, 0.5f);
        // Short of the tween's 0.5 seconds, so the coroutine must still be waiting. The next run
        // crosses the end, and the narrow range shows it resumes promptly.
        host.Run(0.4f);
        Assert.Equal(-1f, waiter.ResumedAt);
        host.Run(0.2f);
        Assert.InRange(waiter.ResumedAt, 0.5f, 0.55f);
    }

    /// <summary>
    /// Keeps 75 transform tweens and 25 value tweens running at once, all endless, so that none
    /// finishes or starts while bytes are counted.
    /// </summary>
    [Fact]
    public void A_hundred_running_tweens_allocate_nothing_per_frame_after_warm_up()
    {
        var objects = new List<GameObject>();
        using var host = TestHost.WithScene(_ =>
        {
            for (int i = 0; i < 75; i++) objects.Add(new GameObject("t" + i));
        });
        var values = new float[25];
        for (int i = 0; i < 75; i++)
        {
            var t = objects[i].transform;
            // A third each of moves, turns and scales, with different loop types, eases and
            // durations, so passes end at different moments inside the measured stretch.
            switch (i % 3)
            {
                case 0: t.DOMove(new Vector3(i, 1, 0), 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.DOLocalRotate(new Vector3(0, 0, -360), 1.3f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1); break;
                default: t.DOScale(2f, 0.9f).From().SetEase(Ease.OutBack).SetLoops(-1, LoopType.Incremental); break;
            }
        }
        int updates = 0;
        // One delegate shared by the 25 value tweens; it also counts the calls for the last check.
        Action onUpdate = () => updates++;
        for (int i = 0; i < values.Length; i++)
        {
            // The lambdas need a copy: a for loop has one variable for all passes, so capturing i
            // would leave every lambda with index 25, past the end of the array.
            int k = i;
            DOTween.To(() => values[k], v => values[k] = v, 1, 0.5f + k * 0.01f).SetLoops(-1, LoopType.Yoyo).OnUpdate(onUpdate);
        }
        // Warm-up: starting the tweens and running code for the first time may allocate, and that
        // is not what is measured.
        host.Run(1f);
        long allocated = SteadyAllocation.Of(() => host.Run(5f));
        Assert.Equal(0, allocated);
        Assert.Equal(100, DOTween.TotalActiveTweens());
        // Guards against a hollow pass: zero bytes would mean nothing if the tweens had not been
        // updating. It asks for more than 300 updates per value tween on average.
        Assert.True(updates > 25 * 300);
    }

    /// <summary>
    /// Covers the overload that takes an old handle: a dead handle is revived and returned, a live
    /// one is left alone and a new handle comes back. Repeated turns that pass on the last handle
    /// can then run without allocating.
    /// </summary>
    [Fact]
    public void A_turn_given_a_finished_turns_handle_plays_through_that_handle_a_running_one_is_left_alone_and_turning_allocates_nothing()
    {
        using var host = HostWith(out var t);
        var first = t.DORotate(new Vector3(0, 0, 30), 0.2f);
        host.Run(0.3f);
        Assert.False(first.IsActive());
        Assert.Equal(30f, t.rotationZ, 0.001f);

        // dead: the same handle now drives the new turn, from where the transform is
        var second = t.DORotate(new Vector3(0, 0, -30), 0.2f, first);
        Assert.Same(first, second);
        Assert.True(second.IsActive());
        host.Frame(0.1f);
        // Below 30, where the first turn ended, shows that the revived handle is really moving the
        // transform.
        Assert.InRange(t.rotationZ, -30f, 29f);
        // live: a new handle; the new turn takes over the rotation and the old one dies when it starts
        var third = t.DORotate(new Vector3(0, 0, 10), 0.2f, second);
        Assert.NotSame(second, third);
        // One tiny frame is enough, as the takeover happens when the new turn starts.
        host.Frame(0.01f);
        Assert.False(second.IsActive());
        host.Run(0.3f);
        Assert.Equal(10f, t.rotationZ, 0.001f);

        var kept = third;
        float angle = 0;
        long bytes = SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                // Alternates between 20 and 0, so each turn has real distance to cover.
                angle = -angle + 20;
                kept = t.DORotate(new Vector3(0, 0, angle), 0.1f, kept);
                // Twice the turn's duration, so the handle is dead again before the next pass
                // hands it back. A turn still running would force a new handle, and the count
                // would not be zero.
                host.Run(0.2f);
            }
        });
        Assert.Same(third, kept);
        Assert.Equal(angle, t.rotationZ, 0.001f);
        Assert.Equal(0, bytes);
    }
}
