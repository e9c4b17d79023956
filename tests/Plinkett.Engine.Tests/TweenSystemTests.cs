/*
 * Drives tweens through a HostHarness in simulated time and checks their values, completion order
 * and lifetime. A test creates tweens through Tweens or the transform methods, advances the host
 * with Frame, Frames or RunSeconds, then reads back the tweened value or what the callbacks
 * recorded. A frame is 0.02 s, so an end time is only known to within one frame and is checked as
 * a range. Tests that look at pooling or active counts ask the host for its TweenSystem, the same
 * one the static calls act on.
 */
using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public sealed class TweenSystemTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test starts with its own host
    /// and no tweens left by another.
    /// </summary>
    readonly HostHarness _h = new(configure: o => o.LogToFile = false);

    public void Dispose() => _h.Dispose();

    static GameObject Shape(string name = "Shape") => new(name);

    [Fact]
    public void Tweens_end_on_their_target_after_their_duration_and_complete_in_that_order()
    {
        // The tweens are made in the order a, b, c but last 0.3, 0.1 and 0.2 s, so completing in
        // creation order would give a different list from completing by end time.
        var done = new List<(string Name, float Time)>();
        var a = Shape("a").transform;
        var b = Shape("b").transform;
        var c = Shape("c").transform;
        a.DoMove(new Vector3(3, 0, 0), 0.3f).OnComplete(() => done.Add(("a", Time.time)));
        b.DoMove(new Vector3(0, 1, 0), 0.1f).OnComplete(() => done.Add(("b", Time.time)));
        c.DoLocalMove(new Vector3(0, 0, 2), 0.2f).OnComplete(() => done.Add(("c", Time.time)));

        _h.RunSeconds(0.5);

        Assert.Equal(new[] { "b", "c", "a" }, done.Select(d => d.Name));
        // Each completes in the first frame that reaches its duration (frames are 0.02 s).
        Assert.InRange(done[0].Time, 0.1f - 1e-4f, 0.12f + 1e-4f);
        Assert.InRange(done[1].Time, 0.2f - 1e-4f, 0.22f + 1e-4f);
        Assert.InRange(done[2].Time, 0.3f - 1e-4f, 0.32f + 1e-4f);
        // Compared exactly: the last step has to set the target itself, not an interpolated value
        // close to it.
        Assert.Equal(new Vector3(3, 0, 0), a.position);
        Assert.Equal(new Vector3(0, 1, 0), b.position);
        Assert.Equal(new Vector3(0, 0, 2), c.localPosition);
    }

    [Fact]
    public void Within_one_long_frame_the_tween_that_ended_first_completes_first()
    {
        var done = new List<string>();
        var s = Shape().transform;
        s.DoMove(Vector3.One, 0.25f).OnComplete(() => done.Add("long"));
        Tweens.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(() => done.Add("short"));
        _h.Frame();
        // One step of 0.3 s passes both ends, 0.1 and 0.25 s, so both tweens finish in the same
        // update. The longer one was made first, so completing in creation order would give long,
        // short.
        _h.Clock.Advance(0.3);
        _h.Frame();
        Assert.Equal(new[] { "short", "long" }, done);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void A_tween_without_length_completes_on_its_first_update(float duration)
    {
        var v = 0f;
        var completed = 0;
        Tweens.To(() => v, x => v = x, 5f, duration).OnComplete(() => completed++);
        // Creating the tween must not complete it, even with no time to run; the caller may still
        // be attaching callbacks.
        Assert.Equal(0, completed);
        _h.Frame();
        Assert.Equal(1, completed);
        Assert.Equal(5f, v);
        // Further frames show that the finished tween has left the update and does not complete
        // again.
        _h.Frames(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Stopping_by_id_leaves_the_value_where_it_was_and_does_not_complete()
    {
        var v = 0f;
        var completed = false;
        var other = 0f;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetId("loading_percent_target").OnComplete(() => completed = true);
        Tweens.To(() => other, x => other = x, 10f, 1f).SetId("other");
        _h.RunSeconds(0.5);
        var atStop = v;
        // Half of the duration with the default easing gives about 7.5 of 10. The range is wide
        // because the test only needs the value to be clearly under way and not yet at its end.
        Assert.InRange(atStop, 1f, 9.9f);
        Assert.True(Tweens.IsTweening("loading_percent_target"));

        // Kill returns how many tweens it stopped: one here, and none when the same id is killed
        // again at the end.
        Assert.Equal(1, Tweens.Kill("loading_percent_target"));
        _h.RunSeconds(1);

        Assert.Equal(atStop, v);
        Assert.False(completed);
        Assert.False(t.IsActive);
        Assert.False(Tweens.IsTweening("loading_percent_target"));
        // The tween with the other id ran on to its end, so Kill stopped only the one that
        // matched.
        Assert.Equal(10f, other);
        Assert.Equal(0, Tweens.Kill("loading_percent_target"));
    }

    [Fact]
    public void A_restarted_tween_with_the_same_id_goes_on_from_the_value_last_shown()
    {
        var shown = 0f;
        void Target(float p)
        {
            // The old tween has to go first: both would write to shown on each frame, one pulling
            // towards 0.5 and the other towards 1.
            Tweens.Kill("bar");
            Tweens.To(() => shown, x => shown = x, p, 0.5f).SetId("bar");
        }
        Target(0.5f);
        _h.RunSeconds(0.2);
        var mid = shown;
        Target(1f);
        _h.Frame();
        // The new tween reads its start from shown, so its first step lies at or above mid. A
        // start from 0 would make the bar jump back.
        Assert.InRange(shown, mid, 1f);
        _h.RunSeconds(0.6);
        Assert.Equal(1f, shown);
    }

    [Fact]
    public void Clearing_with_destroy_stops_everything_and_empties_the_pool()
    {
        var moved = Shape().transform;
        var finished = 0;
        // Five short tweens run to their end so that the pool holds something; otherwise the zero
        // after Clear would prove nothing.
        for (var i = 0; i < 5; i++) Tweens.To(() => 0f, _ => { }, 1f, 0.05f).OnComplete(() => finished++);
        _h.RunSeconds(0.2);
        Assert.Equal(5, finished);
        var system = _h.Host.Service<TweenSystem>();
        Assert.True(system.PooledCount >= 5);

        moved.DoMove(new Vector3(10, 0, 0), 1f).OnComplete(() => finished++);
        // This callback runs within the next 0.3 s and brings finished from 5 to 6. The completion
        // of the 1 s move would make it 7, so the final count of 6 shows that Clear did not
        // complete it.
        var seq = Tweens.Sequence().AppendInterval(0.1f).AppendCallback(() => finished++);
        _h.RunSeconds(0.3);
        var at = moved.position;

        Tweens.Clear(destroy: true);
        Assert.Equal(0, system.ActiveCount);
        Assert.Equal(0, system.PooledCount);
        Assert.False(seq.IsActive);
        _h.RunSeconds(1);
        Assert.Equal(at, moved.position);
        Assert.Equal(6, finished);
    }

    [Fact]
    public void KillAll_stops_every_tween_without_completing()
    {
        var completed = 0;
        Shape().transform.DoScale(2f, 1f).OnComplete(() => completed++);
        Tweens.To(() => 0, _ => { }, 9, 1f).OnComplete(() => completed++);
        _h.Frame();
        // The count covers the scale and the integer tween. The 1.5 s that follow go past their 1
        // s duration, so a completion that was still to come would show.
        Assert.Equal(2, Tweens.KillAll());
        _h.RunSeconds(1.5);
        Assert.Equal(0, completed);
        Assert.Equal(0, _h.Host.Service<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void A_sequence_runs_its_intervals_tweens_and_callbacks_in_order()
    {
        var log = new List<(string What, float Time)>();
        var s = Shape().transform;
        // On the sequence's own timeline the first interval ends at 0.2 s, the move runs from 0.2
        // to 0.3 s and the last interval ends at 0.4 s. These are the times asserted below.
        Tweens.Sequence()
            .AppendCallback(() => log.Add(("start", Time.time)))
            .AppendInterval(0.2f)
            .AppendCallback(() => log.Add(("after interval", Time.time)))
            .Append(s.DoMove(new Vector3(1, 0, 0), 0.1f).OnComplete(() => log.Add(("moved", Time.time))))
            .AppendCallback(() => log.Add(("after move", Time.time)))
            .AppendInterval(0.1f)
            .OnComplete(() => log.Add(("done", Time.time)));

        _h.RunSeconds(0.8);

        // "moved" and "after move" both fall at 0.3 s; the tween's own completion has to come
        // before the callback appended after it.
        Assert.Equal(new[] { "start", "after interval", "moved", "after move", "done" }, log.Select(l => l.What));
        Assert.InRange(log[1].Time, 0.2f - 1e-4f, 0.22f + 1e-4f);
        Assert.InRange(log[2].Time, 0.3f - 1e-4f, 0.32f + 1e-4f);
        Assert.InRange(log[4].Time, 0.4f - 1e-4f, 0.42f + 1e-4f);
        Assert.Equal(new Vector3(1, 0, 0), s.position);
    }

    [Fact]
    public void A_looping_sequence_fires_its_callback_once_per_loop_and_moves_back_and_forth()
    {
        var s = Shape().transform;
        var turns = 0;
        var farthest = 0f;
        // One loop is 1 s: out for 0.5 s, the callback, then back for 0.5 s. The callback sits in
        // the middle, so it is not confused with the end of a loop.
        Tweens.Sequence()
            .Append(s.DoMove(new Vector3(2, 0, 0), 0.5f))
            .AppendCallback(() => turns++)
            .Append(s.DoMove(Vector3.Zero, 0.5f))
            .SetLoops(-1);
        for (var i = 0; i < 100; i++)
        {
            _h.Frame();
            // The far end is reached 0.5 s into a loop, which is 25 whole frames, so sampling once
            // a frame still sees it.
            farthest = MathF.Max(farthest, s.position.X);
            Assert.InRange(s.position.X, -1e-4f, 2f + 1e-4f);
        }
        // 100 frames of 0.02 s are 2 s: two whole loops.
        Assert.Equal(2, turns);
        Assert.Equal(2f, farthest, 3);
    }

    [Fact]
    public void Join_and_insert_run_beside_the_appended_tween()
    {
        var a = Shape("a").transform;
        var b = Shape("b").transform;
        var seq = Tweens.Sequence()
            .Append(a.DoMove(new Vector3(1, 0, 0), 0.2f))
            .Join(b.DoScale(3f, 0.2f))
            .Insert(0f, Tweens.To(() => 0f, _ => { }, 1f, 0.1f));
        // Join starts with the tween appended before it and Insert places its tween at time 0, so
        // the length is that of the longest, 0.2 s. Run one after the other they would take 0.5 s.
        Assert.Equal(0.2f, seq.Duration, 5);
        _h.RunSeconds(0.1);
        Assert.InRange(a.position.X, 0.1f, 0.99f);
        Assert.InRange(b.localScale.X, 1.1f, 2.99f);
        _h.RunSeconds(0.2);
        Assert.Equal(new Vector3(3f), b.localScale);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_jump_ends_on_its_end_point_and_rises_above_the_straight_way()
    {
        var piece = Shape().transform;
        piece.position = new Vector3(100, 200, 0);
        var end = new Vector3(105, 203, 0);
        var highest = float.MinValue;
        var completed = false;
        piece.DoJump(end, 10f, 3, 0.55f).OnComplete(() => completed = true);
        while (!completed)
        {
            _h.Frame();
            // Height of the straight line from start to end at the current x: 3 up over 5 across,
            // so x = 102.5 gives 201.5. What the piece has above that is the jump alone.
            var straight = 200f + (piece.position.X - 100f) / 5f * 3f;
            highest = MathF.Max(highest, piece.position.Y - straight);
        }
        Assert.Equal(end, piece.position);
        // A frame can miss the top of an arc, so the highest sample need only reach 7, but it may
        // not pass the height of 10 that was asked for.
        Assert.InRange(highest, 7f, 10f + 1e-3f);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_ends_where_it_started()
    {
        var car = Shape().transform;
        var start = new Vector3(4, 1, -2);
        car.localPosition = start;
        var farthest = 0f;
        var completed = false;
        car.DoShakePosition(0.5f, new Vector3(0.5f), 10, 90f, fadeOut: true).OnComplete(() => completed = true);
        while (!completed)
        {
            _h.Frame();
            var d = car.localPosition - start;
            // Strength is a limit for each axis, so the axes are checked apart: a shift of 0.5 on
            // all three has a length of about 0.87 and is still allowed.
            Assert.InRange(MathF.Abs(d.X), 0f, 0.5f + 1e-4f);
            Assert.InRange(MathF.Abs(d.Y), 0f, 0.5f + 1e-4f);
            Assert.InRange(MathF.Abs(d.Z), 0f, 0.5f + 1e-4f);
            farthest = MathF.Max(farthest, d.Length());
        }
        // A shake that never moved would pass the range checks above, so some visible movement is
        // required too.
        Assert.True(farthest > 0.05f, $"the shake hardly moved ({farthest})");
        Assert.Equal(start, car.localPosition);
    }

    /// <summary>
    /// From 350 to 10 degrees the short way is 20 degrees through 0, while interpolating the plain
    /// numbers would pass through 180. The second case is the same in reverse; the last two do not
    /// cross 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(170f, 190f, 180f)]
    [InlineData(0f, 90f, 45f)]
    public void A_rotation_takes_the_shortest_way(float fromYaw, float toYaw, float halfwayYaw)
    {
        var miner = Shape().transform;
        miner.rotation = Rotations.FromEuler(0, fromYaw, 0);
        // Linear easing makes half of the time half of the angle; the default easing would already
        // be three quarters of the way.
        miner.DoRotate(new Vector3(0, toYaw, 0), 0.2f).SetEase(Ease.Linear);
        _h.Frames(5); // 0.1 s: half way
        // Measured as the angle between two rotations, because yaws of 0 and 360 are the same
        // rotation but far apart as numbers.
        Assert.True(Rotations.Angle(miner.rotation, Rotations.FromEuler(0, halfwayYaw, 0)) < 0.5f,
            $"half way the yaw is {miner.eulerAngles.Y}, expected {halfwayYaw}");
        _h.Frames(6);
        Assert.True(Rotations.Angle(miner.rotation, Rotations.FromEuler(0, toYaw, 0)) < 0.01f);
    }

    [Fact]
    public void A_float_tween_calls_its_setter_every_step_and_ends_exactly_on_the_end_value()
    {
        var values = new List<float>();
        var current = 0f;
        Tweens.To(() => current, x => { current = x; values.Add(x); }, 0.99f, 0.099f * 3f);
        _h.RunSeconds(0.5);
        // The duration is about 0.297 s, or 14.85 frames, so a setter called once per frame gets
        // close to 15 values.
        Assert.True(values.Count >= 14, $"{values.Count} steps");
        for (var i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1]);
        Assert.Equal(0.99f, values[^1]);
        // IndexOf finds the first 0.99, and it must also be the last entry: the end value is set
        // once and not repeated afterwards.
        Assert.Equal(values.Count, values.IndexOf(0.99f) + 1);
    }

    [Fact]
    public void Integer_tweens_start_from_the_current_value_and_end_on_the_end_value()
    {
        var n = 23;
        var seen = new List<int>();
        var updates = 0;
        Tweens.To(() => n, x => { n = x; seen.Add(x); }, 78, 1f).OnUpdate(() => updates++);
        _h.Frame();
        // The default easing covers about 4% in the first frame, some 2 of the 55 between 23 and
        // 78. A tween that started from 0 would show about 3 here.
        Assert.InRange(seen[0], 23, 26);
        _h.RunSeconds(1.2);
        Assert.Equal(78, n);
        Assert.Equal(78, seen[^1]);
        Assert.Equal(seen.Count, updates);
    }

    [Fact]
    public void The_default_easing_is_used_unless_one_is_set()
    {
        var eased = 0f;
        var linear = 0f;
        Tweens.To(() => eased, x => eased = x, 1f, 1f);
        Tweens.To(() => linear, x => linear = x, 1f, 1f).SetEase(Ease.Linear);
        _h.Frames(25); // half way
        // Out-quad, 1 - (1 - t)^2: three quarters of the way at half the time.
        Assert.Equal(0.75f, eased, 3);
        Assert.Equal(0.5f, linear, 3);
        Assert.True(eased > linear);
    }

    [Fact]
    public void Tweens_on_a_destroyed_object_stop_quietly()
    {
        var go = Shape();
        var completed = false;
        var t = go.transform.DoMove(new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true);
        _h.Frames(5);
        EngineObject.Destroy(go);
        // 60 frames are 1.2 s, longer than the whole tween, so a completion or an error from the
        // destroyed target would have shown by now.
        _h.Frames(60);
        Assert.False(t.IsActive);
        Assert.False(completed);
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void A_handle_kept_after_its_tween_ended_does_not_touch_the_tween_that_reused_it()
    {
        var first = Tweens.To(() => 0f, _ => { }, 1f, 0.02f);
        // Two frames are enough to end the 0.02 s tween, which frees its object for the next tween
        // to take.
        _h.Frames(2);
        Assert.False(first.IsActive);
        var v = 0f;
        var second = Tweens.To(() => v, x => v = x, 1f, 1f);
        // Both calls go through the old handle and must do nothing. If they reached the reused
        // object, second would be inactive or carry the id "stale".
        first.Kill();
        first.SetId("stale");
        _h.Frames(5);
        Assert.True(second.IsActive);
        Assert.Null(second.Id);
        Assert.True(v > 0f);
    }

    [Fact]
    public void Delay_and_loops_lengthen_a_tween_and_yoyo_loops_come_back()
    {
        var v = 0f;
        var endedAt = -1f;
        // The delay of 0.1 s counts once, then two loops of 0.1 s go to 1 and back to 0, which
        // ends at 0.3 s. A delay before each loop would end at 0.4 s.
        Tweens.To(() => v, x => v = x, 1f, 0.1f).SetDelay(0.1f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear)
            .OnComplete(() => endedAt = Time.time);
        // Four frames are 0.08 s, still inside the delay, so the value has not moved.
        _h.Frames(4);
        Assert.Equal(0f, v);
        _h.RunSeconds(0.5);
        Assert.InRange(endedAt, 0.3f - 1e-4f, 0.32f + 1e-4f);
        Assert.Equal(0f, v);
    }
}

public sealed class TweenFaultTests
{
    [Fact]
    public void A_completion_that_throws_is_logged_and_the_other_tweens_go_on()
    {
        // With rethrow off the exception ends up in h.Errors, where the test can look for it,
        // instead of failing the frame.
        using var h = new HostHarness(rethrow: false, configure: o => o.LogToFile = false);
        var later = false;
        // Both tweens end in the same frame and the throwing one was made first, so an exception
        // that broke off the update would leave later false.
        Tweens.To(() => 0f, _ => { }, 1f, 0.05f).OnComplete(() => throw new InvalidOperationException("boom"));
        Tweens.To(() => 0f, _ => { }, 1f, 0.05f).OnComplete(() => later = true);
        h.RunSeconds(0.2);
        Assert.True(later);
        Assert.Contains(h.Errors, e => e.Contains("boom"));
    }
}
