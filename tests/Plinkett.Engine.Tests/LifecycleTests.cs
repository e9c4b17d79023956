/*
 * Pins down the order in which the engine calls a component's lifecycle methods, and what a frame
 * does with objects that are switched off, destroyed or extended while it runs. A Probe writes
 * each call as tag.method into a list owned by the test, and comparing the whole list makes a
 * missing, extra or reordered call fail. Each test builds a HostHarness first, creates its
 * objects, and then steps frames through it. The probe's hooks let a test act from inside Awake or
 * Update, where other timing applies than between frames.
 */
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public class LifecycleTests
{
    /// <summary>Writes every lifecycle call to a shared journal.</summary>
    sealed class Probe : Component
    {
        /// <summary>
        /// Filled in by the AddComponent callback, which has to run before Awake, or the first Note
        /// would meet a null list. Probes of one test share the list, so the order between
        /// components shows as well.
        /// </summary>
        public List<string> journal = null!;
        public string tag = "";
        public Action<Probe>? onAwake;
        public Action<Probe>? onUpdate;

        void Note(string what) => journal.Add($"{tag}.{what}");
        /// <summary>
        /// Notes first and runs the hook second, so entries caused by the hook follow this probe's
        /// own.
        /// </summary>
        public override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
        public override void OnEnable() => Note("OnEnable");
        public override void Start() => Note("Start");
        public override void Update() { Note("Update"); onUpdate?.Invoke(this); }
        public override void LateUpdate() => Note("LateUpdate");
        public override void OnDisable() => Note("OnDisable");
        public override void OnDestroy() => Note("OnDestroy");
    }

    [Fact]
    public void Deactivate_at_end_of_frame_waits_where_a_destroy_would_then_hands_the_object_back_once()
    {
        using var h = new HostHarness();
        var journal = new List<string>();
        var go = new GameObject("A");
        var child = new GameObject("B", go.transform);
        go.AddComponent<Probe>(p => { p.journal = journal; p.tag = "a"; });
        child.AddComponent<Probe>(p => { p.journal = journal; p.tag = "b"; });
        // Uses up Awake, OnEnable and Start, so that after the Clear the journal holds only the
        // frame under test.
        h.Frame();
        journal.Clear();
        var handedBack = 0;
        go.GetComponent<Probe>()!.onUpdate = p =>
        {
            // Two requests for one object in the same frame: the first callback runs and the
            // second is dropped, which leaves handedBack at 1.
            EngineObject.DeactivateAtEndOfFrame(p.gameObject, () => { handedBack++; journal.Add("back"); });
            EngineObject.DeactivateAtEndOfFrame(p.gameObject, () => handedBack++);
            // Without this the frame after reactivation would ask again and switch the object off
            // once more.
            p.onUpdate = null;
        };
        h.Frame();
        // The parent is disabled before its child, and "back" comes last, so the callback meets a
        // subtree that is already switched off.
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "b.OnDisable", "back" }, journal);
        Assert.Equal(1, handedBack);
        Assert.False(go.activeSelf);
        Assert.False(go.IsDestroyed);

        // Switched on again it runs as before; one destroyed before the end of the frame is left alone.
        journal.Clear();
        go.SetActive(true);
        h.Frame();
        Assert.Equal(new[] { "a.OnEnable", "b.OnEnable", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, journal);
        EngineObject.DeactivateAtEndOfFrame(go, () => handedBack++);
        EngineObject.DestroyImmediate(go);
        h.Frame();
        Assert.Equal(1, handedBack);
    }

    [Fact]
    public void Calls_come_in_engine_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var h = new HostHarness();
        var journal = new List<string>();
        var go = new GameObject("A");
        go.AddComponent<Probe>(p => { p.journal = journal; p.tag = "a"; });
        // No frame has run yet: Awake and OnEnable happen inside AddComponent, while Start waits
        // for the next frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);

        h.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, journal);

        journal.Clear();
        var probe = go.GetComponent<Probe>()!;
        // The entry is written after Destroy returns. Standing ahead of a.LateUpdate and
        // a.OnDisable, it proves that the call only queues the work.
        probe.onUpdate = p => { EngineObject.Destroy(p.gameObject); p.journal.Add("destroy requested"); };
        h.Frame();
        // Still alive for the rest of the frame, gone at its end; Start never runs twice.
        Assert.Equal(new[] { "a.Update", "destroy requested", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, journal);
        Assert.True(go.IsDestroyed);
        journal.Clear();
        h.Frame();
        Assert.Empty(journal);
    }

    [Fact]
    public void A_component_added_during_Awake_is_awake_at_once_and_starts_before_the_first_update()
    {
        using var h = new HostHarness();
        var journal = new List<string>();
        var go = new GameObject("A");
        go.AddComponent<Probe>(p =>
        {
            p.journal = journal;
            p.tag = "first";
            // This inner AddComponent runs while the first probe is still inside its Awake, so the
            // second gets both Awake and OnEnable before the first reaches OnEnable.
            p.onAwake = self => self.gameObject.AddComponent<Probe>(q => { q.journal = journal; q.tag = "second"; });
        });
        Assert.Equal(new[] { "first.Awake", "second.Awake", "second.OnEnable", "first.OnEnable" }, journal);
        h.Frame();
        // Skip(4) passes over the Awake and OnEnable entries checked above. The starts follow the
        // order of adding, first then second, although second was enabled earlier.
        Assert.Equal(new[] { "first.Start", "second.Start", "first.Update", "second.Update" },
            journal.Skip(4).Where(s => !s.EndsWith("LateUpdate")).ToArray());
    }

    [Fact]
    public void A_component_added_during_Update_starts_and_updates_next_frame()
    {
        using var h = new HostHarness();
        var journal = new List<string>();
        var go = new GameObject("A");
        var added = false;
        go.AddComponent<Probe>(p =>
        {
            p.journal = journal;
            p.tag = "a";
            p.onUpdate = self =>
            {
                // The hook stays set, so this flag limits it to one new component; otherwise each
                // Update would add another.
                if (added) return;
                added = true;
                self.gameObject.AddComponent<Probe>(q => { q.journal = journal; q.tag = "b"; });
            };
        });
        h.Frame();
        Assert.DoesNotContain("b.Update", journal);
        Assert.Contains("b.Awake", journal);
        journal.Clear();
        h.Frame();
        // b.Start precedes a.Update: starts still owed are worked off before the frame's updates
        // begin.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, journal);
    }

    [Fact]
    public void Inactive_objects_neither_wake_nor_update_until_activated_and_deactivation_disables()
    {
        using var h = new HostHarness();
        var journal = new List<string>();
        var parent = new GameObject("P");
        var child = new GameObject("C", parent.transform);
        // Only the parent is switched off. The child keeps its own activeSelf, yet its inactive
        // parent is enough to hold back even Awake.
        parent.SetActive(false);
        child.AddComponent<Probe>(p => { p.journal = journal; p.tag = "c"; });
        h.Frames(2);
        Assert.Empty(journal);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        h.Frame();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, journal);
        journal.Clear();
        parent.SetActive(false);
        h.Frame();
        Assert.Equal(new[] { "c.OnDisable" }, journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_reenabling_does_not_start_it_again()
    {
        using var h = new HostHarness();
        var journal = new List<string>();
        var probe = new GameObject("A").AddComponent<Probe>(p => { p.journal = journal; p.tag = "a"; });
        h.Frame();
        journal.Clear();
        // Affects this component alone and leaves its object active. Start already ran in the
        // first frame, so it is missing from the list after enabled goes back to true.
        probe.enabled = false;
        h.Frame();
        Assert.Equal(new[] { "a.OnDisable" }, journal);
        journal.Clear();
        probe.enabled = true;
        h.Frame();
        Assert.Equal(new[] { "a.OnEnable", "a.Update", "a.LateUpdate" }, journal);
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_and_the_others_still_update()
    {
        // With rethrow off, a component's exception ends up in h.Errors instead of surfacing from
        // h.Frames.
        using var h = new HostHarness(rethrow: false);
        var journal = new List<string>();
        // Bad is added first, so its failure comes ahead of Good's turn in the frame.
        new GameObject("Bad").AddComponent<Probe>(p => { p.journal = journal; p.tag = "bad"; p.onUpdate = _ => throw new InvalidOperationException("boom"); });
        new GameObject("Good").AddComponent<Probe>(p => { p.journal = journal; p.tag = "good"; });
        h.Frames(2);
        Assert.Equal(2, journal.Count(s => s == "good.Update"));
        // Two frames give two errors: a component that threw is not switched off but called again
        // in the next frame.
        Assert.Equal(2, h.Errors.Count(e => e.Contains("boom")));
    }
}
