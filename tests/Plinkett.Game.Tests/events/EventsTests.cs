/*
 * Tests the event registry, which maps exact names to ordered lists of callbacks. Each test opens
 * a HostHarness, makes a registry with NewRegistry, registers callbacks that log or count their
 * calls, raises names with EventHappen and compares the log. The harness has to come first,
 * because the registry is a component on a game object. The last test covers the static mInstance
 * and who owns it.
 */
using Plinkett.Engine;
using Plinkett.Game.Events;

namespace Plinkett.Game.Tests;

public class EventsTests
{
    /// <summary>
    /// Every call makes a separate registry, which also becomes EventManager.mInstance.
    /// </summary>
    static EventManager NewRegistry() => new GameObject("Events").AddComponent<EventManager>();

    [Fact]
    public void Raising_a_name_never_registered_does_nothing()
    {
        using var h = new HostHarness();
        var events = NewRegistry();
        var calls = new List<string>();
        events.RegistEventItem("Dig", v => calls.Add("Dig:" + v));

        events.EventHappen("Never", "x");
        // Names are exact: another case is another name.
        events.EventHappen("dig", "x");

        Assert.Empty(calls);
        // Raising an unknown name must not add an entry for it; only Dig is listed.
        Assert.Single(events.mEventItemList);
    }

    [Fact]
    public void Two_callbacks_run_in_registration_order_with_the_same_value()
    {
        using var h = new HostHarness();
        var events = NewRegistry();
        var calls = new List<string>();
        events.RegistEventItem("Level", v => calls.Add("first " + v));
        // Registered between the two Level callbacks to show that the second one joins the
        // existing entry and does not start a new one at the end.
        events.RegistEventItem("Other", v => calls.Add("other " + v));
        events.RegistEventItem("Level", v => calls.Add("second " + v));

        events.EventHappen("Level", "7");

        Assert.Equal(new[] { "first 7", "second 7" }, calls);
        // One entry per name, in the order of first registration.
        Assert.Equal(new[] { "Level", "Other" }, events.mEventItemList.Select(e => e.mName));
        Assert.Equal(2, events.mEventItemList[0].mEventCallBack.Count);
    }

    [Fact]
    public void After_removing_the_only_callback_nothing_is_called_and_the_entry_stays()
    {
        using var h = new HostHarness();
        var events = NewRegistry();
        var calls = 0;
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same text would not match.
        Action<string> handler = _ => calls++;
        events.RegistEventItem("Boost", handler);
        events.EventHappen("Boost", "");
        Assert.Equal(1, calls);

        events.UnRegistEventItem("Boost", handler);
        events.EventHappen("Boost", "");

        Assert.Equal(1, calls);
        var entry = Assert.Single(events.mEventItemList);
        Assert.Equal("Boost", entry.mName);
        Assert.Equal(0, entry.mEventCallBack.Count);
    }

    [Fact]
    public void The_empty_name_is_neither_registered_removed_nor_raised()
    {
        using var h = new HostHarness();
        var events = NewRegistry();
        var calls = 0;
        Action<string> handler = _ => calls++;

        events.RegistEventItem("", handler);
        events.EventHappen("", "v");
        Assert.Empty(events.mEventItemList);
        Assert.Equal(0, calls);

        events.RegistEventItem("Named", handler);
        // The empty name must not act as a wildcard: the handler under Named has to survive this
        // call.
        events.UnRegistEventItem("", handler);
        events.EventHappen("Named", "v");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_callback_registered_twice_runs_twice_and_one_removal_takes_one_registration()
    {
        using var h = new HostHarness();
        var events = NewRegistry();
        var calls = new List<string>();
        Action<string> twice = v => calls.Add("twice " + v);
        events.RegistEventItem("E", twice);
        events.RegistEventItem("E", v => calls.Add("other " + v));
        events.RegistEventItem("E", twice);

        events.EventHappen("E", "a");
        Assert.Equal(new[] { "twice a", "other a", "twice a" }, calls);

        calls.Clear();
        // The list is twice, other, twice. Removing the first match would leave other before
        // twice, so the order checked below tells which one went.
        events.UnRegistEventItem("E", twice);
        events.EventHappen("E", "b");
        // The latest registration went; the earlier one keeps its place.
        Assert.Equal(new[] { "twice b", "other b" }, calls);
    }

    [Fact]
    public void Callbacks_added_or_removed_during_a_raise_count_from_the_next_raise()
    {
        using var h = new HostHarness();
        var events = NewRegistry();
        var calls = new List<string>();
        Action<string> late = v => calls.Add("late " + v);
        Action<string> second = v => calls.Add("second " + v);
        events.RegistEventItem("E", v =>
        {
            // The raise works on the callbacks as they stood when it began. In raise 1 second
            // still runs although it has just been removed, and late does not run yet.
            calls.Add("first " + v);
            events.UnRegistEventItem("E", second);
            events.RegistEventItem("E", late);
            events.RegistEventItem("New", late);
        });
        events.RegistEventItem("E", second);

        events.EventHappen("E", "1");
        Assert.Equal(new[] { "first 1", "second 1" }, calls);

        calls.Clear();
        events.EventHappen("E", "2");
        // This raise registers late once more, yet it is logged only once, because the new
        // registration again waits for the next raise.
        Assert.Equal(new[] { "first 2", "late 2" }, calls);
        // New was registered in both raises but has a single entry.
        Assert.Equal(new[] { "E", "New" }, events.mEventItemList.Select(e => e.mName));
    }

    [Fact]
    public void The_registry_is_the_global_instance_until_it_is_destroyed()
    {
        using var h = new HostHarness();
        var events = NewRegistry();
        Assert.Same(events, EventManager.mInstance);

        events.RegistEventItem("E", _ => { });

        // A copy takes the global over and starts with no registrations of its own.
        var copy = EngineObject.Instantiate(events.gameObject).GetComponent<EventManager>()!;
        Assert.Same(copy, EventManager.mInstance);
        Assert.Empty(copy.mEventItemList);
        Assert.Single(events.mEventItemList);

        // Destroying the older registry leaves the live global alone.
        EngineObject.Destroy(events.gameObject);
        // A frame is run before the check so that a deferred destruction has taken effect.
        h.Frame();
        Assert.Same(copy, EventManager.mInstance);

        EngineObject.Destroy(copy.gameObject);
        h.Frame();
        // Only the registry that holds the global clears it when it is destroyed; it does not fall
        // back to an earlier one.
        Assert.Null(EventManager.mInstance);
    }
}
