using System.Text.Json.Nodes;
using MageDuel.Client.App;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Protocol.Events;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Net;

/// <summary>
/// One handler per server event, called by the dispatcher on the main loop in the fixed step.
/// Each reads its record, updates the store and announces the change. The lobby's own reactions
/// (scene loads, the battle view, the reward screen, the tournament platform) are attached by the
/// lobby through the hooks below, so that this class stands without it.
///
/// A key the server leaves out keeps its default, but a record that would corrupt the state is
/// refused whole, with an error line, before anything changes: a player without its id, or with
/// a count below zero, a reward below zero. Battle events while no battle runs belong to none and
/// are dropped with a debug line.
/// </summary>
public sealed class Response
{
    /// <summary>Runs after "start" has stored the player: loads the lobby and signs in to the platform.</summary>
    public Action<PlayerModel>? OnPlayerInit { get; set; }

    /// <summary>Runs after "battle_start" has stored the battle and announced it: opens the battle view.</summary>
    public Action<BattleModel>? OnBattleStart { get; set; }

    /// <summary>Runs for "battle_leave": shows the rewards on the result screen.</summary>
    public Action<BattleReward>? OnBattleLeave { get; set; }

    /// <summary>The return from a finished battle to the lobby, run 1500 ms after "battle_leave".</summary>
    public Action? ReturnToLobby { get; set; }

    /// <summary>Creates the other side's projectile when its deferred spawn fires.</summary>
    public Action<UnitProjectile>? SpawnProjectile { get; set; }

    /// <summary>Hands a coin-grant token back to the tournament platform client.</summary>
    public Action<string>? OnApiCoinResult { get; set; }

    // The shots of this battle that the server has ended. One that ends within the spawn delay
    // (it met a target or the ground at once) must never get its puppet, which would otherwise
    // hang where the shot was announced until its limit. Emptied at every battle start.
    private readonly HashSet<string> _ended = new(StringComparer.Ordinal);

    private static T Read<T>(JsonObject? o) where T : class =>
        RecordJson.Read<T>(o ?? throw new RecordParseException(typeof(T), "the payload is missing", null));

    /// <summary>
    /// The host whose log, analytics and tournament platform the handlers use: the one the client
    /// was registered with. Null before that, when the handlers only store and announce.
    /// </summary>
    public GameHost? Host { get; internal set; }

    private IAppEventService? AppEvents => Host?.Services.Get<IAppEventService>();

    private ITournamentPlatform? Platform => Host?.Services.Get<ITournamentPlatform>();

    private void Log(string line) => Host?.Log.Log(line);

    /// <summary>Null when the record may be stored, else why not.</summary>
    private static string? Problem(PlayerModel p)
    {
        if (p.id <= 0) return "the player has no id";
        if (p.CoinSoft < 0 || p.CoinHard < 0 || p.CoinCraft_0 < 0 || p.CoinCraft_1 < 0 || p.CoinCraft_2 < 0 || p.CoinCraft_3 < 0
            || p.CoinCraft_4 < 0 || p.CoinCraft_5 < 0 || p.CoinCraft_6 < 0 || p.CoinCraft_7 < 0)
            return "a coin count is below zero";
        return p.exp < 0 ? "the experience is below zero" : null;
    }

    private static string? Problem(BattleReward r) =>
        r.e < 0 || r.cs < 0 || r.c0 < 0 || r.c1 < 0 || r.c2 < 0 || r.c3 < 0 ? "a reward is below zero" : null;

    /// <summary>False, with the error line, when <paramref name="problem"/> names one.</summary>
    private static bool Acceptable(string eventName, string? problem)
    {
        if (problem is null) return true;
        if (GameHost.HasCurrent) GameHost.Current.Log.Error($"\"{eventName}\" refused: {problem}; nothing changed");
        return false;
    }

    /// <summary>True while a battle runs; otherwise the event belongs to none and is dropped.</summary>
    private static bool InBattle(string eventName)
    {
        if (PlayerStatic.battle != null) return true;
        if (GameHost.HasCurrent) GameHost.Current.Log.Debug($"\"{eventName}\" outside a battle; ignored");
        return false;
    }

