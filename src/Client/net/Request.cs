using System.Text.Json.Nodes;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Protocol;
using MageDuel.Protocol.Events;
using Zorvik;

namespace MageDuel.Client.Net;

/// <summary>
/// Builds every message the client sends to the game server and sends it at once. Keys go out in
/// the order the server reads them. Nothing is queued or retried: a message built while the
/// socket is closed is lost. Called on the main loop, except <see cref="Login"/>, which runs in
/// the socket's open callback on its worker thread.
/// </summary>
public sealed class Request
{
    private volatile GameHost? _host;

    /// <summary>
    /// The host whose log and analytics the messages are recorded in: the one the client was
    /// registered with. Null before that, when nothing is recorded (the messages still go out).
    /// </summary>
    public GameHost? Host
    {
        get => _host;
        internal set => _host = value;
    }

    private static void Send(string ev, JsonObject? data) => ServerSocket.instance?.SendEvent(ev, data);

    // The application log takes lines from any thread; the login's comes from the socket's.
    private void Log(string line) => _host?.Log.Log(line);

    private IAnalyticsService? Analytics => _host?.Services.Get<IAnalyticsService>();

    private IAppEventService? AppEvents => _host?.Services.Get<IAppEventService>();

    /// <summary>Either identifier alone logs the player in, so the log shows their tags only.</summary>
    public void Login(string social)
    {
        Log("social: " + (social is null or "none" ? "none" : IdentityTag.Of(social)) + ", device " + IdentityTag.Of(PlayerStatic.deviceID));
        Send(ClientEvents.Login, new JsonObject
        {
            ["ver"] = PlayerStatic.clientVersion,
            ["device"] = PlayerStatic.deviceID ?? "",
            ["social"] = social ?? "",
            ["push"] = PlayerStatic.PushToken ?? "",
        });
    }

    /// <summary>The last battle search sent, so that a result screen can ask for the same kind of battle again.</summary>
    public BattleSearch? LastSearch { get; internal set; }

    public void FindBattle()
    {
        LastSearch = new BattleSearch(BattleSearch.PlayerVersusPlayer);
        Send(ClientEvents.FindArena, new JsonObject { ["battleType"] = 0 });
        AppEvents?.LogAppEvent("find_battle_pvp");
    }

    public void OpenSingleMap(int level)
    {
        LastSearch = new BattleSearch(BattleSearch.SingleLevel, level);
        Log("OpenSingleMap " + level);
        Send(ClientEvents.FindArena, new JsonObject { ["battleType"] = 2, ["level"] = level });
        AppEvents?.LogAppEvent("find_battle_single", level);
    }

    public void OpenTournament(string id)
    {
        LastSearch = new BattleSearch(BattleSearch.Tournament, Code: id);
        Send(ClientEvents.FindArena, new JsonObject { ["battleType"] = 3, ["code"] = id ?? "" });
        AppEvents?.LogAppEvent("find_battle_tournament");
    }

    /// <summary>Sends a search again exactly as it went out the first time.</summary>
    public void Search(BattleSearch search)
    {
        switch (search.BattleType)
        {
            case BattleSearch.PlayerVersusPlayer: FindBattle(); break;
            case BattleSearch.SingleLevel: OpenSingleMap(search.Level); break;
            case BattleSearch.Tournament: OpenTournament(search.Code ?? ""); break;
        }
    }

    public void Battle_Leave()
    {
        Send(ClientEvents.BattleLeave, null);
        AppEvents?.LogAppEvent("battle_exit");
    }

    public void Skin_Random() => Send(ClientEvents.RandomSkin, null);

    public void Item_Select(string t, int id) => SendItem(ClientEvents.ItemSelect, t, id, "pet_select", "armor_select");

    public void Item_Upgrade(string t, int id) => SendItem(ClientEvents.ItemUpgrade, t, id, "pet_upgrade", "armor_upgrade");

    public void Item_Buy(string t, int id)
    {
        Log("ID = " + id);
        SendItem(ClientEvents.ItemBuy, t, id, "pet_buy", "armor_buy");
    }

