using System.Globalization;
using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.App;

/// <summary>
/// What the autoplay plays: how many battles, and which single-player level (null: player
/// against player); and how long, in seconds of game time, it waits for the lobby, for a battle
/// after a search, and for a result past the battle's own clock before it gives that up.
/// </summary>
public sealed record AutoPlaySettings(int Battles = 1, int? SingleLevel = null)
{
    public float LobbySeconds { get; init; } = 120;
    public float SearchSeconds { get; init; } = 120;
    public float ResultMarginSeconds { get; init; } = 60;
}

/// <summary>
/// Plays the game by itself, for soaks and whole-game tests: in the lobby it searches for a
/// battle (or starts the single-player level it was given), in the battle it aims and casts its
/// own hero's spells by the arena's aiming recipes with the bot's jitter, so it misses now and
/// then, and after the result it goes back to the lobby with everyone else and searches again
/// until it has played its battles. It drives the aiming controller the way the pointer does, so
/// its spells are launched, reported and paid for like a player's. One line per battle and a
/// summary go to <see cref="Output"/>; <see cref="ExitCode"/> is 0 once every battle reached a
/// result. Its watchdogs run on game time. Main loop only.
/// </summary>
public sealed class AutoPlay : Component
{
    /// <summary>How long a cast is aimed: the drag grows to its full strength over this time.</summary>
    public const float AimSeconds = 0.5f;

    private enum Phase { Lobby, Searching, Fighting, Done }

    private Phase _phase = Phase.Lobby;
    private float _phaseStart;
    private int _battle = 1;
    private int _victories, _defeats, _coins, _experience;
    private readonly List<string> _failures = new();

    private long _battleId;
    private int _startClock;
    private string _opponent = "";
    private BattleReward? _seenReward;
    private BattleManager? _arena;

    private bool _aiming;
    private float _aimStart;
    private Vector2 _jitter;
    private int _shots;
    private float _nextCast;

    public AutoPlaySettings Settings { get; set; } = new();

    /// <summary>Where the battle lines and the summary go.</summary>
    public TextWriter Output { get; set; } = TextWriter.Null;

    /// <summary>True once the summary has been written.</summary>
    public bool Finished => _phase == Phase.Done;

    /// <summary>0 when every battle reached a result; 1 otherwise, or while it is still playing.</summary>
    public int ExitCode => Finished && _failures.Count == 0 ? 0 : 1;

    /// <summary>Why battles did not reach a result, in order.</summary>
    public IReadOnlyList<string> Failures => _failures;

