/*
 * Calls the inbound handlers directly with parsed JSON, with no socket involved, and checks what
 * they store, publish and pass to their hooks. Channel subscribers and most hooks append to the
 * one list `_seen`, so a single comparison proves the order across them. Work that a handler
 * defers, such as a projectile spawn or the return to the lobby, runs only when `Frames` advances
 * the game time and then updates `DelayEvent`.
 */
using System.Text.Json.Nodes;
using MageDuel.Client.App;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Hud;
using MageDuel.Client.Tests.Platform;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Net;

/// <summary>The inbound handlers as the dispatcher calls them, with the store and the channels they touch.</summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class ResponseTests : IDisposable
{
    private readonly TestClient _client = new();
    private readonly Response _r = EventManager.Responses;
    private readonly List<string> _seen = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// Kept apart from `_seen` because spawns arrive later, through a hook rather than a channel.
    /// </summary>
    private readonly List<UnitProjectile> _spawned = new();

    private GameHost Host => _client.Host;

    public ResponseTests()
    {
        Host.Log.MessageReceived += m => _log.Add(m.Text);
        EventManager.MatchMacking.Subscribe(b => _seen.Add("match " + b));
        EventManager.UpdateUI.Subscribe(() => _seen.Add("ui"));
        EventManager.BattleStart.Subscribe(() => _seen.Add("battle start"));
        EventManager.TriggerUnit.Subscribe((id, t) => _seen.Add($"trigger {id} {t}"));
        EventManager.BulletDie.Subscribe((id, pos) => _seen.Add($"die {id} {pos.X} {pos.Y}"));
        EventManager.UpdateUnit.Subscribe(u => _seen.Add("unit " + u.pId));
        // Takes the place of real spawning, so a projectile that falls due is only recorded.
        _r.SpawnProjectile = _spawned.Add;
    }

    public void Dispose() => _client.Dispose();

    private static JsonObject Json(string text) => JsonNode.Parse(text)!.AsObject();

    /// <summary>
    /// The deferred actions get one pass, after the whole span has elapsed. Everything that fell
    /// due within the span therefore runs together at its end.
    /// </summary>
    private void Frames(float seconds)
    {
        Host.StepSeconds(seconds);
        EventManager.DelayEvent.Update();
    }

    [Fact]
    public void Start_ends_matchmaking_stores_the_player_then_refreshes_the_views()
    {
        PlayerModel? hooked = null;
        _r.OnPlayerInit = p => { hooked = p; _seen.Add("lobby"); };

        _r.PlayerInit(Json("""{"id":7,"level":3}"""));

        Assert.Equal(new[] { "match False", "lobby", "ui" }, _seen);
        Assert.Equal(7, PlayerStatic.ID);
        // The hook must receive the stored instance itself, not an equal copy.
        Assert.Same(PlayerStatic.player, hooked);
        Assert.Contains("player 7", _log);
    }

    [Fact]
    public void Battle_start_ends_matchmaking_and_stores_the_battle_before_announcing_it()
    {
        BattleModel? storedWhenAnnounced = null;
        // Reads the store during the announcement. If the handler stored the battle afterwards,
        // this would capture null and the id check would fail.
        EventManager.BattleStart.Subscribe(() => storedWhenAnnounced = PlayerStatic.battle);

        _r.Battle_Start(Json("""{"id":5,"s":"Battle_2","tp":0}"""));

        Assert.Equal(new[] { "match False", "battle start" }, _seen);
        Assert.Equal(5, storedWhenAnnounced!.id);
    }

    /// <summary>
    /// Only type 3 talks to the platform; for types 2 and 0 the null result means neither a start
    /// nor an end report is expected.
    /// </summary>
    [Theory]
    [InlineData(3, true, "room:win")]
    [InlineData(3, false, "room:lose")]
    [InlineData(2, true, null)]
    [InlineData(0, false, null)]
    public void A_tournament_battle_is_reported_to_the_platform_at_its_start_and_its_end(int type, bool win, string? result)
    {
        Host.Services.Set<ITournamentPlatform>(new RecordingPlatform { Seen = _seen.Add });
        _r.OnBattleStart = _ => _seen.Add("view");
        _r.OnBattleLeave = _ => _seen.Add("result");
        _r.ReturnToLobby = () => _seen.Add("lobby");

        // With the $$ prefix, double braces interpolate and single braces stay JSON. The bool is
        // spelled out below because C# would format it as "True", which is not valid JSON.
        _r.Battle_Start(Json($$"""{"id":5,"tp":{{type}},"r":"room"}"""));
        _r.Battle_Leave(Json($$"""{"win":{{(win ? "true" : "false")}},"t":{{type}},"r":"room"}"""));
        // Brackets the delay of the return to the lobby: not yet at 1.4 seconds, done by 1.6.
        Frames(1.4f);
        Assert.DoesNotContain("lobby", _seen);
        Frames(0.2f);

        // The start is told before the battle is announced and its view opens; the result after
        // the result screen shows and before the return to the lobby.
        var expected = new List<string> { "match False" };
        if (result != null) expected.Add("room:start");
        expected.AddRange(["battle start", "view", "match False", "result"]);
        if (result != null) expected.Add(result);
        expected.Add("lobby");
        Assert.Equal(expected, _seen);
    }

    [Fact]
    public void Battle_leave_ends_matchmaking_then_hands_the_result_on_and_each_of_the_three_is_counted()
    {
        var analytics = new RecordingAnalytics();
        var appEvents = new RecordingAppEvents();
        Host.Services.Set<IAnalyticsService>(analytics);
        Host.Services.Set<IAppEventService>(appEvents);
        BattleReward? left = null;
        // The handlers must cope with hooks that are null, so these two are cleared before their
        // messages arrive.
        _r.OnPlayerInit = null;
        _r.OnBattleStart = null;
        _r.OnBattleLeave = reward => { left = reward; _seen.Add("result"); };
        _r.PlayerInit(Json("""{"id":7,"level":3}"""));
        _r.Battle_Start(Json("""{"id":5,"tp":3,"r":"room"}"""));
        // Drops what the init and the start published, leaving only the leave's own entries to
        // compare. The unknown key "extra" below must not disturb parsing.
        _seen.Clear();
        _r.Battle_Leave(Json("""{"win":true,"t":3,"r":"room","cs":40,"extra":1}"""));

        Assert.Equal(new[] { "match False", "result" }, _seen);
        Assert.Equal((true, 3, "room", 40), (left!.win, left.t, left.r, left.cs));
        // Leaving does not clear the stored battle.
        Assert.NotNull(PlayerStatic.battle);
        Assert.Equal(new[] { "init level=3" }, analytics.Events);
        Assert.Equal(new[] { "player_init", "battle_start", "battle_leave" }, appEvents.Names);
    }

    [Fact]
    public void Bullet_new_of_the_own_player_publishes_and_spawns_nothing()
    {
        PlayerStatic.UpdateModel(new PlayerModel { id = 3 });
        PlayerStatic.battle = new BattleModel();
        _r.Battle_BulletNew(Json("""{"id":"aaa","w":"spell_1","oid":3}"""));
        // One second is longer than the spawn delay, so a spawn that was merely deferred would
        // show up too.
        Frames(1f);
        Assert.Empty(_seen);
        Assert.Empty(_spawned);
    }

    /// <summary>
    /// The pending spawn is keyed by shooter and template, as in cast_9_spell_1, so spell_2 has its
    /// own entry. The replacement restarts the delay: after the 0.5 second step, 0.7 seconds have
    /// passed since "first" and nothing has spawned, and 0.1 later "second" and "other" are both
    /// due. The cast trigger is still published for all three messages.
    /// </summary>
    [Fact]
    public void A_second_bullet_new_of_one_shooter_and_template_replaces_the_pending_spawn()
    {
        PlayerStatic.UpdateModel(new PlayerModel { id = 3 });
        PlayerStatic.battle = new BattleModel();
        _r.Battle_BulletNew(Json("""{"id":"first","w":"spell_1","oid":9,"pos":{"x":1,"y":2}}"""));
        Frames(0.2f);
        _r.Battle_BulletNew(Json("""{"id":"second","w":"spell_1","oid":9}"""));
        _r.Battle_BulletNew(Json("""{"id":"other","w":"spell_2","oid":9}"""));
        Assert.True(EventManager.DelayEvent.IsPending("cast_9_spell_1"));

        Frames(0.5f);
        Assert.Empty(_spawned);
        Frames(0.1f);

        // Sorted because both spawn in the same pass and their order is not under test.
        Assert.Equal(new[] { "other", "second" }, _spawned.Select(p => p.id).Order());
        Assert.Equal(new[] { "trigger 9 cast", "trigger 9 cast", "trigger 9 cast" }, _seen);
        Assert.Contains("Battle_BulletNew spell_1", _log);
    }

    [Fact]
    public void Projectile_ends_hits_and_matchmaking_reach_their_channels()
    {
        PlayerStatic.battle = new BattleModel();
        _r.Battle_BulletDie(Json("""{"id":"b1","pos":{"x":-1.5,"y":2}}"""));
        // The id exceeds the 32-bit range, so it must be carried as a long.
        _r.Battle_DmgEvent(Json("""{"i":12345678901}"""));
        _r.Battle_Wait(Json("""{"anything":[1,2]}"""));
        // The wait handler needs nothing from its payload, so null works as well as an object.
        _r.Battle_Wait(null);

        Assert.Equal(new[] { "die b1 -1.5 2", "trigger 12345678901 damage", "match True", "match True" }, _seen);
    }

    /// <summary>
    /// The payload names two units, yet without a stored battle none is published and no battle is
    /// created from it.
    /// </summary>
    [Fact]
    public void Battle_update_before_any_battle_start_changes_nothing()
    {
        _r.Battle_Update(Json("""{"u0":{"pId":1},"u1":{"pId":2},"t":5}"""));
        Assert.Null(PlayerStatic.battle);
        Assert.Empty(_seen);
    }

    /// <summary>
    /// A payload must parse completely before anything is stored. The first has a readable id 5
    /// beside a number where `Nickname` needs text, and the stored id still stays 4. A null player
    /// payload throws as well.
    /// </summary>
    [Fact]
    public void Unreadable_or_missing_payloads_fail_their_handler_and_keep_the_store()
    {
        var player = new PlayerModel { id = 4 };
        PlayerStatic.UpdateModel(player);
        var config = new ConfigData();
        PlayerStatic.config = config;

        Assert.Throws<RecordParseException>(() => _r.Player(Json("""{"id":5,"Nickname":7}""")));
        Assert.Throws<RecordParseException>(() => _r.Config_Event(Json("""{"spells":{}}""")));
        Assert.Throws<RecordParseException>(() => _r.Player(null));

        Assert.Same(player, PlayerStatic.player);
        Assert.Equal(4, PlayerStatic.ID);
        Assert.Same(config, PlayerStatic.config);
        Assert.DoesNotContain("ui", _seen);
    }
}
