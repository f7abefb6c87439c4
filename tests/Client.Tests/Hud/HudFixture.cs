/*
 * Gives battle HUD tests a client host that runs without a player, with its own analytics and
 * battle reporter services in place. The constructor installs both, then writes the player id and,
 * if one is given, a battle into PlayerStatic. After that, Update merges new values into the
 * stored battle and Frames steps the host so the view can react. PlayerStatic is static, so what
 * one fixture stores is visible to any other in the same process.
 */
using MageDuel.Client.Battle;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Battle;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Hud;

/// <summary>Every analytics event, as "name param=value".</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<string> Events = new();
    public void LogEvent(string eventName, string parameterName, string value) => Events.Add($"{eventName} {parameterName}={value}");
    public void LogEvent(string eventName, string parameterName, long value) => Events.Add($"{eventName} {parameterName}={value}");
}

/// <summary>A headless host with a stored battle and the built battle view; frames at a fixed step.</summary>
public sealed class HudFixture : IDisposable
{
    public const long Me = 101;
    public readonly TestClient Client = new();
    public readonly RecordingAnalytics Analytics = new();
    public readonly RecordingReporter Sent = new();

    /// <summary>
    /// The invariant culture keeps -5.2 from being written as -5,2, which would break the JSON.
    /// With three dollar signs, single and double braces stay literal and only triple braces insert
    /// a value. The other side stands at the mirrored x, so the default puts the players at -5.2
    /// and 5.2.
    /// </summary>
    public static string Battle(float myX = -5.2f, int myHp = 100, int otherHp = 80, int tp = 0, int t = 83, float mana = 50, int mm = 100, int mnc = 25, long id = 7) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $$$"""
        {"r":"","id":{{{id}}},"s":"Battle_0","z":"arena_0","t":{{{t}}},"tp":{{{tp}}},
         "u0":{"nm":"Me","pId":101,"sk":"mage_1","hp":{{{myHp}}},"wpn":2,"mana":{{{mana}}},"mm":{{{mm}}},"mnc":{{{mnc}}},"pos":{"x":{{{myX}}},"y":-3.6},"ppid":1001,"psk":"imp","php":30,"phpm":40,"ppos":{"x":0,"y":0},"h":false},
         "u1":{"nm":"Other","pId":202,"sk":"mage_3","hp":{{{otherHp}}},"wpn":4,"mana":50,"mm":100,"mnc":25,"pos":{"x":{{{-myX}}},"y":-3.6},"ppid":2002,"psk":"bat","php":10,"phpm":40,"ppos":{"x":0,"y":0},"h":false}}
        """);

    public HudFixture(string? battle = null)
    {
        Host.Services.Set<IBattleReporter>(Sent);
        Host.Services.Set<IAnalyticsService>(Analytics);
        // Equals the pId of u0 in Battle, which makes u0 the local player's side.
        PlayerStatic.ID = Me;
        if (battle != null) Store(battle);
    }

    public static void Store(string json) => PlayerStatic.battle = RecordJson.Read<BattleModel>(json);

    /// <summary>A "battle_update" with new health and mana for both sides, merged as the handler does.</summary>
    public static void Update(int myHp, int otherHp, float myMana = 50, int t = 60)
    {
        // A battle must have been stored first, or this fails on null.
        var b = PlayerStatic.battle!;
        // Writing to JSON and reading back yields separate copies of both sides, so the changes
        // below reach the stored battle only through UpdateBattle.
        var info = RecordJson.Read<BattleInfo>(RecordJson.Write(new BattleInfo { u0 = b.u0, u1 = b.u1, t = t }));
        info.u0!.hp = myHp;
        info.u0.mana = myMana;
        info.u1!.hp = otherHp;
        PlayerStatic.UpdateBattle(info);
    }

    public GameHost Host => Client.Host;

    public void Frames(int n = 1) => Host.StepFrames(n, 1f / 30f);

    public void Dispose() => Client.Dispose();
}
