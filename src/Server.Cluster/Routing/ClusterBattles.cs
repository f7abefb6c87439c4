using System.Text.Json;
using System.Text.Json.Nodes;
using MageDuel.Protocol.Events;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Battles;
using MageDuel.Server.Cluster.Grains;
using MageDuel.Server.Cluster.Monitoring;
using MageDuel.Server.Cluster.Storage;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Cluster.Routing;

/// <summary>
/// The battle messages on a cluster node. A search goes to the matchmaker grain; whoever completes
/// a pair (or waits in vain for an opponent and gets a bot) starts the battle's grain on this node,
/// with an id from the database. Once seated, the connection's "bullet", "dmg" and "pet" go to its
/// battle's grain, which judges them with the battle's own rules. Runs on the connection's worker.
/// </summary>
internal sealed class ClusterBattles(IGrainFactory grains, PostgresDatabase database, IPlayerStore store, BattleFactory factory,
    LocalBattles here, ILocalSiloDetails silo, IOptions<BattleOptions> options, TimeProvider time, ClusterMetrics metrics,
    IHostApplicationLifetime lifetime, ILogger<ClusterBattles> log)
{
    // An opponent that turns out to be gone is passed over; a few in a row means the queue is stale.
    private const int Pairings = 3;

    /// <summary>Reports one call to a battle takes at most.</summary>
    public const int MaxReportsPerCall = 32;

    /// <summary>The messages of a search: "findArena" and "battle_leave" (which also leaves a battle).</summary>
    public static bool IsSearch(string eventName) => eventName is ClientEvents.FindArena or ClientEvents.BattleLeave;

    /// <summary>A seated player's reports to its battle: "bullet", "pet", "dmg".</summary>
    public static bool IsReport(string eventName) => eventName is ClientEvents.Bullet or ClientEvents.Pet or ClientEvents.Damage;

    private IMatchmakerGrain Matchmaker => grains.GetGrain<IMatchmakerGrain>(0);

    /// <summary>"findArena" or "battle_leave".</summary>
    public async Task SearchAsync(NodeSession node, string eventName, byte[]? payload)
    {
        if (node.Session.PlayerId is not long playerId)
            Reject(node, eventName, "not logged in");
        else if (eventName == ClientEvents.FindArena)
            await FindAsync(node, playerId, payload);
        else
            await LeaveAsync(node, playerId);
    }

    /// <summary>Reports that queued up one after another, handed to their battle together.</summary>
    public Task ReportAsync(NodeSession node, IReadOnlyList<BattleReport> reports)
    {
        if (node.Session.PlayerId is long playerId)
            return ReportAsync(node, playerId, reports);
        foreach (var r in reports)
            Reject(node, r.Event, "not logged in");
        return Task.CompletedTask;
    }

    /// <summary>The connection closed: out of the queue, or out of its battle (called off when this node is stopping).</summary>
    public async Task DisconnectedAsync(NodeSession node)
    {
        if (node.Session.PlayerId is not long playerId)
            return;
        if (node.WaitingFor is { } waiting && node.StopWaiting())
            await GrainCalls.Timed(metrics.MatchmakerCalls, () => Matchmaker.Cancel(playerId, waiting.Request));
        if (node.Battle is { } seat)
        {
            var battle = grains.GetGrain<IBattleGrain>(seat.BattleId);
            // The node closes every connection as it stops; none of its players has walked out.
            if (lifetime.ApplicationStopping.IsCancellationRequested)
                await GrainCalls.Timed(metrics.BattleCalls, () => battle.CallOff("a node of the battle is stopping", playerId));
            else
                await GrainCalls.Timed(metrics.BattleCalls, () => battle.Leave(playerId, "disconnect"));
        }
    }

    /// <summary>A player-versus-player search has waited long enough: a bot takes the other side, unless someone was paired meanwhile.</summary>
    public async Task BotDueAsync(NodeSession node, long request)
    {
        if (node.Session.PlayerId is not long playerId || node.WaitingFor?.Request != request)
            return;
        var result = await GrainCalls.Timed(metrics.MatchmakerCalls, () => Matchmaker.Cancel(playerId, request));
        if (result == CancelResult.Matched)
        {
            // Its battle is being started; should that fail, the pairing is forgotten and the bot comes after all.
            node.AwaitBot(request, MatchmakerGrain.MatchGrace, time);
            return;
        }
        // Unknown: the matchmaker started afresh and lost the queue, so nobody can have been paired with it either.
        if (!node.StopWaiting(request))
            return;
        await StartAsync(new BattleSetup((int)BattleType.PlayerVersusPlayer, null, 0, new PlayerSeat(playerId, node.Ref), null));
    }

    /// <summary>
    /// A node died: this node's players in a battle that ran there get it called off, and its
    /// waiting players are queued again in case the matchmaker ran there too.
    /// </summary>
    public void NodesDied(IEnumerable<NodeSession> sessions, Func<SiloAddress, bool> dead)
    {
        foreach (var node in sessions)
        {
            if (node.Battle is { } seat && dead(seat.Node) && node.LeaveSeat(seat.BattleId))
            {
                log.LogInformation("Battle {BattleId} of player {PlayerId} called off: its node {Node} is dead",
                    seat.BattleId, node.Session.PlayerId, seat.Node);
                SendCalledOff(node, seat);
            }

            if (node.WaitingFor is { } waiting && node.Session.PlayerId is long)
                node.TryPost(ClientEvents.FindArena, Requeue(waiting));
        }
    }

    private async Task FindAsync(NodeSession node, long playerId, byte[]? payload)
    {
        if (!TryReadSearch(payload, out var type, out var level, out var room))
        {
            Reject(node, ClientEvents.FindArena, "malformed payload");
            return;
        }
        if (node.Battle is not null)
        {
            Reject(node, ClientEvents.FindArena, "already in a battle");
            return;
        }
        var may = store.Get(playerId) is { } player ? factory.MayPlay(player, type, level) : Verdict.Reject("unknown player");
        if (!may.Accepted)
        {
            Reject(node, ClientEvents.FindArena, may.Reason!);
            return;
        }
        long request = node.Search((int)type, room);
        node.Session.Send(ServerEvents.FindArena, new JsonObject { ["battleType"] = (int)type });
        log.LogInformation("{Event} by player {PlayerId} accepted", ClientEvents.FindArena, playerId);

        if (type == BattleType.SingleLevel)
        {
            node.StopWaiting(request);
            await StartAsync(new BattleSetup((int)type, null, level, new PlayerSeat(playerId, node.Ref), null));
            return;
        }
        if (!await MatchAsync(new Seeker(playerId, request, node.Ref, (int)type, room)) && type == BattleType.PlayerVersusPlayer)
            node.AwaitBot(request, TimeSpan.FromSeconds(options.Value.BotWaitSeconds), time);
    }

    /// <summary>
    /// Pairs the seeker with whoever waits, or leaves it waiting (false). An opponent that turns out
    /// to be gone is passed over; a seeker that turns out to be gone puts its opponent back in the
    /// queue, since that one is still waiting and its own node knows nothing of the attempt.
    /// </summary>
    private async Task<bool> MatchAsync(Seeker seeker)
    {
        for (int attempt = 0; attempt < Pairings; attempt++)
        {
            var opponent = await GrainCalls.Timed(metrics.MatchmakerCalls, () => Matchmaker.Find(seeker));
            if (opponent is null)
                return false;
            // The one who waited fights on the left, as in one process.
            var result = await StartAsync(new BattleSetup(seeker.Type, seeker.Room, 0, new PlayerSeat(opponent.PlayerId, opponent.Session),
                new PlayerSeat(seeker.PlayerId, seeker.Session)));
            if (result == StartResult.Started)
                return true;
            log.LogInformation("Player {PlayerId} could not be seated against {OpponentId}; matching again",
                result == StartResult.FirstAway ? opponent.PlayerId : seeker.PlayerId, result == StartResult.FirstAway ? seeker.PlayerId : opponent.PlayerId);
            if (result == StartResult.SecondAway)
                seeker = opponent;
        }
        return true;
    }

    private async Task LeaveAsync(NodeSession node, long playerId)
    {
        if (node.WaitingFor is { } waiting && node.StopWaiting())
        {
            await GrainCalls.Timed(metrics.MatchmakerCalls, () => Matchmaker.Cancel(playerId, waiting.Request));
            log.LogInformation("{Event} by player {PlayerId} accepted", ClientEvents.BattleLeave, playerId);
        }
        else if (node.Battle is { } seat)
        {
            await GrainCalls.Timed(metrics.BattleCalls, () => grains.GetGrain<IBattleGrain>(seat.BattleId).Leave(playerId, "leave"));
            log.LogInformation("{Event} by player {PlayerId} accepted", ClientEvents.BattleLeave, playerId);
        }
        else
        {
            // The client also says this when it tears down a battle the server has already ended.
            Reject(node, ClientEvents.BattleLeave, "neither waiting nor in a battle");
        }
    }

    /// <summary>The name of a battle report ("bullet", "pet", "dmg") by its bytes, or null for any other event.</summary>
    public static string? ReportName(ReadOnlySpan<byte> utf8Name) =>
        utf8Name.SequenceEqual("bullet"u8) ? ClientEvents.Bullet
        : utf8Name.SequenceEqual("pet"u8) ? ClientEvents.Pet
        : utf8Name.SequenceEqual("dmg"u8) ? ClientEvents.Damage
        : null;

    /// <summary>Hands a report to the connection's battle straight when it runs on this node; false when it does not.</summary>
    public bool TryReportHere(NodeSession node, string eventName, ReadOnlySpan<byte> payload)
    {
        if (node.Session.PlayerId is not long playerId || node.Battle is not { } seat || Here(seat) is not { } battle)
            return false;
        Judged(node, seat, eventName, battle.ReportHere(playerId, eventName, payload));
        return true;
    }

    private async Task ReportAsync(NodeSession node, long playerId, IReadOnlyList<BattleReport> reports)
    {
        if (node.Battle is not { } seat)
        {
            foreach (var r in reports)
                Reject(node, r.Event, "not in a battle");
            return;
        }
        if (Here(seat) is { } battle)
        {
            foreach (var r in reports)
                Judged(node, seat, r.Event, battle.ReportHere(playerId, r.Event, r.Payload));
            return;
        }
        string?[] reasons;
        try
        {
            var sent = reports as BattleReport[] ?? reports.ToArray();
            reasons = await GrainCalls.Timed(metrics.BattleCalls, () => grains.GetGrain<IBattleGrain>(seat.BattleId).Report(playerId, sent));
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The battle's node is going or gone; the watch of the membership calls the battle off.
            log.LogDebug(ex, "{Count} reports of player {PlayerId} did not reach battle {BattleId}", reports.Count, playerId, seat.BattleId);
            return;
        }
        for (int i = 0; i < reasons.Length; i++)
            Judged(node, seat, reports[i].Event, reasons[i]);
    }

    private BattleGrain? Here(BattleSeat seat) => seat.Node.Equals(silo.SiloAddress) ? here.Find(seat.BattleId) : null;

    private void Judged(NodeSession node, BattleSeat seat, string eventName, string? reason)
    {
        if (reason == IBattleGrain.NoBattle && node.LeaveSeat(seat.BattleId))
            SendCalledOff(node, seat);
        else if (reason is not null)
            Reject(node, eventName, reason);
    }

    private async Task<StartResult> StartAsync(BattleSetup setup)
    {
        long id = await database.NextBattleIdAsync();
        return await GrainCalls.Timed(metrics.BattleCalls, () => grains.GetGrain<IBattleGrain>(id).Start(setup));
    }

    private static void SendCalledOff(NodeSession node, BattleSeat seat) =>
        node.Session.Send(ServerEvents.BattleLeave, RecordJson.ToObject(new BattleReward { r = seat.Room, t = seat.Type }));

    private static bool TryReadSearch(byte[]? payload, out BattleType type, out int level, out string? room)
    {
        (type, level, room) = (default, 0, null);
        if (!BattlePayload.TryObject(RawPayload.ToElement(payload), out var obj) || !BattlePayload.TryInt(obj, "battleType", out var t))
            return false;
        type = (BattleType)t;
        return type switch
        {
            BattleType.PlayerVersusPlayer => true,
            BattleType.SingleLevel => BattlePayload.TryInt(obj, "level", out level),
            BattleType.Tournament => BattlePayload.TryToken(obj, "code", BattleHandler.MaxRoomLength, out room!),
            _ => false,
        };
    }

    private static byte[] Requeue(NodeSession.Waiting waiting) =>
        JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["battleType"] = waiting.Type, ["code"] = waiting.Room });

    private void Reject(NodeSession node, string eventName, string reason)
    {
        // Position reports arrive fifteen times a second and a few always trail the end of a projectile or battle.
        var level = eventName is ClientEvents.Bullet or ClientEvents.Pet ? LogLevel.Debug : LogLevel.Information;
        if (log.IsEnabled(level))
            log.Log(level, "{Event} by player {PlayerId} on {SessionId} rejected: {Reason}",
                eventName, node.Session.PlayerId, node.Session.SessionId, reason);
    }
}
