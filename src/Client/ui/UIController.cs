using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Engine;
using MageDuel.Engine.Audio;
using MageDuel.Engine.Services;
using MageDuel.Engine.Tweens;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// The one navigation controller: which lobby panel shows, where the lobby camera looks, which
/// music plays, and the way into a battle scene and back. Created with the lobby's interface, it
/// survives every scene change with the panels it holds. Its operations are called on the main
/// loop by buttons, inbound handlers (in the fixed step) and deferred actions; camera moves and
/// scene loads finish in completion actions of later frames.
/// </summary>
public sealed class UIController : Component
{
    public const string MuteSoundKey = "MuteSound";
    public const string CameraName = "Main Camera";

    public static UIController? instance;

    public BattleRewardUI? rewardUi;
    public Transform? mainCam;
    public Vector3 homePos, skinPos, preBattlePos, petPos;

    public GameObject? TopView, ShopView, ArmorView, HomeView, BattleView, SingleGameView, ForgeView, PremiumView, SettingsView, MatchmakingView;
    public SkinUI? SkinView;
    public PetSkinUI? PetSkinView;
    public Image? activeSpell;
    public AudioSource? menuSound, battleSound;

    /// <summary>The lobby's popup, for the notices that close themselves (a lost connection once it is back).</summary>
    public PopupControllerUI? popup;

    /// <summary>"Quit the game?", asked by the back key on the home screen and by the settings window.</summary>
    public QuitPrompt? quitPrompt;

    /// <summary>True from entering a battle until the home view opens again.</summary>
    public bool InBattle;

    /// <summary>The picture catalogue by item id, the one the windows look pictures up in.</summary>
    public readonly IReadOnlyList<SpellIcon> SpellIcons = SpellIconCatalog.SpellIcons;

    /// <summary>The arena of the current battle; null before the first.</summary>
    public GameObject? battle;

    private Action? _updateUI;
    private Action<int>? _mute;
    private BattleSearch? _searchOnceHome;

    protected override void Awake()
    {
        Host.Screen.NeverSleep = true;
        FrameRate.Apply(Host);
        instance = this;
        _updateUI = UpdateUI;
        EventManager.UpdateUI.Subscribe(_updateUI);
        FindCamera();
        GameObject.DontDestroyOnLoad(GameObject);
        Host.Services.Get<AdvertNetworks>()?.First.Load("rewardedVideo");
        Host.Audio.MasterVolume = Host.Settings.GetInt(MuteSoundKey, 0) != 0 ? 0 : 1;
        SoundSettings.Apply(Host);
        _mute = OnMuteSound;
        EventManager.MuteSound.Subscribe(_mute);
    }

    // The controller lives for the whole run; this only matters to tests and a host shutting down.
    protected override void OnDestroy()
    {
        EventManager.UpdateUI.Del(_updateUI);
        EventManager.MuteSound.Del(_mute);
        if (instance == this) instance = null;
    }

    // The lobby's first showing: the scene built the panels; the home screen brings in the
    // models and the music.
    protected override void Start()
    {
        UpdateUI();
        OpenHomeView();
    }

    private void OnMuteSound(int t)
    {
        Host.Audio.MasterVolume = t != 0 ? 0 : 1;
        Host.Settings.SetInt(MuteSoundKey, t);
        Host.Settings.Save();
    }

    private void FindCamera()
    {
        var cam = GameObject.Find(CameraName);
        if (cam != null) mainCam = cam.Transform;
    }

    private Tween MoveCamera(Vector3 target, float seconds, Action? done = null)
    {
        if (mainCam == null || mainCam.IsDestroyed)
        {
            // No camera to move: the screen change still completes.
            if (done != null) Host.Post(done);
            return Tween.None;
        }
        var t = mainCam.TweenPosition(target, seconds);
        if (done != null) t.OnComplete(done);
        return t;
    }

    private static void Show(GameObject? panel, bool visible) => panel?.SetActive(visible);

    private void CloseSkin() => SkinView?.Close();

    private void ClosePet() => PetSkinView?.Close();

    private static MainSceneController? Models => MainSceneController.instance;

    public void UpdateUI()
    {
        var player = PlayerStatic.player;
        if (player == null || activeSpell == null) return;
        var entry = SpellIconCatalog.Find(player.curSpell);
        if (entry != null) activeSpell.Picture = entry.icon;
    }

