/*
 * Checks the virtual clock and what hangs on it: routines, delayed calls, actions posted from
 * other threads, fixed updates and the random generator. A test creates a HostHarness, starts work
 * on small components that log the frame or time of each step, and then advances frames
 * explicitly. Time moves only through the harness or through Time.Sleep and Time.SpinUntil, so
 * exact frame numbers and times can be asserted. A frame lasts 0.02 s unless a test configures
 * another step.
 */
using System.Collections;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public class TimeAndRoutineTests
{
    sealed class Runner : Component
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Read only when Steps reaches its yield, so a test has to set it before then.
        /// </summary>
        public AsyncOperation? op;

        /// <summary>
        /// Goes through the kinds of wait in turn: a frame, a time, the end of a frame, an
        /// operation and a nested routine. Each log entry marks the moment the wait before it
        /// ended.
        /// </summary>
        public IEnumerator Steps()
        {
            log.Add($"start@{Time.frameCount}");
            yield return null;
            log.Add($"next@{Time.frameCount}");
            yield return new WaitForSeconds(1f);
            log.Add($"after1s@{Time.time:0.00}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"endOfFrame@{Time.frameCount}");
            yield return op;
            log.Add($"opDone@{Time.frameCount}");
            yield return Nested();
            log.Add("afterNested");
        }

        IEnumerator Nested()
        {
            log.Add("nested");
            yield return null;
        }

        public void Ping() => log.Add($"ping@{Time.time:0.00}");
    }

    [Fact]
    public void The_virtual_clock_drives_frames_routines_and_delayed_calls()
    {
        using var h = new HostHarness();
        var r = new GameObject("R").AddComponent<Runner>();
        r.op = new AsyncOperation();
        r.StartRoutine(r.Steps());
        // StartRoutine runs the body up to its first yield at once, so the first entry belongs to
        // frame 0, before any frame has run.
        Assert.Equal(new[] { "start@0" }, r.log);
        h.Frame();
        Assert.Equal("next@1", r.log[1]);
        h.RunSeconds(1.05);
        // The wait began in frame 1 at 0.02 s, so one second later is 1.02.
        Assert.Equal("after1s@1.02", r.log[2]);
        Assert.StartsWith("endOfFrame@", r.log[3]);
        h.Frames(3);
        // The operation is still open, so three more frames add nothing to the four entries.
        Assert.Equal(4, r.log.Count);
        r.op.Complete();
        h.Frames(2);
        // Skips the four earlier entries and opDone. The outer routine goes on only after the
        // nested one has used up its own frame of waiting.
        Assert.Equal(new[] { "nested", "afterNested" }, r.log.Skip(5).ToArray());

        r.Invoke(nameof(Runner.Ping), 0.5f);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        var t0 = Time.time;
        h.RunUntil(() => r.log.Any(l => l.StartsWith("ping")), 100);
        // A call runs in the first frame at or after its due time, so it can be up to one step of
        // 0.02 s late.
        Assert.InRange(Time.time - t0, 0.5f, 0.52f);
        Assert.False(r.IsInvoking(nameof(Runner.Ping)));
    }

    sealed class Waiter : Component
    {
        public readonly List<string> log = new();

        public IEnumerator Inner(int frames)
        {
            // With 3 the first yield is reached on starting, in frame 0; frames 1 to 3 resume it,
            // and the third finds the loop finished and logs.
            for (var i = 0; i < frames; i++) yield return null;
            log.Add($"innerDone@{Time.frameCount}");
        }

        public IEnumerator Outer(Routine other)
        {
            yield return other;
            log.Add($"outerResumed@{Time.frameCount}");
        }
    }

    [Fact]
    public void A_routine_waiting_on_another_resumes_once_it_ends_and_not_before()
    {
        using var h = new HostHarness();
        var w = new GameObject("W").AddComponent<Waiter>();
        var inner = w.StartRoutine(w.Inner(3));
        var outer = w.StartRoutine(w.Outer(inner));
        h.Frames(2);
        Assert.Empty(w.log);
        Assert.False(outer.IsDone);
        // Started later, the waiting routine is looked at after the other in the same frame.
        h.Frames(1);
        Assert.Equal(new[] { "innerDone@3", "outerResumed@3" }, w.log);
        Assert.True(outer.IsDone);
        // Further frames make sure the outer routine is not resumed a second time.
        h.Frames(2);
        Assert.Equal(2, w.log.Count);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_cancelled_invokes_never_run()
    {
        using var h = new HostHarness();
        var r = new GameObject("R").AddComponent<Runner>();
        r.op = new AsyncOperation();
        var routine = r.StartRoutine(r.Steps());
        r.Invoke(nameof(Runner.Ping), 0.1f);
        r.CancelInvoke(nameof(Runner.Ping));
        r.gameObject.SetActive(false);
        h.RunSeconds(2);
        // Deactivating the object ends the routine for good, so a caller polling IsDone is not
        // left waiting.
        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "start@0" }, r.log);
    }

    [Fact]
    public void Invoke_of_a_missing_operation_warns_instead_of_failing()
    {
        using var h = new HostHarness();
        var r = new GameObject("R").AddComponent<Runner>();
        r.Invoke("NoSuchOperation", 0.1f);
        // Ten frames make 0.2 s, well past the delay of 0.1 s, so the warning counts whether it
        // comes from the call or when it falls due.
        h.Frames(10);
        Assert.Single(h.Warnings, w => w.Contains("NoSuchOperation"));
    }

    [Fact]
    public void Actions_posted_from_other_threads_run_on_the_main_thread_in_order_in_a_later_frame()
    {
        using var h = new HostHarness();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // The value carries both thread and position: 2017 is item 17 of thread 2. The
                // copy is needed because all closures of the loop share i, which will have moved
                // on by the time the actions run.
                var v = t * 1000 + i;
                h.Host.MainThreadQueue.Post(() => seen.Add((v, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining first means all 200 actions are queued before the frame, and the empty list then
        // shows that Post itself runs none of them.
        threads.ForEach(t => t.Join());
        Assert.Empty(seen);
        h.Frame();
        Assert.Equal(200, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
        // Each thread's actions keep the order they were posted in.
        for (var t = 0; t < 4; t++)
        {
            // Only the order within one thread is checked; how the threads interleave is left
            // open.
            var mine = seen.Where(s => s.Value / 1000 == t).Select(s => s.Value % 1000).ToList();
            Assert.Equal(Enumerable.Range(0, 50), mine);
        }
    }

    [Fact]
    public void An_action_posted_while_draining_waits_for_the_next_frame()
    {
        using var h = new HostHarness();
        var order = new List<int>();
        // The outer action runs in frame 1 and posts the inner one during the drain. Running that
        // in the same frame would let an action that posts itself again keep the frame from
        // ending.
        h.Host.MainThreadQueue.Post(() => { order.Add(Time.frameCount); h.Host.MainThreadQueue.Post(() => order.Add(Time.frameCount)); });
        h.Frames(2);
        Assert.Equal(new[] { 1, 2 }, order);
    }

    [Fact]
    public void Sleeping_and_spinning_move_the_virtual_clock_and_frames_follow_it()
    {
        using var h = new HostHarness();
        h.Frame();
        var t = Time.realtimeSinceStartupAsDouble;
        // Sleep takes milliseconds and SpinUntil an absolute time in seconds: 0.015 s pass first,
        // then the remaining 0.005 s.
        Time.Sleep(15);
        Time.SpinUntil(t + 0.02);
        Assert.Equal(t + 0.02, Time.realtimeSinceStartupAsDouble, 9);
        h.Frame();
        // The frame takes over the 0.02 s that already passed and adds no default step, which
        // would have made 0.04.
        Assert.Equal(0.02f, Time.deltaTime, 5);
        // With nothing moving the clock, a frame lasts the default step.
        h.Frame();
        Assert.Equal(0.02f, Time.deltaTime, 5);
    }

    [Fact]
    public void Fixed_updates_run_at_the_fixed_step_whatever_the_frame_length()
    {
        using var h = new HostHarness(configure: o => o.VirtualFrameStep = 0.05);
        var counter = new GameObject("F").AddComponent<FixedCounter>();
        h.RunSeconds(1.0);
        // Frames of 0.05 s give 20 frames but about 50 fixed updates, some 2.5 a frame. The range
        // allows for a remainder at either end.
        Assert.InRange(counter.count, 49, 51);
    }

    sealed class FixedCounter : Component
    {
        public int count;
        public override void FixedUpdate() => count++;
    }

    /// <summary>
    /// The last row ends at int.MaxValue, where turning the inclusive end into an exclusive one by
    /// adding 1 would overflow an int. The second row has a single possible value.
    /// </summary>
    [Theory]
    [InlineData(500, 999)]
    [InlineData(0, 0)]
    [InlineData(-3, 3)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    public void Random_integer_ranges_include_both_ends(int min, int max)
    {
        Rng.Reseed(7);
        var seen = new HashSet<int>();
        // With 500 values in the widest range each is expected about 40 times, so both ends turn
        // up; the fixed seed makes the outcome repeatable.
        for (var i = 0; i < 20_000; i++)
        {
            var v = Rng.RangeInclusive(min, max);
            Assert.InRange(v, min, max);
            seen.Add(v);
        }
        Assert.Contains(min, seen);
        Assert.Contains(max, seen);
    }

    [Fact]
    public void Each_host_draws_from_a_generator_of_its_own_that_ends_with_it()
    {
        static int[] Draw() => Enumerable.Range(0, 10).Select(_ => Rng.RangeInclusive(0, 1000)).ToArray();
        int[] fromSeed;
        using (new HostHarness(seed: 5)) fromSeed = Draw();
        using (new HostHarness(seed: 5))
        {
            // Reseeding and drawing inside this host must leave no trace in the next one, which is
            // given seed 5 again.
            Rng.Reseed(99);
            Draw();
        }
        // Outside any host the thread has a generator of its own, which no host touches.
        Rng.Reseed(3);
        using (new HostHarness(seed: 5)) Assert.Equal(fromSeed, Draw());
        // With no seed configured the host's generator reports 0, not the 3 set on the thread
        // outside.
        using (new HostHarness(configure: o => o.Seed = null)) Assert.Equal(0, Rng.Seed);
        // Once the hosts are disposed, the thread's own generator is current again with its seed
        // unchanged.
        Assert.Equal(3, Rng.Seed);
    }

    [Fact]
    public void The_same_seed_replays_the_same_numbers()
    {
        Rng.Reseed(42);
        var a = Enumerable.Range(0, 10).Select(_ => Rng.RangeInclusive(0, 1000)).ToArray();
        Rng.Reseed(42);
        var b = Enumerable.Range(0, 10).Select(_ => Rng.RangeInclusive(0, 1000)).ToArray();
        Assert.Equal(a, b);
    }
}
