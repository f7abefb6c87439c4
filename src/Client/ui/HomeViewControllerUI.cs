using System.Numerics;
using MageDuel.Client.App;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// The lobby's home screen: the player's name (editable in place), level, damage, health and
/// experience, and the tournament banner when the platform offers one. Refreshes on every
/// <c>UpdateUI</c>; main loop only.
/// </summary>
public sealed class HomeViewControllerUI : Component
{
    public TextField? _playerNameText;
    public Label? _playerDamageText, _playerLevelText, _playerHealthText;
    public Label? _playerExpText;
    public Image? _playerExpBar;
    public GameObject? _playerExpGo;
    public GameObject? _tournamentGo;
    public Image? _tournamentIcon;

    /// <summary>Game-clock second from which a rename may be sent.</summary>
    public float _timeUpdateNickname;

    private Action? _refresh;

    protected override void Awake()
    {
        _refresh = Refresh;
        EventManager.UpdateUI.Subscribe(_refresh);
        _timeUpdateNickname = Time.Time + 5;
    }

    protected override void OnDestroy()
    {
        EventManager.UpdateUI.Del(_refresh);
        if (_banner != null) Host.Renderer.UnloadTexture(_banner);
        _banner = null;
    }

    // The banner picture this view loaded; each refresh downloads the banner again, so the one it
    // replaces is freed rather than left to the renderer until the game closes.
    private TextureHandle? _banner;

    protected override void OnEnable()
    {
        Refresh();
        _timeUpdateNickname = Time.Time + 5;
    }

    public void Refresh()
    {
        var player = PlayerStatic.player;
        if (player == null) return;
        if (_playerNameText != null) _playerNameText.SetTextWithoutNotify(player.Nickname ?? "");
        if (_playerLevelText != null) _playerLevelText.Text = Format(player.level);
        if (_playerDamageText != null) _playerDamageText.Text = Format(player.Damage);
        if (_playerHealthText != null) _playerHealthText.Text = Format(player.Health);
        int target = PlayerStatic.GetExpParam(player.level + 1);
        // With no next row in the table the bar shows full rather than dividing by nothing.
        if (_playerExpBar != null) _playerExpBar.FillAmount = target > 0 ? player.exp / (float)target : 1f;
        if (_playerExpText != null) _playerExpText.Text = Format(player.exp) + "/" + Format(target);
        _playerExpGo?.SetActive(player.level < 10);

        var login = PlayerStatic.apiLoginModel;
        if (login == null || string.IsNullOrEmpty(login.platform_banner)) _tournamentGo?.SetActive(false);
        else if (GameObject.ActiveInHierarchy) LoadTournamentIcon(login.platform_banner);
    }

    private static string Format(int v) => WindowText.N(v);

    /// <summary>The name field's confirm handler: sends the typed name, at most once per cooldown.</summary>
    public void OnChangeName()
    {
        if (_timeUpdateNickname < Time.Time)
        {
            EventManager.Requests.ChangeName(_playerNameText?.Text ?? "");
            _timeUpdateNickname = Time.Time + 2;
        }
    }

    public void OnTournamentClick() => Host.Services.Get<ITournamentPlatform>()?.OpenSignInPage();