    private void SendItem(string ev, string t, int id, string spellEvent, string armorEvent)
    {
        var data = new JsonObject { ["t"] = t ?? "", ["i"] = id };
        if (t is "spell" or "armor")
        {
            var entry = t == "spell" ? PlayerStatic.GetSpellLevelParam(id) : PlayerStatic.GetArmorLevelParam(id);
            // Selection and upgrade are offered only for owned items; an unowned one reads as level 0,
            // which is what a purchase sends too.
            data["l"] = entry != null ? entry.level + 1 : 0;
            AppEvents?.LogAppEvent(t == "spell" ? spellEvent : armorEvent, id);
        }
        Send(ev, data);
    }

    public void Shop_BuySoft(string id)
    {
        Send(ClientEvents.ShopBuySoft, new JsonObject { ["s"] = id ?? "" });
        Analytics?.LogEvent("shop", "soft", id ?? "");
        AppEvents?.LogAppEvent("buy_soft", null, new Dictionary<string, object> { ["id"] = id ?? "" });
    }

    public void Craft_Start(int id)
    {
        Send(ClientEvents.CraftStart, new JsonObject { ["i"] = id });
        Analytics?.LogEvent("craft", "start", id);
        AppEvents?.LogAppEvent("craft_start", id);
    }

    /// <summary>The server is told the running craft; the analytics keep the id the caller gave.</summary>
    public void Craft_Speedup(int id)
    {
        int craft = PlayerStatic.player?.CraftId ?? id;
        Send(ClientEvents.CraftSpeedup, new JsonObject { ["i"] = craft });
        Analytics?.LogEvent("craft", "speedup", id);
        AppEvents?.LogAppEvent("craft_speedup", id);
    }

    /// <summary>The server is told the running craft; the analytics keep the id the caller gave.</summary>
    public void Craft_Collect(int id)
    {
        int craft = PlayerStatic.player?.CraftId ?? id;
        Send(ClientEvents.CraftCollect, new JsonObject { ["i"] = craft });
        Analytics?.LogEvent("craft", "collect", id);
        AppEvents?.LogAppEvent("craft_collect", id);
    }

    public void Battle_Bullet(IBulletReport bullet, string type)
    {
        var pos = bullet.CurrentPosition;
        Send(ClientEvents.Bullet, new JsonObject
        {
            ["id"] = bullet.id ?? "",
            ["w"] = bullet.w ?? "",
            ["oid"] = bullet.owner,
            ["t"] = type ?? "",
            ["x"] = pos.X,
            ["y"] = pos.Y,
        });
    }

    public void Battle_Damage(long target, string bid) =>
        Send(ClientEvents.Damage, new JsonObject { ["t"] = target, ["bid"] = bid ?? "" });

    public void Pet_Pos(IPetReport pet)
    {
        var pos = pet.CurrentPosition;
        Send(ClientEvents.Pet, new JsonObject { ["id"] = pet.id, ["x"] = pos.X, ["y"] = pos.Y });
    }

    public void ChangeName(string text) => Send(ClientEvents.NewName, new JsonObject { ["s"] = Util.XmlFormat(text ?? "") });

    public void FreeGems(string data)
    {
        Send(ClientEvents.FreeGems, new JsonObject { ["s"] = data ?? "" });
        AppEvents?.LogAppEvent("free_gems");
    }

    public void ApiCoin(string token, string value)
    {
        Send(ClientEvents.ApiCoin, new JsonObject { ["t"] = token ?? "", ["v"] = value ?? "" });
        AppEvents?.LogAppEvent("coin_from_api");
    }
}

/// <summary>One <c>findArena</c> as the client sent it: the battle type and, for its type, the level or the room code.</summary>
public readonly record struct BattleSearch(int BattleType, int Level = 0, string? Code = null)
{
    public const int PlayerVersusPlayer = 0;
    public const int SingleLevel = 2;
    public const int Tournament = 3;
}
