using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using Zorvik;

namespace MageDuel.Client.App;

/// <summary>
/// The application-wide services component: runs the deferred actions once per frame, polls the
/// tournament platform and checks in to the rooms it announces, keeps the push token, turns
/// finished adverts into free gems and leaves a running battle when the application quits. It is
/// created with the start-up scene and survives every scene change. Main loop only.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? instance;

    /// <summary>Unix second after which the platform is polled next.</summary>
    public int timeToUpdateApi;

    /// <summary>Countdown between tournament room checks, seconds.</summary>
    public float waitTournamentRoom = 3;

    /// <summary>Rooms already checked in during this run.</summary>
    public readonly List<string> roomList = new();

    private AdvertNetworks? _adverts;
    private IPushService? _push;
    private Action<IAdvertService, string>? _rewarded;
    private Action<string, AdvertOutcome>? _finished;
    private Action<object?, string>? _token;

    /// <summary>The clock the platform schedule is read from; tests replace it.</summary>
    public Func<int> UnixTime { get; set; } = Util.GetUnixTime;

    protected override void Awake()
    {
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        Host.Quitting += OnApplicationQuit;
    }

    protected override void Start()
    {
        FrameRate.Apply(Host);
        _push = Host.Services.Get<IPushService>();
        if (_push != null)
        {
            _token = OnTokenReceived;
            _push.TokenReceived += _token;
        }
        _adverts = Host.Services.Get<AdvertNetworks>();
        if (_adverts != null)
        {
            _rewarded = OnRewardedCompleted;
            _finished = OnAdvertFinished;
            _adverts.First.AdvertFinished += _finished;
            _adverts.First.RewardedCompleted += _rewarded;
            _adverts.Second.RewardedCompleted += _rewarded;
        }
    }

    protected override void OnDestroy()
    {
        Host.Quitting -= OnApplicationQuit;
        if (_push != null) _push.TokenReceived -= _token;
        if (_adverts != null)
        {
            _adverts.First.AdvertFinished -= _finished;
            _adverts.First.RewardedCompleted -= _rewarded;
            _adverts.Second.RewardedCompleted -= _rewarded;
        }
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        EventManager.DelayEvent.Update();
        var login = PlayerStatic.apiLoginModel;
        if (login != null)
        {
            int now = UnixTime();
            if (timeToUpdateApi < now)
            {
                Host.Services.Get<ITournamentPlatform>()?.ApiUpdate();
                timeToUpdateApi = now + login.update_time;
            }
            CheckTournamentRoom(login.tournaments?.roomid);
        }
        waitTournamentRoom -= Time.DeltaTime;
    }

    private void CheckTournamentRoom(string? roomid)
    {
        if (string.IsNullOrEmpty(roomid) || waitTournamentRoom > 0) return;
        if (PlayerStatic.battle != null || UIController.instance is { InBattle: true }) return;
        if (!roomList.Contains(roomid))
        {
            EventManager.Requests.OpenTournament(roomid);
            PopupControllerUI.OpenPopupWithMessage.Publish("Wait Tournament Room");
            Host.Services.Get<ITournamentPlatform>()?.BattleStatus(roomid, "checkin");
            EventManager.MatchMacking.Publish(true);
            roomList.Add(roomid);
        }
        waitTournamentRoom = 3;
    }

    public void OnTokenReceived(object? sender, string token)
    {
        PlayerStatic.PushToken = token;
        Host.Log.Log("Received Registration Token: ");
    }

    /// <summary>Either network's rewarded completion: the reward is asked for under the network's name.</summary>
    private void OnRewardedCompleted(IAdvertService service, string placement) => EventManager.Requests.FreeGems(service.NetworkName);

    /// <summary>The first network's finish hook: every finished advert, whatever its outcome.</summary>
    private void OnAdvertFinished(string placement, AdvertOutcome outcome)
    {
        Host.Log.Log(placement);
        EventManager.Requests.FreeGems(placement);
        EventManager.UpdateFreeAds.Publish();
    }

    public void OnApplicationQuit()
    {
        if (PlayerStatic.battle != null) EventManager.Requests.Battle_Leave();
    }
}