    public void OpenShopView()
    {
        FindCamera();
        Show(TopView, true); Show(HomeView, false); Show(ShopView, true); Show(ArmorView, false);
        Show(ForgeView, false); Show(PremiumView, false); Show(SettingsView, false); Show(MatchmakingView, false);
        Show(BattleView, false);
        CloseSkin(); ClosePet();
        MoveCamera(homePos, 0.5f);
        Models?.ClearSkins();
    }

    public void OpenArmorView()
    {
        FindCamera();
        Show(TopView, true); Show(HomeView, false); Show(ShopView, false); Show(ArmorView, true);
        Show(ForgeView, false); Show(PremiumView, false); Show(SettingsView, false); Show(MatchmakingView, false);
        Show(BattleView, false);
        CloseSkin(); ClosePet();
        MoveCamera(homePos, 0.5f);
        Models?.ClearSkins();
    }

    public void OpenHomeView()
    {
        FindCamera();
        InBattle = false;
        _leaving = false;
        Show(TopView, true); Show(HomeView, true); Show(ShopView, false); Show(ArmorView, false);
        Show(ForgeView, false); Show(PremiumView, false); Show(SettingsView, false); Show(MatchmakingView, false);
        Show(SingleGameView, false); Show(BattleView, false);
        CloseSkin(); ClosePet();
        MoveCamera(homePos, 0.5f);
        var player = PlayerStatic.player;
        if (player != null && Models != null)
        {
            Models.SpawnHeroSkin(player.mage ?? "");
            Models.SpawnPet(player.pet ?? "");
        }
        if (menuSound != null && !menuSound.IsPlaying) menuSound.PlayDelayed(2);
        if (battleSound != null && battleSound.IsPlaying) battleSound.Stop();
        PlayerStatic.battle = null;
        if (_searchOnceHome is { } search)
        {
            _searchOnceHome = null;
            EventManager.Requests.Search(search);
        }
    }

    /// <summary>
    /// Sends a battle search in the lobby: at once when it is shown, else as soon as the home view
    /// opens again (a rematch asked for while the battle is still being left).
    /// </summary>
    public void SearchOnceHome(BattleSearch search)
    {
        if (InBattle) _searchOnceHome = search;
        else EventManager.Requests.Search(search);
    }

    public void OpenSingleGameView()
    {
        Show(TopView, false); Show(HomeView, false); Show(ShopView, false); Show(ArmorView, false);
        Show(ForgeView, false); Show(PremiumView, false); Show(SettingsView, false); Show(MatchmakingView, false);
        Show(SingleGameView, true); Show(BattleView, false);
        CloseSkin(); ClosePet();
    }

    public void OpenForge()
    {
        Show(TopView, true); Show(HomeView, false); Show(ShopView, false); Show(ArmorView, false);
        Show(ForgeView, true); Show(MatchmakingView, false); Show(BattleView, false);
    }

    public void OpenSettings()
    {
        Show(TopView, false); Show(HomeView, false); Show(ShopView, false); Show(ArmorView, false);
        Show(ForgeView, false); Show(SettingsView, true); Show(MatchmakingView, false); Show(BattleView, false);
    }

    public void OpenPremium()
    {
        Show(TopView, true); Show(HomeView, false); Show(ShopView, false); Show(ArmorView, false);
        Show(ForgeView, false); Show(PremiumView, true); Show(MatchmakingView, false); Show(BattleView, false);
    }

    public void OpenHome()
    {
        FindCamera();
        Show(BattleView, false); Show(MatchmakingView, false);
        CloseSkin();
        MoveCamera(homePos, 5f, OpenHomeView);
    }

    public void OpenBattle() => EventManager.Requests.FindBattle();

    public void RandomSkin() => EventManager.Requests.Skin_Random();

    public void OpenBattleUI(string scene, string zone)
    {
        FindCamera();
        InBattle = true;
        EventManager.MatchMacking.Publish(false);
        Show(TopView, false); Show(HomeView, false); Show(ShopView, false); Show(MatchmakingView, false); Show(SingleGameView, false);
        MoveCamera(preBattlePos, 2.5f, () => LoadBattleScene(scene, zone));
        if (menuSound != null && menuSound.IsPlaying) menuSound.Stop();
        if (battleSound != null && !battleSound.IsPlaying) battleSound.PlayDelayed(2);
    }

    private void LoadBattleScene(string scene, string zone)
    {
        // A battle left during the approach (called off) must not load its scene after all.
        if (_leaving) return;
        PlayerStatic.mapPositions.TryGetValue(scene, out var path);
        Host.Scenes.LoadAsync(scene, LoadSceneMode.Single, _ =>
        {
            Host.Log.Log("LoadSceneAsync " + scene + " | " + zone);
            FindCamera();
            if (mainCam != null && path != null) mainCam.Position = path.fromPos;
            MoveCamera(path?.toPos ?? mainCam?.Position ?? Vector3.Zero, 2.5f, () => PlaceArena(zone));
        });
    }

