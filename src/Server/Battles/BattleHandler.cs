using System.Text.Json;
using MageDuel.Protocol.Events;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;

namespace MageDuel.Server.Battles;

/// <summary>
/// The battle messages of a client: "findArena", "bullet", "dmg", "pet" and "battle_leave". Each
/// payload is read strictly first; a malformed or refused message changes nothing and is answered
/// with nothing (the client has no event for a refusal). Called on the sender's connection thread.
/// Payloads come as the frame's JSON text: "bullet" and "pet", the bulk of a battle's traffic, are
/// read from it in place (<see cref="BattleReports"/>), the rarer ones as a parsed element.
/// </summary>
internal sealed class BattleHandler(IBattleDirectory matchmaker, BattleMetrics metrics, ILogger<BattleHandler> log) : IRawGameHandler
{
    /// <summary>The client's projectile ids are 15 letters; anything much longer is not one.</summary>
    internal const int MaxShotIdLength = 32;
    internal const int MaxRoomLength = 64;
    internal const int MaxTemplateLength = 32;

    public IReadOnlyCollection<string> Events { get; } = [ClientEvents.FindArena, ClientEvents.Bullet, ClientEvents.Damage, ClientEvents.Pet, ClientEvents.BattleLeave];

    public void Handle(IGameSession session, string eventName, JsonElement? payload) =>
        Handle(session, eventName, RawPayload.ToJson(payload));

    public void Handle(IGameSession session, string eventName, ReadOnlySpan<byte> payloadJson)
    {
        var verdict = Process(session, eventName, payloadJson);
        if (eventName == ClientEvents.Damage) metrics.Hit(verdict);
        if (verdict.Accepted)
        {
            if (eventName is ClientEvents.FindArena or ClientEvents.BattleLeave)
                log.LogInformation("{Event} by player {PlayerId} accepted", eventName, session.PlayerId);
        }
        else
        {
            // Position reports arrive fifteen times a second and a few always trail the end of a projectile or battle.
            var level = eventName is ClientEvents.Bullet or ClientEvents.Pet ? LogLevel.Debug : LogLevel.Information;
            if (log.IsEnabled(level))
                log.Log(level, "{Event} by player {PlayerId} on {SessionId} rejected: {Reason}",
                    eventName, session.PlayerId, session.SessionId, verdict.Reason);
        }
    }

    public void OnDisconnected(IGameSession session) => matchmaker.Leave(session, "disconnect");

    internal Verdict Process(IGameSession session, string eventName, ReadOnlySpan<byte> payload)
    {
        if (session.PlayerId is not long playerId)
            return Verdict.Reject("not logged in");
        return eventName switch
        {
            ClientEvents.Bullet => Bullet(session, payload),
            ClientEvents.Pet => Pet(session, payload),
            ClientEvents.FindArena => FindArena(session, playerId, RawPayload.ToElement(payload)),
            ClientEvents.BattleLeave => Leave(session),
            ClientEvents.Damage => Damage(session, RawPayload.ToElement(payload)),
            _ => Verdict.Reject("not a battle message"),
        };
    }

    private Verdict FindArena(IGameSession session, long playerId, JsonElement? payload)
    {
        if (!BattlePayload.TryObject(payload, out var obj) || !BattlePayload.TryInt(obj, "battleType", out var type))
            return Malformed;
        switch ((BattleType)type)
        {
            case BattleType.PlayerVersusPlayer:
                return matchmaker.Find(session, playerId, BattleType.PlayerVersusPlayer, 0, null);
            case BattleType.SingleLevel:
                if (!BattlePayload.TryInt(obj, "level", out var level)) return Malformed;
                return matchmaker.Find(session, playerId, BattleType.SingleLevel, level, null);
            case BattleType.Tournament:
                if (!BattlePayload.TryToken(obj, "code", MaxRoomLength, out var code)) return Malformed;
                return matchmaker.Find(session, playerId, BattleType.Tournament, 0, code);
            default:
                return Verdict.Reject("unknown battle type");
        }
    }

    private Verdict Leave(IGameSession session)
    {
        // The client also says this when it tears down a battle the server has already ended.
        if (!matchmaker.IsWaiting(session) && matchmaker.BattleOf(session) is null)
            return Verdict.Reject("neither waiting nor in a battle");
        matchmaker.Leave(session, "leave");
        return Verdict.Ok;
    }

    private Verdict Bullet(IGameSession session, ReadOnlySpan<byte> payload)
    {
        Span<char> id = stackalloc char[MaxShotIdLength * BattleReports.BytesPerChar];
        Span<char> template = stackalloc char[MaxTemplateLength * BattleReports.BytesPerChar];
        if (!BattleReports.TryReadShot(payload, id, template, out var shot))
            return Malformed;
        if (matchmaker.BattleOf(session) is not { } battle)
            return Verdict.Reject("not in a battle");
        return battle.Bullet(session, shot.Id, shot.Template, shot.Owner, shot.Kind, shot.Pos);
    }

    private Verdict Damage(IGameSession session, JsonElement? payload)
    {
        if (!BattlePayload.TryObject(payload, out var obj)
            || !BattlePayload.TryLong(obj, "t", out var target)
            || !BattlePayload.TryToken(obj, "bid", MaxShotIdLength, out var shot))
            return Malformed;
        if (matchmaker.BattleOf(session) is not { } battle)
            return Verdict.Reject("not in a battle");
        return battle.Damage(session, target, shot);
    }

    private Verdict Pet(IGameSession session, ReadOnlySpan<byte> payload)
    {
        if (!BattleReports.TryReadPet(payload, out var id, out var pos))
            return Malformed;
        if (matchmaker.BattleOf(session) is not { } battle)
            return Verdict.Reject("not in a battle");
        return battle.Pet(session, id, pos);
    }

    private static Verdict Malformed => Verdict.Reject("malformed payload");
}
