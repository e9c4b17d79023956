/*
 * Drives the animator through whole host frames and checks which clip events reach the components
 * and what pose the clips leave. A test makes the harness first, then an object with an Animator
 * whose controller holds states and their clips, then runs frames and reads the current state, the
 * recorded calls or the transforms. Time is virtual, 0.02 s a frame unless a test asks for another
 * step, so the expected positions can be worked out by hand. Recorder, Panel, SelfDestroyer and
 * Grower receive events by method name; Digger builds the one-state set-up that several tests
 * share.
 */
using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public sealed class AnimatorTests
{
    /// <summary>Receives animation events by name and notes them with the animator's time.</summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// Names in the order of the calls. Tests compare the whole list, so a repeated event or
        /// one out of order shows up, and they clear it between phases.
        /// </summary>
        public List<string> calls = new();

        /// <summary>
        /// Private and not called from this code: the animator finds these methods through the name
        /// given to AddEvent. Renaming one means changing the strings in the clips and the
        /// assertions too.
        /// </summary>
        void Shake() => calls.Add("Shake");
        void AniEnd() => calls.Add("AniEnd");
        void A() => calls.Add("A");
        void B() => calls.Add("B");
        void C() => calls.Add("C");
        void D() => calls.Add("D");
    }

    /// <summary>
    /// Stands in the tests for a dialog: the animation fades it through alpha, and the end of
    /// hiding calls OnHideFinish by name.
    /// </summary>
    sealed class Panel : Component, IFadable
    {
        public float alpha { get; set; } = 1f;
        public int hideFinished;

        void OnHideFinish()
        {
            hideFinished++;
            // Deactivates the object from inside the event, while the animator is still working on
            // that frame. The dialog test checks that the end pose is in place all the same.
            gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The step is the virtual time one Frame call adds, so a clip moves on frameStep times the
    /// animator's speed: 0.02 at speed 2 is 0.04 s of clip.
    /// </summary>
    static HostHarness Harness(double frameStep = 0.02) =>
        new(configure: o => { o.LogToFile = false; o.VirtualFrameStep = frameStep; });

    static (Animator Animator, Recorder Recorder) Digger(AnimationClip clip, float speed)
    {
        var go = new GameObject("Worker");
        // Sits on the animator's own object, because the events go to the components there.
        var rec = go.AddComponent<Recorder>();
        var controller = new AnimatorController().AddState("Dig1", clip, isDefault: true);
        // The controller and speed are set in the callback, so the animator has both before its
        // first frame.
        var animator = go.AddComponent<Animator>(a =>
        {
            a.controller = controller;
            a.speed = speed;
        });
        return (animator, rec);
    }

    /// <summary>
    /// Per frame these cases move the 1 s clip on by 0.04, 0.2, 0.6, 0.02 and 0.175 s. At 0.6 a
    /// single frame can pass both events, which a check for one event a frame would lose.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.02)]
    [InlineData(2f, 0.1)]
    [InlineData(2f, 0.3)]
    [InlineData(1f, 0.02)]
    [InlineData(3.5f, 0.05)]
    public void Events_fire_once_per_cycle_they_pass_at_any_speed_and_frame_length(float speed, double frameStep)
    {
        using var h = Harness(frameStep);
        var clip = new AnimationClip("Dig", 1f, loop: true).AddEvent(0.3f, "Shake").AddEvent(1f, "AniEnd");
        var (animator, rec) = Digger(clip, speed);

        var frames = 0;
        // The whole part of normalizedTime counts finished cycles and does not wrap, so the loop
        // stops in the sixth cycle, well clear of both event times.
        while (animator.GetCurrentState().normalizedTime < 5.5f)
        {
            h.Frame();
            frames++;
        }
        var played = animator.GetCurrentState().normalizedTime;
        // Shake comes 0.3 into each cycle, so the count is the cycles finished since the first
        // 0.3, plus that first one. Speed 2 at 0.1 s stops at 5.6: floor(5.3) + 1 = 6 shakes, and
        // floor(5.6) = 5 ends.
        var expectShakes = (int)Math.Floor(played - 0.3f) + 1;
        var expectEnds = (int)Math.Floor(played);
        Assert.Equal(expectShakes, rec.calls.Count(c => c == "Shake"));
        Assert.Equal(expectEnds, rec.calls.Count(c => c == "AniEnd"));
        // Shake and AniEnd take turns: every cycle has one of each, in clip order.
        for (var i = 0; i < rec.calls.Count; i++) Assert.Equal(i % 2 == 0 ? "Shake" : "AniEnd", rec.calls[i]);
        Assert.True(frames > 0);
    }

    [Fact]
    public void A_long_frame_that_skips_over_several_events_fires_each_once_in_time_order()
    {
        using var h = Harness();
        // The events are added out of time order on purpose: the calls must follow the times 0.1,
        // 0.2, 0.4 and not the order of AddEvent.
        var clip = new AnimationClip("Dig", 0.5f, loop: true).AddEvent(0.4f, "C").AddEvent(0.1f, "A").AddEvent(0.2f, "B");
        var (animator, rec) = Digger(clip, 2f);
        h.Frame(); // 0.04 into the clip, no event yet
        Assert.Empty(rec.calls);
        h.Clock.Advance(0.28); // one frame of 0.28 s: the clip moves on 0.56 s, to 0.1 of its second cycle
        h.Frame();
        // The second A lies at 0.5 + 0.1 = 0.6, just where the frame ends, so an event on the end
        // time belongs to the frame that arrives there.
        Assert.Equal(new[] { "A", "B", "C", "A" }, rec.calls);
        Assert.Equal(0.6f / 0.5f, animator.GetCurrentState().normalizedTime, 3);
    }

    [Fact]
    public void Triggers_switch_to_their_state_or_through_the_transition_table()
    {
        using var h = Harness();
        var idle = new AnimationClip("Idle", 1f, loop: true);
        var walk = new AnimationClip("Walk", 0.8f, loop: true);
        var dig = new AnimationClip("Dig1", 1.2f, loop: true);
        // Walk is reached by a trigger of the state's own name. Dig is no state, so that trigger
        // needs the transition to lead it to Dig1.
        var controller = new AnimatorController()
            .AddState("Idle", idle, isDefault: true)
            .AddState("Walk", walk)
            .AddState("Dig1", dig)
            .AddTransition("Dig", "Dig1");
        var animator = new GameObject("Miner").AddComponent<Animator>(a => a.controller = controller);

        h.Frame();
        Assert.True(animator.GetCurrentState().IsName("Idle"));

        animator.SetTrigger("Walk");
        h.Frame();
        Assert.True(animator.GetCurrentState().IsName("Walk"));
        Assert.Equal(0.8f, animator.GetCurrentState().length);

        animator.SetTrigger("Dig");
        h.Frame();
        Assert.Equal("Dig1", animator.GetCurrentState().name);

        animator.SetTrigger("Rock"); // no such state: ignored
        animator.SetTrigger("Walk");
        // Withdrawn before a frame could act on it, so the animator stays in Dig1.
        animator.ResetTrigger("Walk");
        h.Frames(3);
        Assert.Equal("Dig1", animator.GetCurrentState().name);
        // Four frames count, the one that took the Dig trigger and the three after it: the frame
        // that switches also moves the new state on. That is 0.08 s of a 1.2 s clip, about 0.067.
        Assert.Equal(4 * 0.02f / 1.2f, animator.GetCurrentState().normalizedTime, 3);

        // Unlike a trigger, Play takes effect at once: the state is read back with no frame in
        // between.
        animator.Play("Idle", 0.5f);
        Assert.Equal("Idle", animator.GetCurrentState().name);
        Assert.Equal(0.5f, animator.GetCurrentState().normalizedTime, 3);
    }

    [Fact]
    public void A_clip_that_does_not_loop_fires_its_events_once_and_holds_or_goes_on_to_its_next_state()
    {
        using var h = Harness();
        // Events at both ends of the clip: the one at 0 must fire in the first frame, and the one
        // at the full length when the clip comes to rest.
        var once = new AnimationClip("Hit", 0.5f).AddEvent(0f, "A").AddEvent(0.5f, "AniEnd");
        var chained = new AnimationClip("Pop", 0.3f).AddEvent(0.3f, "B").Then("Idle");
        var idle = new AnimationClip("Idle", 1f, loop: true).AddEvent(0.5f, "C");
        var go = new GameObject("Icon");
        var rec = go.AddComponent<Recorder>();
        var animator = go.AddComponent<Animator>(a => a.controller = new AnimatorController()
            .AddState("Hit", once, isDefault: true).AddState("Pop", chained).AddState("Idle", idle));

        // Four times the clip's length, so a clip that wrongly started over would fire A again. It
        // holds at exactly 1 instead.
        h.RunSeconds(2);
        Assert.Equal(new[] { "A", "AniEnd" }, rec.calls);
        Assert.Equal("Hit", animator.GetCurrentState().name);
        Assert.Equal(1f, animator.GetCurrentState().normalizedTime);

        rec.calls.Clear();
        animator.SetTrigger("Pop");
        // Pop takes 0.3 s and fires B at its end, then Idle has about 0.6 s left: enough for C at
        // 0.5, too short for a second one at 1.5.
        h.RunSeconds(0.9);
        Assert.Equal(new[] { "B", "C" }, rec.calls);
        Assert.Equal("Idle", animator.GetCurrentState().name);
    }

    [Fact]
    public void A_looping_clip_poses_a_child_found_by_its_path()
    {
        using var h = Harness();
        var root = new GameObject("Drill");
        // Arm lies two levels below the animator's object, so the channel path runs through Body
        // and starts below the root, without the name Drill.
        var arm = new GameObject("Arm", new GameObject("Body", root.transform).transform);
        var swing = new AnimationClip("Swing", 1f, loop: true)
            .AddChannel("Body/Arm", ChannelProperty.LocalEuler, Interpolation.Linear,
                new Keyframe(0f, Vector3.Zero), new Keyframe(0.5f, new Vector3(0, 0, 60)), new Keyframe(1f, Vector3.Zero))
            .AddChannel("Body/Arm", ChannelProperty.LocalPosition, Interpolation.Smooth,
                new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0, 2, 0)));
        var animator = root.AddComponent<Animator>(a => a.controller = new AnimatorController().AddState("Swing", swing, isDefault: true));

        h.Frames(25); // 0.5 s
        // 0.5 s is the time of the middle key, so the angle is that key's own 60 degrees.
        Assert.Equal(60f, arm.transform.localEulerAngles.Z, 0);
        // Smooth keys: half way along, the eased value is half of the way too.
        Assert.Equal(1f, arm.transform.localPosition.Y, 2);
        h.Frames(25 + 12); // 1.24 s: a quarter into the second cycle
        // 62 frames of 0.02 s put the clip at 0.24 of its second cycle, and 0.24 / 0.5 of 60 is
        // 28.8 degrees.
        Assert.InRange(arm.transform.localEulerAngles.Z, 27f, 30f);
        // The position began again with the cycle: at 0.24 even a straight line from 0 to 2 would
        // give 0.48.
        Assert.True(arm.transform.localPosition.Y < 0.5f);
        animator.speed = 0f;
        var held = arm.transform.localRotation;
        h.Frames(10);
        // Speed 0 holds the pose without resetting it, so the rotation must be exactly equal, not
        // just close.
        Assert.Equal(held, arm.transform.localRotation);
    }

    [Fact]
    public void The_dialog_animator_shows_with_an_overshoot_and_hides_to_its_finish_event()
    {
        using var h = Harness();
        var dialog = new GameObject("SettingPanel");
        var panel = dialog.AddComponent<Panel>();
        var animator = DialogAnimation.AddTo(dialog, hideEndEvent: "OnHideFinish");

        // No trigger has been set yet: the first frame alone must put the dialog into its hidden
        // pose, or it would flash at full size before Show.
        h.Frame();
        Assert.Equal(0f, panel.alpha);
        Assert.Equal(new Vector3(DialogAnimation.SmallScale), dialog.transform.localScale);

        animator.SetTrigger("Show");
        var largest = 0f;
        var lastAlpha = 0f;
        for (var i = 0; i < 20; i++)
        {
            h.Frame();
            largest = MathF.Max(largest, dialog.transform.localScale.X);
            // The scale overshoots but the alpha may not dip: it climbs or stays level in every
            // frame of the showing.
            Assert.True(panel.alpha >= lastAlpha);
            lastAlpha = panel.alpha;
        }
        // The lower bound proves that the scale went past 1 on its way; the small margin at the
        // top allows for float rounding.
        Assert.InRange(largest, 1.01f, DialogAnimation.Overshoot + 1e-4f);
        Assert.Equal(Vector3.One, dialog.transform.localScale);
        Assert.Equal(1f, panel.alpha);
        Assert.Equal(0, panel.hideFinished);

        animator.SetTrigger("Hide");
        // 0.1 s into hiding: the fade is under way and the finish event has not come, so the
        // object is still active.
        h.Frames(5);
        Assert.InRange(panel.alpha, 0.01f, 0.99f);
        Assert.True(dialog.activeSelf);
        h.Frames(20);
        Assert.Equal(1, panel.hideFinished);
        Assert.False(dialog.activeSelf);
        Assert.Equal(0f, panel.alpha);
        // The event switched the object off, yet the last pose was applied, so alpha and scale
        // rest at their end values and not a frame short of them.
        Assert.Equal(new Vector3(DialogAnimation.SmallScale), dialog.transform.localScale);

        // Shown again: activated, then the trigger, as the dialogs do it.
        dialog.SetActive(true);
        animator.SetTrigger("Show");
        h.Frames(20);
        Assert.Equal(1f, panel.alpha);
        // Showing again must not repeat the hide event; the count stays at the one from before.
        Assert.Equal(1, panel.hideFinished);
    }

    [Fact]
    public void Copies_of_a_template_share_the_clips_and_play_on_their_own()
    {
        using var h = Harness();
        var template = new GameObject("IconTemplate");
        new GameObject("Star", template.transform);
        var pop = new AnimationClip("Show", 1f)
            .AddChannel("Star", ChannelProperty.LocalScale, Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(1f, 2f))
            .AddEvent(1f, "AniEnd");
        var idle = new AnimationClip("Idle", 1f, loop: true);
        template.AddComponent<Recorder>();
        template.AddComponent<Animator>(a => a.controller = new AnimatorController().AddState("Idle", idle, isDefault: true).AddState("Show", pop));
        // Inactive, so the template itself plays nothing and its copies start inactive too.
        template.SetActive(false);

        var one = EngineObject.Instantiate(template);
        var two = EngineObject.Instantiate(template);
        one.SetActive(true);
        two.SetActive(true);
        var a1 = one.GetComponent<Animator>()!;
        var a2 = two.GetComponent<Animator>()!;
        // The controller, with its clips, is one shared object. The current state and its time
        // belong to each animator, which the rest of the test relies on.
        Assert.Same(a1.controller, a2.controller);

        a1.SetTrigger("Show");
        // 0.5 s of a scale going from 0 to 2 is 1. Idle has no channels, so the other copy's Star
        // keeps the scale it was made with.
        h.Frames(25);
        Assert.Equal("Show", a1.GetCurrentState().name);
        Assert.Equal("Idle", a2.GetCurrentState().name);
        Assert.Equal(1f, one.transform.Find("Star")!.localScale.X, 2);
        Assert.Equal(Vector3.One, two.transform.Find("Star")!.localScale);
        Assert.Equal(Vector3.One, template.transform.Find("Star")!.localScale);

        a2.SetTrigger("Show");
        // Another 1.2 s takes both copies past the 1 s end of Show. The clip does not loop, so
        // each recorder hears AniEnd once.
        h.Frames(60);
        Assert.Equal(new[] { "AniEnd" }, one.GetComponent<Recorder>()!.calls);
        Assert.Equal(new[] { "AniEnd" }, two.GetComponent<Recorder>()!.calls);
        Assert.Empty(template.GetComponent<Recorder>()!.calls);
    }

    [Fact]
    public void An_event_that_destroys_its_object_stops_the_frame_quietly()
    {
        using var h = Harness();
        var go = new GameObject("Icon");
        go.AddComponent<SelfDestroyer>();
        // The second event lies after the destroying one and names a method that no component here
        // has. The 0.4 s run goes past both times and must leave no error.
        var clip = new AnimationClip("Show", 0.2f).AddEvent(0.1f, "DestroySelf").AddEvent(0.15f, "Missing");
        go.AddComponent<Animator>(a => a.controller = new AnimatorController().AddState("Show", clip, isDefault: true));
        h.Frames(20);
        Assert.True(go.IsDestroyed);
        Assert.Empty(h.Errors);
        // The destroyed animator has also left the system's count, so it is not updated any more.
        Assert.Equal(0, h.Host.Service<AnimatorSystem>().Count);
    }

    sealed class SelfDestroyer : Component
    {
        void DestroySelf() => Destroy(gameObject);
    }

    sealed class Grower : Component
    {
        public int calls;
        public Recorder? added;

        // The first call adds a component that also has the operation.
        void A()
        {
            calls++;
            // The check keeps this to one added recorder; without it each call would add another
            // and the counts below would grow.
            if (added == null) added = gameObject.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Events_reach_the_components_the_object_has_at_each_call_even_ones_added_or_removed_since()
    {
        using var h = Harness();
        var go = new GameObject("Worker");
        var grower = go.AddComponent<Grower>();
        var clip = new AnimationClip("Dig", 0.1f, loop: true).AddEvent(0.05f, "A");
        go.AddComponent<Animator>(a => a.controller = new AnimatorController().AddState("Dig", clip, isDefault: true));
        // The event lies at 0.05, 0.15, 0.25 and so on. Running 3, 5 and 5 frames ends at 0.06,
        // 0.16 and 0.26 s, so each of the three phases passes it once.
        h.Frames(3);
        // Added during the call, the new component still hears that same event, as a plain message would.
        Assert.Equal(1, grower.calls);
        Assert.Equal(new[] { "A" }, grower.added!.calls);

        var late = go.AddComponent<Recorder>();
        h.Frames(5);
        Assert.Equal(2, grower.calls);
        Assert.Equal(new[] { "A", "A" }, grower.added.calls);
        // Added after the first event, so it heard the second one alone.
        Assert.Equal(new[] { "A" }, late.calls);

        EngineObject.Destroy(grower.added);
        h.Frames(5);
        Assert.Equal(3, grower.calls);
        // The destroyed recorder can still be read through the field: its count stayed at 2, as
        // the event no longer reaches it. The field is still set, so Grower adds no replacement.
        Assert.Equal(2, grower.added.calls.Count);
        Assert.Equal(new[] { "A", "A" }, late.calls);
    }

    [Theory]
    [InlineData(-30f, 0f, 0f, 30f, 0f, 0f)]
    [InlineData(0f, -14f, 0f, 0f, 14f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 720f)]
    [InlineData(-8f, 0f, 4f, -14f, 0f, 4f)]
    [InlineData(6f, 0f, 5f, 6f, 0f, -5f)]
    [InlineData(10f, 25f, -40f, 10f, -200f, -40f)]
    [InlineData(-78f, 0f, -22f, -72f, 0f, -20f)]
    public void Turning_channels_pose_the_same_rotation_as_their_Euler_degrees(float x0, float y0, float z0, float x1, float y1, float z1)
    {
        // The middle key differs and the ends are alike, so the channel turns there and back. The
        // cases cover turns about a single axis, turns with other axes held at an angle, and one
        // of two full circles.
        var channel = new AnimationChannel("Arm", ChannelProperty.LocalEuler, Interpolation.Smooth,
            new[] { new Keyframe(0f, new Vector3(x0, y0, z0)), new Keyframe(0.5f, new Vector3(x1, y1, z1)), new Keyframe(1f, new Vector3(x0, y0, z0)) });
        // 1/64 is exact in binary, so the sum has no rounding error and lands on the keys at 0.5
        // and 1 as well as between them.
        for (var t = 0f; t <= 1f; t += 1f / 64f)
        {
            var degrees = channel.Evaluate(t);
            var expected = Rotations.FromEuler(degrees);
            var got = channel.Rotation(degrees);
            // A quaternion and its negative are the same rotation, so the dot product may come out
            // near 1 or -1; the absolute value accepts both.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, got)) > 1f - 1e-6f, $"at {t}: {got} for {degrees}, expected {expected}");
            Assert.Equal(1f, got.Length(), 5);
        }
    }

    // The animator leaves its pass over the events out until the clip reaches the next one: what fires,
    // frame by frame, must still be every event whose time the frame passed, through speed changes, a
    // held clip, a state entered again part way and an event added while it plays.
    [Fact]
    public void Frame_by_frame_the_events_passed_fire_however_the_clip_is_driven()
    {
        using var h = Harness(0.02);
        var clip = new AnimationClip("Loop", 1f, loop: true).AddEvent(0f, "A").AddEvent(0.25f, "B").AddEvent(0.75f, "C");
        var (animator, rec) = Digger(clip, 1f);
        // Each speed holds for 37 frames, and 600 frames go through the list twice. 0 holds the
        // clip still, 7.3 moves it 0.146 a frame, 0.1 just 0.002.
        float[] speeds = [1f, 0.5f, 3f, 0f, 7.3f, 1f, 0.1f, 2f];
        (float Time, string Name)[] events = [(0f, "A"), (0.25f, "B"), (0.75f, "C")];
        var firstFrame = true;
        // The test's own model of the clip's position, counted on without wrapping. The clip is 1
        // s long, so seconds and cycles are the same number.
        double t = 0;
        var fired = 0;
        var dFired = false;
        for (var f = 0; f < 600; f++)
        {
            // True in a frame that enters the state. An event exactly at the starting time counts
            // then; in later frames it was already fired by the frame that ended there.
            var fresh = firstFrame;
            if (f == 200)
            {
                // Entered again at the event B's own time: B fires in that frame.
                animator.Play("Dig1", 0.25f);
                t = 0.25;
                fresh = true;
            }
            if (f == 400)
            {
                // Just ahead of the clip, before the next event it knew of.
                var at = (float)(t - Math.Floor(t)) + 0.015f;
                clip.AddEvent(at, "D");
                // Kept in time order, because the loop below lists what it expects in the order it
                // meets the events.
                events = [.. events.Append((at, "D")).OrderBy(e => e.Item1)];
            }
            // At 0.5 the clip moves 0.01 a frame from frame 400, so D, 0.015 ahead, is passed in
            // frame 401 and not in the frame that adds it.
            animator.speed = f is >= 400 and < 420 ? 0.5f : speeds[f / 37 % speeds.Length];
            var prev = t;
            var now = prev + (double)Math.Max(0f, 0.02f * animator.speed);
            var expected = new List<string>();
            // A frame can run over the end of a cycle, so events are tried in the cycles around
            // both ends of the step. From 0.95 to 1.01 it finds A at 1 + 0. The condition below
            // drops the rest.
            for (var cycle = Math.Max(0, (long)Math.Floor(prev) - 1); cycle <= (long)Math.Floor(now); cycle++)
            {
                foreach (var (at, name) in events)
                {
                    var when = cycle + (double)at;
                    if (when <= now && (fresh ? when >= prev : when > prev)) expected.Add(name);
                }
            }
            rec.calls.Clear();
            h.Frame();
            // Compares order as well as names, and does so each frame, so an event that fires one
            // frame late fails here even if the totals agree.
            Assert.True(expected.SequenceEqual(rec.calls), $"frame {f}: expected {string.Join(",", expected)}, fired {string.Join(",", rec.calls)}");
            if (f is 401 or 402) dFired |= expected.Contains("D");
            fired += expected.Count;
            t = now;
            firstFrame = false;
        }
        // This and the next check make sure the run had something to test: with nothing expected,
        // every frame would have agreed.
        Assert.True(fired > 50, $"{fired} fired");
        Assert.True(dFired, "the added event fired soon after");
        Assert.Equal(t, animator.GetCurrentState().normalizedTime, 2);
    }
}