    private void PlaceArena(string zone)
    {
        if (_leaving) return;
        var arena = Host.Templates.Instantiate("Battle/" + zone, Vector3.Zero, Vector3.Zero);
        battle = arena;
        arena.SetActive(true);
        Show(BattleView, true);
    }

    public void BattleLeave()
    {
        _leaving = true;
        FindCamera();
        Show(battle, false);
        Show(BattleView, false);
        MoveCamera(preBattlePos, 2.5f, OpenLobby);
    }

    /// <summary>
    /// Leaves a battle that cannot go on (the connection to the server is gone) as a finished one
    /// is left, without a result. False when there is none to leave: not in a battle, its result
    /// already shown, or on its way home.
    /// </summary>
    public bool CallOffBattle()
    {
        if (!InBattle || _leaving || rewardUi is { GameObject.ActiveSelf: true }) return false;
        BattleLeave();
        return true;
    }

    // From leaving a battle until the home view is back.
    private bool _leaving;

    /// <summary>
    /// Loads the lobby in place of every scene and then its models' scene beside it, so that the
    /// home screen that opens at the end has the player's hero and pet again. One reload at a
    /// time: a login that comes while one is under way (a flapping connection, a server that
    /// repeats itself) finds it already on its way home with the newest player, whereas a reload
    /// each would add the models' scene once per login, all of them drawn every frame.
    /// </summary>
    public void OpenLobby()
    {
        if (_reloadingLobby) return;
        _reloadingLobby = true;
        Host.Scenes.LoadAsync("Lobby", LoadSceneMode.Single, _ =>
        {
            if (!Host.Scenes.HasScene("MainScene") || Host.Scenes.IsLoaded("MainScene"))
            {
                HomeAfterReload();
                return;
            }
            Host.Scenes.LoadAsync("MainScene", LoadSceneMode.Additive, _ => HomeAfterReload());
        });
    }

    private bool _reloadingLobby;

    private void HomeAfterReload()
    {
        _reloadingLobby = false;
        FindCamera();
        OpenHomeView();
    }

    public void OpenSkinUI(int id)
    {
        FindCamera();
        Models?.ClearSkins();
        var armor = PlayerStatic.GetParamsArmor(id);
        if (armor != null) Models?.SpawnHeroSkin(armor.skinId ?? "");
        Show(TopView, true); Show(HomeView, false); Show(ShopView, false); Show(ArmorView, false); Show(MatchmakingView, false);
        SkinView?.Open(id);
        MoveCamera(skinPos, 1f);
    }

    public void OpenPetUI(int id)
    {
        FindCamera();
        Models?.ClearSkins();
        var spell = PlayerStatic.GetParamsSpell(id);
        if (spell != null) Models?.SpawnPet(spell.name ?? "");
        Show(TopView, true); Show(HomeView, false); Show(ShopView, false); Show(ArmorView, false); Show(MatchmakingView, false);
        PetSkinView?.Open(id);
        MoveCamera(petPos, 1f);
    }

    /// <summary>The premium panel: a window with its title, a picture, a line saying it is coming, and a way home.</summary>
    public static GameObject BuildPremiumView(Transform parent, UIController nav)
    {
        var root = Root(parent, "PremiumView");
        Dim(root, 90);
        var w = Window(root.Transform, "Window", 720, 440, "title_gemPacks").Transform;
        Icon(w, LobbyIcons.Star, Pin.Centre, 0, -30, 140);
        var soon = Caption(w, "title_comingSoon", 60, 270, 600, 36, 26, TextAlign.Center);
        soon.ShrinkToFit = true;
        var (home, _) = ActionButton(w, "Home", "title_home", 0, 0, 220, 58, UiTheme.Accent, UiTheme.AccentDeep, nav.OpenHomeView, 16);
        At(home.GameObject, Pin.Bottom, 0, 28, 220, 58);
        return root;
    }

    /// <summary>The matchmaking panel: a strip at the bottom saying a search is running.</summary>
    public static GameObject BuildMatchmakingView(Transform parent)
    {
        var strip = Box(parent, "MatchmakingView", Pin.Bottom, 0, 24, 420, 56);
        strip.AddComponent<Panel>().CornerRadius = 28;
        Localise(Line(strip.Transform, "Caption", 26, inset: 8), "title_searching");
        strip.SetActive(false);
        return strip;
    }
}
