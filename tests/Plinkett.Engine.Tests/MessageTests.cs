/*
 * Covers SendMessage and Invoke, which find a component's method from its name. Receiver notes
 * each call in a list, so a test can tell what ran, with which argument and how often. SendMessage
 * reports whether it found a match, lets the target's exception through to the caller and carries
 * a returned routine on over frames. Invoke runs after a delay, and its failures go to the
 * harness's error list.
 */
using System.Collections;

namespace Plinkett.Engine.Tests;

/// <summary>Operations called by name: messages, animation-event style calls and scheduled invokes.</summary>
public class MessageTests
{
    class Receiver : Component
    {
        public readonly List<string> calls = new();

        /// <summary>
        /// Private on purpose of the lookup: reflection on Derived alone does not list private
        /// methods of its base, so finding this one takes a search up the base types.
        /// </summary>
        void Ping() => calls.Add("Ping");

        public void Count(int n) => calls.Add("Count " + n);

        public void Named(string s) => calls.Add("Named " + s);

        IEnumerator Later()
        {
            calls.Add("Later begins");
            yield return null;
            calls.Add("Later resumes");
        }

        public void Fails() => throw new InvalidOperationException("from the receiver");
    }

    // A subclass finds the operations of its base.
    sealed class Derived : Receiver
    {
        public void Own() => calls.Add("Own");
    }

    [Theory]
    [InlineData("Ping", null, "Ping")]
    [InlineData("Count", 7, "Count 7")]
    [InlineData("Named", "x", "Named x")]
    [InlineData("Own", null, "Own")]
    public void A_message_calls_the_operation_of_that_name_with_its_argument(string method, object? argument, string expected)
    {
        using var h = new HostHarness();
        var r = new GameObject("R").AddComponent<Derived>();
        // Twice: the second call goes through what the first one kept.
        Assert.True(r.gameObject.SendMessage(method, argument));
        Assert.True(r.gameObject.SendMessage(method, argument));
        Assert.Equal(new[] { expected, expected }, r.calls);
    }

    [Fact]
    public void An_argument_of_the_wrong_kind_or_a_missing_operation_finds_nothing()
    {
        using var h = new HostHarness();
        var r = new GameObject("R").AddComponent<Receiver>();
        Assert.False(r.gameObject.SendMessage("Missing"));
        // Named needs an argument, and a call without one counts as no match; it is not run with
        // null.
        Assert.False(r.gameObject.SendMessage("Named"));
        // The name exists on the base class, but a string does not fit an int parameter, and that
        // yields false, not an exception.
        Assert.False(new GameObject("Other").AddComponent<Derived>().gameObject.SendMessage("Count", "seven"));
        Assert.Empty(r.calls);
    }

    [Fact]
    public void A_message_that_returns_a_routine_runs_it_over_frames()
    {
        using var h = new HostHarness();
        var r = new GameObject("R").AddComponent<Receiver>();
        r.gameObject.SendMessage("Later");
        // No frame has run yet: SendMessage itself takes the routine up to its first yield.
        Assert.Equal(new[] { "Later begins" }, r.calls);
        h.Frames(2);
        Assert.Equal(new[] { "Later begins", "Later resumes" }, r.calls);
    }

    [Fact]
    public void The_operation_s_own_exception_comes_through_unwrapped()
    {
        using var h = new HostHarness();
        var r = new GameObject("R").AddComponent<Receiver>();
        // Assert.Throws accepts only the exact type, so an exception still wrapped by reflection
        // would fail here.
        var e = Assert.Throws<InvalidOperationException>(() => r.gameObject.SendMessage("Fails"));
        Assert.Equal("from the receiver", e.Message);
    }

    [Fact]
    public void A_failing_invoke_is_logged_with_its_own_exception_and_the_next_one_still_runs()
    {
        using var h = new HostHarness(rethrow: false);
        var r = new GameObject("R").AddComponent<Receiver>();
        // Both calls fall due at the same time with Fails scheduled first, so Ping in the list
        // shows that the failure did not cut off the rest.
        r.Invoke("Fails", 0.01f);
        r.Invoke("Ping", 0.01f);
        h.Frames(3);
        Assert.Equal(new[] { "Ping" }, r.calls);
        Assert.Contains(h.Errors, l => l.Contains("from the receiver", StringComparison.Ordinal) && !l.Contains("TargetInvocation", StringComparison.Ordinal));
    }
}
