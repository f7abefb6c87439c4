/*
 * Hands numbered battle messages straight to a NodeSession and reads from the FakeSession what was
 * passed on to the connection. TakeSeat comes first, as it sets the battle the session listens to.
 * Numbers start at 1 in each battle, and a message that arrives early is held until those before
 * it have come or the gap is given up.
 */
using System.Net;
using System.Text.Json.Nodes;
using MageDuel.Server.Cluster.Grains;
using MageDuel.Server.Cluster.Routing;
using MageDuel.Server.Endpoint;
using MageDuel.Server.Tests.Economy;

namespace MageDuel.Server.Tests.Cluster;

/// <summary>
/// A battle on another node reaches a connection through one-way calls, which overtake each
/// other; the connection passes the battle's messages on in the battle's order.
/// </summary>
public sealed class BattleMessageOrderTests
{
    private static readonly SiloAddress BattleNode = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 11111), 1);

    /// <summary>
    /// The payload repeats the message's number, so the events sent show their order by themselves.
    /// </summary>
    private static BattleMessage Frame(long battle, long number) =>
        new(battle, number, OutboundFrame.Event("bullet", new JsonObject { ["n"] = number }).Span.ToArray(), false);

    private static long[] Numbers(FakeSession session) => session.Sent.Select(s => (long)s.Payload!["n"]!).ToArray();

    [Theory]
    [InlineData(new long[] { 1, 2, 3, 4 })]
    [InlineData(new long[] { 3, 1, 2, 4 })]
    [InlineData(new long[] { 4, 3, 2, 1 })]
    [InlineData(new long[] { 2, 4, 1, 3 })]
    public async Task Messages_are_passed_on_in_the_battles_order_whatever_order_they_come_in(long[] arrival)
    {
        var session = new FakeSession();
        var node = new NodeSession(session);
        Assert.True(await node.TakeSeat(new BattleSeat(7, BattleNode, 0, null)));

        foreach (long n in arrival)
            await node.FromBattle(Frame(7, n));

        // With 3, 1, 2, 4 arriving, 3 is held, 1 goes out, 2 goes out and releases 3, and 4
        // follows.
        Assert.Equal([1, 2, 3, 4], Numbers(session));
    }

    [Fact]
    public async Task The_end_frees_the_seat_only_after_what_came_before_it_and_other_battles_are_not_heard()
    {
        var session = new FakeSession();
        var node = new NodeSession(session);
        await node.TakeSeat(new BattleSeat(7, BattleNode, 0, null));

        // The end carries number 3 and arrives first, so it has to wait for 1 and 2 like any other
        // message.
        await node.FromBattle(new BattleMessage(7, 3, null, Over: true));
        await node.FromBattle(Frame(8, 1));
        Assert.NotNull(node.Battle);
        await node.FromBattle(Frame(7, 2));
        // Number 1 closes the gap: 1 and 2 go out, then the end is handled and clears the seat.
        await node.FromBattle(Frame(7, 1));

        Assert.Equal([1, 2], Numbers(session));
        Assert.Null(node.Battle);
        Assert.True(await node.TakeSeat(new BattleSeat(9, BattleNode, 0, null)));
    }

    [Fact]
    public async Task A_message_that_never_comes_holds_up_the_rest_only_for_a_while()
    {
        var session = new FakeSession();
        var node = new NodeSession(session);
        await node.TakeSeat(new BattleSeat(7, BattleNode, 0, null));

        // Number 1 is lost on the way.
        for (long n = 2; n <= 100; n++)
            await node.FromBattle(Frame(7, n));

        var passed = Numbers(session);
        Assert.NotEmpty(passed);
        // Comparing the list with its sorted self checks the order without fixing how many
        // messages the session holds before giving up on the gap.
        Assert.Equal(passed.Order(), passed);
        // Only the lost message is skipped; number 2, held behind it, still goes out first.
        Assert.Equal(2, passed[0]);
    }
}