    private Action? _quitting;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        _quitting = OnQuitting;
        Host.Quitting += _quitting;
    }

    protected override void OnDestroy()
    {
        if (_quitting != null) Host.Quitting -= _quitting;
    }

    // The window closed or the frame limit came first: say how far it got.
    private void OnQuitting()
    {
        if (Finished) return;
        _failures.Add($"battle {_battle}/{Settings.Battles}: stopped before it reached a result");
        Summarise();
    }

    private float Now => Time.Time;

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseStart = Now;
    }

    protected override void Update()
    {
        var nav = UIController.instance;
        switch (_phase)
        {
            case Phase.Lobby:
                if (nav is { HomeView.ActiveSelf: true, InBattle: false } && PlayerStatic.player != null)
                    Search(nav);
                else if (Now - _phaseStart > Settings.LobbySeconds)
                    Stop($"the lobby did not open within {Settings.LobbySeconds:0} s (does the server at {ServerUrl} answer?)");
                break;
            case Phase.Searching:
                if (PlayerStatic.battle is { u0: not null, u1: not null } b && b.id != _battleId)
                    Begin(b, nav);
                else if (Now - _phaseStart > Settings.SearchSeconds)
                    Fail($"no battle started within {Settings.SearchSeconds:0} s of the search");
                break;
            case Phase.Fighting:
                if (nav?.rewardUi is { rewardModel: { } reward } && !ReferenceEquals(reward, _seenReward))
                    Result(reward);
                else if (nav is { InBattle: false })
                    Fail("the battle was left without a result");
                else if (Now - _phaseStart > _startClock + Settings.ResultMarginSeconds)
                    Fail($"no result {Settings.ResultMarginSeconds:0} s after the battle's clock ran out");
                else
                    Fight();
                break;
        }
    }

    private string ServerUrl => Host.Services.Get<ServerSocketSettings>()?.ServerUrl ?? "(none)";

    private void Search(UIController nav)
    {
        if (Settings.SingleLevel is int level)
        {
            int need = PlayerStatic.GetSingleGameParam(level).level, cups = SingleGameItemUI.TotalCups();
            if (cups < need)
            {
                Stop($"single-player level {level} is locked: it needs {need} {(need == 1 ? "cup" : "cups")} and the player has {cups}");
                return;
            }
        }
        _seenReward = nav.rewardUi?.rewardModel;
        _battleId = PlayerStatic.battle?.id ?? _battleId;
        nav.SearchOnceHome(Settings.SingleLevel is int n ? new BattleSearch(BattleSearch.SingleLevel, n) : new BattleSearch(BattleSearch.PlayerVersusPlayer));
        Enter(Phase.Searching);
    }

    private void Begin(BattleModel battle, UIController? nav)
    {
        _battleId = battle.id;
        _startClock = battle.t;
        _opponent = (battle.u0!.pId == PlayerStatic.ID ? battle.u1!.nm : battle.u0.nm) ?? "?";
        _seenReward = nav?.rewardUi?.rewardModel;
        _arena = null;
        _aiming = false;
        _shots = 0;
        _nextCast = Now;
        Host.Log.Log($"AutoPlay: battle {_battle}/{Settings.Battles} ({battle.id}) against {_opponent}");
        Enter(Phase.Fighting);
    }

    /// <summary>
    /// One frame of the own side of the battle: when the aim is ready, a press; then a drag that
    /// grows toward the recipe for where both heroes stand now; then the release.
    /// </summary>
    private void Fight()
    {
        var aim = AimControll.instance;
        if (aim?.parent == null || aim.parent.IsDestroyed) return;
        if (_arena == null || _arena.IsDestroyed) _arena = GameObject.FindObjectOfType<BattleManager>();
        if (_arena == null) return;

        if (_aiming)
        {
            if (Enemy(aim) is not { } enemy) return;
            float grown = Math.Clamp((Now - _aimStart) / AimSeconds, 0, 1);
            var force = HelpController.RecipeFor(_arena.helpPositions, aim.parent.Position, enemy.Transform.Position) + _jitter;
            aim.AimWith(force * (0.35f + 0.65f * grown));
            if (grown < 1) return;
            _aiming = false;
            aim.ReleaseAim();
            _nextCast = Now + Host.Services.Require<BattleRandom>().Between(4, 12) / 10f;
            return;
        }
        if (Now < _nextCast || !aim.ReadyToAim || Enemy(aim) == null) return;
        _jitter = HelpController.Jitter(_shots++, Host.Services.Require<BattleRandom>());
        _aiming = aim.PressAim();
        _aimStart = Now;
    }

    private Unit? Enemy(AimControll aim)
    {
        foreach (var p in _arena!.players)
            if (p != null && !p.IsDestroyed && p.model != null && p.model.pId != PlayerStatic.ID && p.Transform != aim.parent)
                return p;
        return null;
    }

    private void Result(BattleReward reward)
    {
        _seenReward = reward;
        var battle = PlayerStatic.battle;
        int seconds = battle != null && battle.id == _battleId ? Math.Max(0, _startClock - battle.t) : (int)(Now - _phaseStart);
        if (reward.win) _victories++; else _defeats++;
        _coins += reward.cs;
        _experience += reward.e;
        int craft = reward.c0 + reward.c1 + reward.c2 + reward.c3;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"battle {_battle}/{Settings.Battles}: {(reward.win ? "victory" : "defeat")} against {_opponent} in {seconds / 60:00}:{seconds % 60:00}, +{reward.cs} coins, +{reward.e} experience");
        if (craft > 0) line += $", +{craft} crafting coins";
        Write(line);
        Next();
    }

    private void Fail(string why)
    {
        var line = $"battle {_battle}/{Settings.Battles}: no result: {why}";
        _failures.Add(line);
        Write(line);
        Next();
    }

    /// <summary>Nothing after this can succeed either: the rest of the battles are given up with the reason.</summary>
    private void Stop(string why)
    {
        _failures.Add($"battle {_battle}/{Settings.Battles}: {why}");
        Write($"battle {_battle}/{Settings.Battles}: no result: {why}");
        Summarise();
    }

    private void Next()
    {
        _aiming = false;
        if (_battle >= Settings.Battles)
        {
            Summarise();
            return;
        }
        _battle++;
        Enter(Phase.Lobby);
    }

    private void Summarise()
    {
        int results = _victories + _defeats;
        var summary = $"autoplay: {results} of {Settings.Battles} {(Settings.Battles == 1 ? "battle" : "battles")} reached a result: " +
                      $"{_victories} {(_victories == 1 ? "victory" : "victories")}, {_defeats} {(_defeats == 1 ? "defeat" : "defeats")}, " +
                      $"+{_coins} coins, +{_experience} experience";
        if (_failures.Count > 0) summary += "; " + string.Join("; ", _failures);
        Write(summary, summary);
        _phase = Phase.Done;
        Host.Quit();
    }

    private void Write(string line, string? logLine = null)
    {
        Host.Log.Log(logLine ?? "AutoPlay " + line);
        Output.WriteLine(line);
        Output.Flush();
    }
}
