/*
 * Checks the publish and subscribe channels: duplicates, removal by equal delegate, changes to the
 * list while it is being published, empty entries and failing callbacks. The callbacks write to a
 * log, and its order is what the tests compare. A publish walks the live list by position, which
 * explains the results when a callback adds or removes entries on the way.
 */
using System.Numerics;
using MageDuel.Client.Core;

namespace MageDuel.Client.Tests.Core;

public class EventTriggerTests
{
    /// <summary>
    /// The two overloads let the same method name serve a channel without payload and one with an
    /// int; the delegate type picks the overload.
    /// </summary>
    private sealed class Receiver(List<string> log, string name)
    {
        public void Handle() => log.Add(name);
        public void Handle(int value) => log.Add($"{name}{value}");
    }

    [Fact]
    public void A_callback_subscribed_twice_runs_twice_and_one_Del_leaves_one()
    {
        var log = new List<string>();
        var a = new Receiver(log, "a");
        var channel = new EventTrigger();
        channel.Subscribe(a.Handle);
        channel.Subscribe(a.Handle);

        channel.Publish();
        // Takes out one of the two equal entries, so the log holds two runs from the first publish
        // and one from the second.
        channel.Del(a.Handle);
        channel.Publish();

        Assert.Equal(["a", "a", "a"], log);
        Assert.Equal(1, channel.Count);
    }

    [Fact]
    public void Del_matches_same_handler_on_same_receiver_built_anew_and_nothing_else()
    {
        var log = new List<string>();
        var first = new Receiver(log, "first");
        var second = new Receiver(log, "second");
        var channel = new EventTrigger<int>();
        channel.Subscribe(new Action<int>(first.Handle));
        channel.Subscribe(new Action<int>(second.Handle));

        // Delegates are equal when method and receiver are the same, so a freshly built one still
        // finds its entry. The Receiver below has the same name but is another object, and
        // Receiver defines no equality of its own.
        channel.Del(new Action<int>(second.Handle)); // a delegate built separately
        channel.Del(new Receiver(log, "first").Handle); // same method, other receiver: no match
        channel.Del(static _ => { }); // never subscribed
        channel.Publish(7);

        Assert.Equal(["first7"], log);
    }

    [Fact]
    public void Removing_the_current_callback_during_publish_skips_the_next_one_for_that_publish_only()
    {
        var log = new List<string>();
        var channel = new EventTrigger();
        // Assigned first because the lambda refers to its own variable in order to remove itself.
        Action a = null!;
        a = () => { log.Add("A"); channel.Del(a); };
        channel.Subscribe(a);
        channel.Subscribe(() => log.Add("B"));
        channel.Subscribe(() => log.Add("C"));

        // A stands at position 0 and removes itself, so B slides to 0 while the walk goes on to 1,
        // where C now stands. The second publish starts over and reaches B.
        channel.Publish();
        Assert.Equal(["A", "C"], log);

        log.Clear();
        channel.Publish();
        Assert.Equal(["B", "C"], log);
    }

    [Fact]
    public void Removing_a_later_callback_during_publish_keeps_it_from_running()
    {
        var log = new List<string>();
        var channel = new EventTrigger();
        Action c = () => log.Add("C");
        // Removes an entry the walk has not reached yet; a publish working on a copy of the list
        // would still run it.
        channel.Subscribe(() => { log.Add("A"); channel.Del(c); });
        channel.Subscribe(() => log.Add("B"));
        channel.Subscribe(c);

        channel.Publish();

        Assert.Equal(["A", "B"], log);
    }

    [Fact]
    public void A_callback_added_during_publish_runs_in_the_same_publish()
    {
        var log = new List<string>();
        var channel = new EventTrigger<string>();
        bool added = false;
        channel.Subscribe(s =>
        {
            log.Add("A" + s);
            if (!added)
            {
                added = true;
                // Appended behind the running callback, so the walk reaches it before it ends and
                // D gets the same payload "1". The flag keeps the second publish from adding
                // another.
                channel.Subscribe(d => log.Add("D" + d));
            }
        });

        channel.Publish("1");
        channel.Publish("2");

        Assert.Equal(["A1", "D1", "A2", "D2"], log);
    }

    [Fact]
    public void Empty_entries_are_skipped_and_a_channel_without_subscribers_does_nothing()
    {
        var log = new List<string>();
        var channel = new EventTrigger<long, string>();
        channel.Publish(1, "none yet");
        // An empty callback is accepted, and the publish must pass over it instead of calling it.
        channel.Subscribe(null);
        channel.Subscribe((id, trigger) => log.Add($"{id}:{trigger}"));

        channel.Publish(5, "cast");
        // After this removal only the real callback is counted.
        channel.Del(null);
        channel.Publish(6, "damage");

        Assert.Equal(["5:cast", "6:damage"], log);
        Assert.Equal(1, channel.Count);
    }

    [Fact]
    public void A_failing_callback_reaches_the_publisher_and_stops_that_publish()
    {
        var log = new List<string>();
        var channel = new EventTrigger();
        channel.Subscribe(() => log.Add("A"));
        channel.Subscribe(() => throw new InvalidOperationException("view broke"));
        channel.Subscribe(() => log.Add("C"));

        // Nothing is caught on the way: the exception reaches the caller of Publish, A has already
        // run and C is not called.
        Assert.Throws<InvalidOperationException>(channel.Publish);
        Assert.Equal(["A"], log);
    }

    [Fact]
    public void Every_variant_hands_its_payload_over_in_order()
    {
        // Each payload mixes types or uses different values, so arguments handed over in the wrong
        // order would change the text.
        var log = new List<string>();
        var two = new EventTrigger<string, Vector2>();
        var three = new EventTrigger<int, int, int>();
        var four = new EventTrigger<int, string, bool, double>();
        two.Subscribe((id, pos) => log.Add($"{id}@{pos.X},{pos.Y}"));
        three.Subscribe((a, b, c) => log.Add($"{a}{b}{c}"));
        four.Subscribe((a, b, c, d) => log.Add($"{a}{b}{c}{d}"));

        two.Publish("abc", new Vector2(1, -2));
        three.Publish(1, 2, 3);
        four.Publish(4, "x", true, 0.5);

        Assert.Equal(["abc@1,-2", "123", "4xTrue0.5"], log);
    }
}
