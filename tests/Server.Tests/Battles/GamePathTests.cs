/*
 * Checks what one player's projectile reports become on the other player's connection, with tests
 * that run a real server through BattleServer and send shots from paired clients. A test notes a
 * client's mark, sends reports, waits for an event that proves the earlier ones were handled, then
 * compares what arrived after the mark. Flights makes the reports, EventOf names the event a
 * report should turn into, and Describe puts both sides into one text form. The marks must be
 * taken before the reports go out, or early relays would be missed.
 */
using System.Globalization;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Server.Tests.Battles;

/// <summary>The relay of the players' projectile reports when several battles run at once.</summary>
public sealed class GamePathTests
{
    /// <summary>
    /// Filters a client's received events down to relays, since others such as battle_update arrive
    /// in between.
    /// </summary>
    private static readonly string[] Relayed = ["bullet_new", "bullet", "bullet_bounce", "bullet_die"];

    private sealed record Report(string Id, string Kind, float X, float Y);

    /// <summary>Two flights of one player, each start, updates, a bounce and destroy, at positions no other report shares.</summary>
    private static List<Report> Flights(int player)
    {
        var reports = new List<Report>();
        for (int flight = 0; flight < 2; flight++)
        {
            // With a one-digit player number the text is exactly 15 characters; a longer number
            // would lose some of the trailing padding.
            string id = $"flight{player}x{flight}aaaaaa"[..15];
            for (int j = 0; j < 30; j++)
            {
                // Steps 5, 15 and 25 bounce, so a flight has one start, 25 updates, three bounces
                // and one destroy.
                string kind = j == 0 ? "start" : j == 29 ? "destroy" : j % 10 == 5 ? "bounce" : "update";
                // Player 2's flight 1 at step 7 is reported at x 21.07, y -7.5; steps add at most
                // 0.29 to x, so flights never overlap.
                reports.Add(new Report(id, kind, player * 10 + flight + j / 100f, -j - 0.5f));
            }
        }
        return reports;
    }

    private static string EventOf(string kind) => kind switch
    {
        "start" => "bullet_new",
        "update" => "bullet",
        "bounce" => "bullet_bounce",
        _ => "bullet_die",
    };

    [Fact]
    public async Task Every_report_reaches_the_partner_once_in_order_and_no_one_else_and_every_battle_ticks()
    {
        await using var s = await BattleServer.StartAsync();
        var players = new List<BattleClient>();
        var partner = new Dictionary<BattleClient, BattleClient>();
        // Pairs are made one after another, so the player waiting in the queue meets its intended
        // partner.
        for (int i = 0; i < 3; i++)
        {
            var (a, b, _) = await s.PairAsync();
            players.AddRange([a, b]);
            (partner[a], partner[b]) = (b, a);
        }
        var sent = players.ToDictionary(p => p, p => Flights(players.IndexOf(p)));
        var marks = players.ToDictionary(p => p, p => p.Mark);

        // All six report at once, so frames for one connection pile up while others are written.
        await Task.WhenAll(players.Select(async p =>
        {
            // Awaiting each send fixes the order within one player, while the six players still
            // interleave.
            foreach (var r in sent[p])
                await p.ShotAsync(r.Id, r.Kind, r.X, r.Y);
        }));
        // One sender's relays arrive in order, so the partner's last destroy means all of them are in.
        foreach (var p in players)
            await p.WaitAsync("bullet_die", e => e.GetProperty("id").GetString() == sent[partner[p]][^1].Id, marks[p]);

        foreach (var p in players)
        {
            var from = partner[p];
            var expected = sent[from].Select(r => Describe(EventOf(r.Kind), from.Id, r.Id, r.X, r.Y));
            var received = p.AllEvents(marks[p])
                .Where(e => Relayed.Contains(e.Name))
                .Select(e => (e.Name, Shot: RecordJson.Read<UnitProjectile>(e.Payload)))
                .Select(e => Describe(e.Name, e.Shot.oid, e.Shot.id, e.Shot.pos.X, e.Shot.pos.Y));
            // Comparing whole sequences catches a lost, repeated, reordered or foreign relay, and
            // a player's own report echoed back.
            Assert.Equal(expected, received);
            // The battles share one clock; each of them still sends its players their updates.
            var update = await s.TickUntilAsync(p, u => u.t > 0);
            Assert.Contains(p.Id, new[] { update.u0!.pId, update.u1!.pId });
        }
    }

    [Fact]
    public async Task Both_players_of_a_battle_get_the_same_updates()
    {
        await using var s = await BattleServer.StartAsync();
        var (a, b, _) = await s.PairAsync();
        await a.ShotAsync("sharedupdatesaa", "start", 2.25f, 1.5f);
        await b.ShotAsync("sharedupdatesbb", "start", -2.25f, 1.5f);

        await s.TickUntilAsync(a, u => u.b!.Count == 2);
        await b.UpdateAsync(u => u.b!.Count == 2);
        var fromA = a.All("battle_update").Select(e => e.GetRawText()).ToList();
        var fromB = b.All("battle_update").Select(e => e.GetRawText()).ToList();
        // One client may have recorded more updates than the other by now, so the shared beginning
        // is compared.
        int common = Math.Min(fromA.Count, fromB.Count);

        Assert.True(common > 0);
        Assert.Equal(fromA.Take(common), fromB.Take(common));
        var last = RecordJson.Read<BattleInfo>(a.All("battle_update")[common - 1]);
        Assert.Equal(["sharedupdatesaa", "sharedupdatesbb"], last.b!.Select(x => x.id).Order());
    }

    [Fact]
    public async Task A_report_of_a_projectile_past_its_lifetime_is_not_relayed()
    {
        await using var s = await BattleServer.StartAsync(("Battles:ProjectileLifetimeSeconds", "0.3"));
        var (a, b, _) = await s.PairAsync();
        await a.ShotAsync("shortlivedaaaaa", "start");
        // The start must have reached the server before the clock moves, or the projectile would
        // not yet be ageing.
        await b.WaitAsync("bullet_new");
        // Ten ticks of 50 ms outlast the 0.3 s lifetime.
        s.Run(TimeSpan.FromSeconds(0.5));

        int mark = b.Mark;
        await a.ShotAsync("shortlivedaaaaa", "update", 7f, 7f);
        await a.ShotAsync("shortlivedaaaaa", "destroy", 8f, 8f);
        // A new projectile after them marks the point where both have been judged.
        await a.ShotAsync("freshprojectile", "start");
        await b.WaitAsync("bullet_new", e => e.GetProperty("id").GetString() == "freshprojectile", mark);

        Assert.Equal(["bullet_new"], b.AllEvents(mark).Select(e => e.Name).Where(n => Relayed.Contains(n)));
    }

    /// <summary>
    /// The round-trip format keeps floats distinct, so two texts match only when the coordinates
    /// do.
    /// </summary>
    private static string Describe(string name, long shooter, string? id, float x, float y) =>
        string.Create(CultureInfo.InvariantCulture, $"{name} by {shooter}: {id} at {x:R}, {y:R}");
}