    public void PlayerInit(JsonObject? o)
    {
        var player = Read<PlayerModel>(o);
        if (!Acceptable(ServerEvents.Start, Problem(player))) return;
        EventManager.MatchMacking.Publish(false);
        Log("player " + player.id);
        PlayerStatic.UpdateModel(player);
        OnPlayerInit?.Invoke(player);
        Host?.Services.Get<IAnalyticsService>()?.LogEvent("init", "level", player.level);
        EventManager.UpdateUI.Publish();
        AppEvents?.LogAppEvent("player_init");
    }

    public void Player(JsonObject? o)
    {
        var player = Read<PlayerModel>(o);
        if (!Acceptable(ServerEvents.Player, Problem(player))) return;
        PlayerStatic.UpdateModel(player);
        EventManager.UpdateUI.Publish();
    }

    public void Battle_Start(JsonObject? o)
    {
        EventManager.MatchMacking.Publish(false);
        var battle = Read<BattleModel>(o);
        PlayerStatic.battle = battle;
        _ended.Clear();
        // Reported before the view opens, so that the platform hears of the start even when
        // opening the view fails.
        if (battle.tp == TournamentBattle) Platform?.BattleStatus(battle.r ?? "", "start");
        EventManager.BattleStart.Publish();
        OnBattleStart?.Invoke(battle);
        AppEvents?.LogAppEvent("battle_start");
    }

    public void Battle_Leave(JsonObject? o)
    {
        if (!InBattle(ServerEvents.BattleLeave)) return;
        var reward = Read<BattleReward>(o);
        if (!Acceptable(ServerEvents.BattleLeave, Problem(reward))) return;
        EventManager.MatchMacking.Publish(false);
        OnBattleLeave?.Invoke(reward);
        if (reward.t == TournamentBattle) Platform?.BattleStatus(reward.r ?? "", reward.win ? "win" : "lose");
        // A second result within the wait restarts it: the name replaces the pending return.
        EventManager.DelayEvent.Add("BattleLeave", () => ReturnToLobby?.Invoke(), 1500, false);
        AppEvents?.LogAppEvent("battle_leave");
    }

    /// <summary>The battle type (and reward type) of a tournament battle.</summary>
    private const int TournamentBattle = 3;

    public void Battle_Update(JsonObject? o)
    {
        if (InBattle(ServerEvents.BattleUpdate)) PlayerStatic.UpdateBattle(Read<BattleInfo>(o));
    }

    public void Battle_BulletNew(JsonObject? o)
    {
        if (!InBattle(ServerEvents.BulletNew)) return;
        var p = Read<UnitProjectile>(o);
        if (p.oid == PlayerStatic.ID) return;
        EventManager.TriggerUnit.Publish(p.oid, "cast");
        Log("Battle_BulletNew " + p.w);
        EventManager.DelayEvent.Add("cast_" + p.oid + "_" + p.w, () =>
        {
            if (!_ended.Contains(p.id ?? "")) SpawnProjectile?.Invoke(p);
        }, 550, false);
    }

    public void Battle_Bullet(JsonObject? o)
    {
        if (InBattle(ServerEvents.Bullet)) EventManager.BulletUpdate.Publish(Read<UnitProjectile>(o));
    }

    public void Battle_BulletBounce(JsonObject? o)
    {
        if (InBattle(ServerEvents.BulletBounce)) EventManager.BulletBounce.Publish(Read<UnitProjectile>(o));
    }

    public void Battle_BulletDie(JsonObject? o)
    {
        if (!InBattle(ServerEvents.BulletDie)) return;
        var p = Read<UnitProjectile>(o);
        if (p.id != null) _ended.Add(p.id);
        EventManager.BulletDie.Publish(p.id ?? "", p.pos);
    }

    public void Battle_DmgEvent(JsonObject? o)
    {
        if (InBattle(ServerEvents.DamageEvent)) EventManager.TriggerUnit.Publish(Read<SimpleLongData>(o).i, "damage");
    }

    // The server has put the player into matchmaking; the object says nothing more.
    public void Battle_Wait(JsonObject? _) => EventManager.MatchMacking.Publish(true);

    public void Config_Event(JsonObject? o) => PlayerStatic.config = Read<ConfigData>(o);

    public void ApiCoinResult(JsonObject? o) => OnApiCoinResult?.Invoke(Read<SimpleStringData>(o).s ?? "");
}
