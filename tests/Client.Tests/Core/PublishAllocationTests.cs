/*
 * Measures that publishing allocates no memory, for channels with no, one and two arguments, among
 * them a struct. The handlers of Sink only do arithmetic, and the payload is built before
 * measuring or is a struct or a constant, so any byte counted comes from Publish.
 */
using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Core;

public class PublishAllocationTests
{
    private sealed class Sink
    {
        public long Sum;
        public void OnNone() => Sum++;
        public void OnUnit(UnitModel unit) => Sum += unit.hp;
        public void OnDie(string id, Vector2 pos) => Sum += id.Length + (long)pos.X;
        public void OnTrigger(long id, string trigger) => Sum += id + trigger.Length;
    }

    [Fact]
    public void Publish_allocates_nothing_on_any_variant()
    {
        var sink = new Sink();
        var none = new EventTrigger();
        var unit = new EventTrigger<UnitModel>();
        var die = new EventTrigger<string, Vector2>();
        var trigger = new EventTrigger<long, string>();
        for (int i = 0; i < 4; i++)
        {
            none.Subscribe(sink.OnNone);
            unit.Subscribe(sink.OnUnit);
            die.Subscribe(sink.OnDie);
            trigger.Subscribe(sink.OnTrigger);
        }
        // The empty entry is included so that skipping it is measured too.
        none.Subscribe(null);
        var model = new UnitModel { hp = 3 };

        void PublishAll(int times)
        {
            for (int i = 0; i < times; i++)
            {
                none.Publish();
                unit.Publish(model);
                die.Publish("bullet", new Vector2(i, 0));
                trigger.Publish(i, "cast");
            }
        }

        PublishAll(1000); // JIT and tiering out of the way
        // Counts this thread only, so tests running at the same time do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        PublishAll(10_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the handlers really ran; a publish that did nothing would allocate nothing
        // either.
        Assert.True(sink.Sum > 0);
    }
}
