/*
 * Checks how UIEvent and its one-argument form order, defer and remove listeners. Tests register
 * methods of a private Owner, whose calls list records what ran and in which sequence. That list
 * must be cleared between two invokes, or the first round's entries mix with the second's.
 */
using Quellspire.Engine;

namespace Quellspire.Engine.Tests;

public class UIEventTests
{
    private sealed class Owner
    {
        public readonly List<string> calls = new();
        public void Plain() => calls.Add("plain");
        public void Valued(float v) => calls.Add($"v{v}");
    }

    [Fact]
    public void Listeners_run_in_order_and_changes_during_an_invoke_wait_for_the_next()
    {
        var e = new UIEvent<float>();
        var o = new Owner();
        e.AddListener(o.Valued);
        e.AddListener(o.Plain);
        bool once = false;
        // The flag confines the change to the first Invoke; without it each later Invoke would add
        // another o.Plain and the count of 2 below would not hold.
        e.AddListener(_ => { if (once) return; once = true; e.RemoveListener(o.Valued); e.AddListener(o.Plain); });
        e.Invoke(1);
        Assert.Equal(["v1", "plain"], o.calls);
        o.calls.Clear();
        e.Invoke(2);
        Assert.Equal(["plain", "plain"], o.calls); // method groups compare equal, so removal by a fresh delegate works
        e.RemoveListener(o.Plain);                 // a parameterless listener is removed by the same method
        Assert.Equal(2, e.listenerCount);
        e.RemoveAllListeners();
        e.Invoke(3);
        Assert.Equal(0, e.listenerCount);
    }

    [Fact]
    public void A_plain_event_removes_only_the_last_registration()
    {
        var e = new UIEvent();
        var o = new Owner();
        e.AddListener(o.Plain);
        e.AddListener(o.Plain);
        e.RemoveListener(o.Plain);
        e.Invoke();
        Assert.Equal(["plain"], o.calls);
    }
}
