/*
 * Checks the order in which callbacks run, how they are removed, and how an event list behaves
 * when its owner is cloned. The tests write calls to a log or a counter and compare that with the
 * expected sequence. A separate class at the end checks that colour blending is exact at both
 * ends.
 */
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

public class EventTests
{
    sealed class Listener(List<string> log, string name)
    {
        public void Hear() => log.Add(name);
    }

    [Fact]
    public void A_notification_removes_the_last_equal_callback_and_raises_in_subscription_order()
    {
        var log = new List<string>();
        var a = new Listener(log, "a");
        var b = new Listener(log, "b");
        var n = new Notification();
        n.Raise(); // empty: nothing happens

        n.Subscribe(a.Hear);
        n.Subscribe(b.Hear);
        n.Subscribe(a.Hear);
        // Each use of a.Hear makes a new delegate, matched by target and method. Removing the last
        // match from a, b, a leaves a, b; removing the first would leave b, a.
        n.Unsubscribe(a.Hear);
        n.Raise();
        Assert.Equal(["a", "b"], log);

        n.Unsubscribe(new Listener(log, "stranger").Hear); // not subscribed: no change
        log.Clear();
        n.Raise();
        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void A_callback_that_unsubscribes_while_raised_does_not_disturb_the_others()
    {
        var log = new List<string>();
        var n = new Notification<int>();
        // Declared before it is assigned because the lambda must name its own delegate to
        // unsubscribe it.
        Action<int>? self = null;
        self = v => { log.Add("once " + v); n.Unsubscribe(self!); };
        n.Subscribe(self);
        n.Subscribe(v => log.Add("always " + v));
        n.Raise(1);
        n.Raise(2);
        Assert.Equal(["once 1", "always 1", "always 2"], log);
    }

    [Fact]
    public void Event_lists_call_in_order_of_adding_and_follow_their_targets_into_clones()
    {
        using var w = new TestWorld();
        var template = new Entity("Button");
        var counter = template.Add<Counter>();
        var relay = template.Add<Relay>();
        // The target is handed to the action as a parameter, not captured, so a clone can pass its
        // own Counter. A captured counter would keep pointing into the template.
        relay.OnFire.AddPersistent(counter, c => c.Count++);
        w.Load(_ => { });

        var copy = w.Scene.Instantiate(template);
        var order = new List<string>();
        var copiedRelay = copy.Get<Relay>()!;
        copiedRelay.OnFire.AddListener(() => order.Add("runtime"));
        copiedRelay.OnFire.Invoke();

        Assert.Equal(1, copy.Get<Counter>()!.Count);
        Assert.Equal(0, counter.Count);
        Assert.Equal(["runtime"], order);
        // The runtime listener was added to the copy's list, so the template's list still has just
        // its persistent entry.
        Assert.Equal(1, relay.OnFire.Count);
    }

    sealed class Counter : Behaviour { public int Count; }
    sealed class Relay : Behaviour { [SceneField] public EventList OnFire = new(); }
}

public class ColorTests
{
    [Theory]
    [InlineData("#FFC93C")]
    [InlineData("#12B3A1")]
    public void A_blend_lands_exactly_on_its_ends(string hex)
    {
        var from = Color.Hex("#FFFFFF");
        var to = Color.Hex(hex);
        // Compared without a tolerance: a plain from + (to - from) * t can miss the end colour by
        // a rounding error at t = 1.
        Assert.Equal(to, Color.Lerp(from, to, 1));
        Assert.Equal(from, Color.Lerp(from, to, 0));
    }
}