    /// <summary>
    /// Downloads the banner through the host's picture download and shows it when it arrives
    /// without error; a failure changes nothing, and without a download no banner shows.
    /// </summary>
    public void LoadTournamentIcon(string iconUrl)
    {
        var host = Host;
        var download = host.Services.Get<IPictureDownload>();
        if (download == null) return;
        Task<string?> task;
        try { task = download.ToFile(iconUrl); }
        catch (Exception e)
        {
            host.Log.Warning("Banner download failed: " + e.Message);
            return;
        }
        task.ContinueWith(t =>
        {
            var file = t.Status == TaskStatus.RanToCompletion ? t.Result : null;
            if (string.IsNullOrEmpty(file)) return;
            // Pictures are made by the renderer, which belongs to the main loop; the download's own
            // thread only hands the file over (at once, without another hop through the pool).
            host.Post(() =>
            {
                if (IsDestroyed) return;
                var picture = host.Renderer.LoadTexture(file);
                if (picture == null) return;
                if (_tournamentIcon != null) _tournamentIcon.Texture = picture;
                if (_banner != null && _banner != picture) host.Renderer.UnloadTexture(_banner);
                _banner = picture;
                _tournamentGo?.SetActive(true);
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Builds the home screen under <paramref name="parent"/>: the player's card at the top left
    /// (level badge, name, experience, health and damage) with the tournament banner below it, the
    /// game's title over the big battle and campaign buttons and the shop, workshop and armour
    /// tiles on the right, and along the bottom the settings button, the current pet's badge and
    /// the row of pets. It starts hidden, as the navigation shows it.
    /// </summary>
    public static HomeViewControllerUI Build(Transform parent, UIController nav, ChangeNamePopUp rename, out Image activeSpell)
    {
        var root = Root(parent, "HomeView");
        var view = root.AddComponent<HomeViewControllerUI>();
        var t = root.Transform;

        PlayerCard(t, view, rename);
        Actions(t, nav);

        RoundButton(t, "Settings", LobbyIcons.Gear, 28, 26, 68, nav.OpenSettings, Pin.BottomLeft);
        activeSpell = CurrentPet(t, nav);

        // The pets, one icon per spell: tapping one opens its pet window.
        var pets = PetSkill.BuildRow(t, size: 60, gap: 6);
        var size = pets.RectTransform!.SizeDelta;
        At(pets, Pin.BottomLeft, 200, 30, size.X, size.Y);

        var banner = Box(t, "Tournament", 24, 192, 440, 96);
        var bannerBack = banner.AddComponent<Image>();
        bannerBack.Color = new Color(40, 30, 70);
        bannerBack.CornerRadius = 16;
        bannerBack.OutlineWidth = 2;
        bannerBack.OutlineColor = Gold.WithAlpha((byte)160);
        banner.AddComponent<Button>().OnClick.AddListener(view.OnTournamentClick);
        var bannerPic = Node(banner.Transform, "Picture").AddComponent<Image>();
        Fill(bannerPic.GameObject, 4);
        bannerPic.CornerRadius = 12;
        bannerPic.PreserveAspect = true;
        bannerPic.RaycastTarget = false;
        view._tournamentGo = banner;
        view._tournamentIcon = bannerPic;
        banner.SetActive(false);
        return view;
    }

    /// <summary>The badge of the current pet beside the settings button: it opens that pet's window.</summary>
    private static Image CurrentPet(Transform root, UIController nav)
    {
        var (button, frame) = ActionButton(root, "ActiveSpell", "", 0, 0, 68, 68, new Color(30, 26, 52), new Color(22, 18, 40), () =>
        {
            var player = PlayerStatic.player;
            if (player != null && player.curSpell > 0) nav.OpenPetUI(player.curSpell);
        }, 34);
        At(button.GameObject, Pin.BottomLeft, 112, 26, 68, 68);
        frame.OutlineWidth = 2;
        frame.OutlineColor = Gold.WithAlpha((byte)150);
        var icon = Node(button.Transform, "Icon").AddComponent<Image>();
        Fill(icon.GameObject, 8);
        icon.Color = Color.White;
        icon.RaycastTarget = false;
        return icon;
    }

    private static void PlayerCard(Transform root, HomeViewControllerUI view, ChangeNamePopUp rename)
    {
        var card = Box(root, "PlayerCard", 24, 16, 440, 160);
        Surface(card);

        var badge = Box(card.Transform, "LevelBadge", 16, 16, 92, 92);
        var badgeBack = badge.AddComponent<Image>();
        badgeBack.Color = Gold;
        badgeBack.GradientBottom = GoldDeep;
        badgeBack.CornerRadius = 46;
        badgeBack.OutlineWidth = 3;
        badgeBack.OutlineColor = new Color(255, 244, 200, 200);
        badgeBack.DropShadow = true;
        var levelCaption = Caption(badge.Transform, "title_level", 4, 62, 84, 20, 15, TextAlign.Center, new Color(80, 40, 10));
        levelCaption.ShrinkToFit = true;
        var level = Text(badge.Transform, "Level", 4, 12, 84, 48, 40, TextAlign.Center, GoldInk);
        level.WordWrap = false;
        level.ShadowColor = new Color(255, 240, 190, 150);
        view._playerLevelText = level;

        var name = Box(card.Transform, "Name", 124, 18, 246, 48).AddComponent<TextField>();
        name.FontSize = 24;
        name.CharacterLimit = 20;
        name.Placeholder = "";
        name.OnSubmit.AddListener(_ => view.OnChangeName());
        view._playerNameText = name;
        RoundButton(card.Transform, "Rename", LobbyIcons.Pencil, 380, 20, 44, rename.Activate);

        var exp = Box(card.Transform, "Experience", 124, 78, 300, 24);
        var track = exp.AddComponent<Image>();
        track.Color = new Color(12, 10, 26);
        track.CornerRadius = 12;
        track.OutlineWidth = 1.5f;
        track.OutlineColor = new Color(255, 255, 255, 40);
        track.RaycastTarget = false;
        var fill = Node(exp.Transform, "Fill").AddComponent<Image>();
        Fill(fill.GameObject, 3);
        fill.Color = new Color(120, 220, 255);
        fill.GradientBottom = new Color(60, 120, 230);
        fill.CornerRadius = 9;
        fill.RaycastTarget = false;
        view._playerExpBar = fill;
        var expText = Line(exp.Transform, "Amount", 16);
        expText.ShadowColor = TextShadow;
        view._playerExpText = expText;
        view._playerExpGo = exp;

        view._playerHealthText = Stat(card.Transform, LobbyIcons.Heart, "title_hp", "tooltip_hp", 124);
        view._playerDamageText = Stat(card.Transform, LobbyIcons.Bolt, "title_damage", "tooltip_damage", 276);
        TooltipHelper.Attach(badge, "tooltip_level");
        TooltipHelper.Attach(exp, "tooltip_experience");
    }

    private static Label Stat(Transform card, Picture icon, string key, string tooltipKey, float x)
    {
        var row = Box(card, key, x, 112, 148, 36);
        TooltipHelper.Attach(row, tooltipKey);
        Icon(row.Transform, icon, Pin.Left, 0, 0, 32);
        var caption = Caption(row.Transform, key, 38, 0, 110, 18, 14);
        caption.ShrinkToFit = true;
        var value = Text(row.Transform, "Value", 38, 16, 110, 22, 22);
        value.WordWrap = false;
        value.Text = "0";
        value.ShadowColor = TextShadow;
        return value;
    }

    private static void Actions(Transform root, UIController nav)
    {
        const float width = 392;
        var column = Box(root, "Actions", Pin.Right, 36, 4, width, 500);
        var c = column.Transform;

        // The game's name heads the column of what to do next, clear of the player card and the coins.
        var title = Text(c, "Title", 0, 0, width, 64, 50, TextAlign.Center, Gold);
        title.Text = "MageDuel";
        title.WordWrap = false;
        title.ShadowColor = new Color(90, 30, 10, 200);
        title.ShadowOffset = new Vector2(0, 3);
        title.CharacterSpacing = 2;

        var (pvp, _) = ActionButton(c, "PvP", "", 0, 80, width, 138, new Color(246, 110, 62), new Color(168, 38, 46), nav.OpenBattle, 24);
        var idle = Node(pvp.Transform, "Idle");
        Fill(idle);
        Icon(idle.Transform, LobbyIcons.Swords, Pin.Left, 28, 0, 100);
        var pvpText = Localise(Text(idle.Transform, "Caption", 138, 39, 240, 60, 46, TextAlign.Center), "title_pvp");
        pvpText.WordWrap = false;
        pvpText.ShrinkToFit = true;
        pvpText.ShadowColor = new Color(90, 10, 10, 170);
        pvpText.ShadowOffset = new Vector2(0, 3);
        var wait = Node(pvp.Transform, "Wait");
        Fill(wait);
        Box(wait.Transform, "Spinner", Pin.Left, 40, 0, 76, 76).AddComponent<Spinner>();
        var waitText = Localise(Text(wait.Transform, "Caption", 138, 39, 240, 60, 34, TextAlign.Center), "title_searching");
        waitText.WordWrap = false;
        waitText.ShrinkToFit = true;
        var state = pvp.GameObject.AddComponent<PlayPvpButton>();
        state.IdleState = idle;
        state.WaitState = wait;
        state.UpdateState(false);

        var (campaign, _) = ActionButton(c, "Campaign", "", 0, 236, width, 92, new Color(112, 96, 236), new Color(58, 44, 150), nav.OpenSingleGameView, 20);
        Icon(campaign.Transform, LobbyIcons.Map, Pin.Left, 29, 0, 70);
        var campaignText = Localise(Text(campaign.Transform, "Caption", 118, 22, 260, 48, 34, TextAlign.Center), "title_singleGame");
        campaignText.WordWrap = false;
        campaignText.ShrinkToFit = true;

        Tile(c, "Shop", "title_shop", LobbyIcons.Chest, new Color(236, 178, 64), new Color(150, 92, 28), 0, nav.OpenShopView);
        Tile(c, "Forge", "title_craft", LobbyIcons.Anvil, new Color(92, 170, 150), new Color(36, 96, 92), 1, nav.OpenForge);
        Tile(c, "Armor", "title_armor", LobbyIcons.Helmet, new Color(92, 130, 220), new Color(40, 60, 140), 2, nav.OpenArmorView);
    }

    private static void Tile(Transform column, string name, string key, Picture icon, Color top, Color bottom, int index, Action onClick)
    {
        const float size = 120, gap = 16;
        var (tile, _) = ActionButton(column, name, "", index * (size + gap), 346, size, size + 16, top, bottom, onClick, 20);
        Icon(tile.Transform, icon, Pin.Top, 0, 15, 74);
        var caption = Localise(Text(tile.Transform, "Caption", 4, size + 16 - 38, size - 8, 26, 20, TextAlign.Center), key);
        caption.WordWrap = false;
        caption.ShrinkToFit = true;
    }

    /// <summary>The waiting state's turning ring.</summary>
    private sealed class Spinner : UiGraphic
    {
        public Spinner() => RaycastTarget = false;

        public override void Draw(DrawContext context)
        {
            var r = ScreenRect;
            float rad = MathF.Min(r.Width, r.Height) / 2;
            float a = Time.Time * 300 % 360;
            context.Renderer.DrawRing(r.Center, rad * 0.7f, rad, 0, 360, new Color(255, 255, 255, 50));
            context.Renderer.DrawRing(r.Center, rad * 0.7f, rad, a, a + 100, Color.White);
        }
    }
}
