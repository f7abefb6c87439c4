using System.Globalization;
using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// The settings screen: the language (switched in turn), the sound toggle, the frame rate and
/// the account id. All but the id live in the stored settings; this view keeps nothing of its own.
/// </summary>
public sealed class SettingsUI : Component
{
    public Label? currentLocale;
    public Toggle? ToggleMusic;
    public Label? sid;

    /// <summary>The frame-rate button's caption, "30" or "60" (frames per second, as its row says).</summary>
    public Label? frameRate;

    /// <summary>The on/off pictures of <see cref="ToggleMusic"/>.</summary>
    public ToogleBtn? ToggleMusicPictures;

    protected override void Awake() => ShowText(Host.Settings.GetString(LocalizationManager.LocaleSettingKey));

    protected override void OnEnable()
    {
        ShowFrameRate();
        if (PlayerStatic.player != null && PlayerStatic.apiLoginModel != null && sid != null)
            sid.Text = PlayerStatic.player.accID.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        if (ToggleMusic == null) return;
        ToggleMusic.SetIsOnWithoutNotify(Host.Settings.GetInt(UIController.MuteSoundKey, 0) == 0);
        ToggleMusicPictures?.OnToggled(ToggleMusic);
    }

    /// <summary>The frame-rate button's handler: 30 and 60 in turn, stored and applied at once.</summary>
    public void ChangeFrameRate()
    {
        FrameRate.Toggle(Host);
        ShowFrameRate();
    }

    private void ShowFrameRate()
    {
        if (frameRate != null) frameRate.Text = FrameRate.Stored(Host).ToString(CultureInfo.InvariantCulture);
    }

    public void ShowText(string locale)
    {
        string? key = locale switch
        {
            LocalizationManager.EnglishFile => "title_english",
            LocalizationManager.RussianFile => "title_russian",
            LocalizationManager.ChineseFile => "title_chineese",
            _ => null,
        };
        var manager = LocalizationManager.instance;
        if (key == null || currentLocale == null || manager == null) return;
        currentLocale.Text = manager.GetLocalizedValue(key);
        currentLocale.Font = Host.Ui.ResolveFont(currentLocale.Text);
    }

    public void ChangeLang()
    {
        var manager = LocalizationManager.instance;
        if (manager == null) return;
        ShowText(manager.ChangeToNextLocalization());
    }

    public void OnChangeMusic(Toggle toggle)
    {
        EventManager.MuteSound.Publish(toggle.IsOn ? 0 : 1);
        ToggleMusicPictures?.OnToggled(toggle);
    }

    /// <summary>
    /// Builds the settings window under <paramref name="parent"/>: the language button, the sound
    /// switch with its speaker picture, the player id and the close button, which goes home. It
    /// starts hidden, as the navigation shows it.
    /// </summary>
    public static SettingsUI Build(Transform parent, UIController nav)
    {
        var root = Root(parent, "SettingsView");
        Dim(root, 150);
        var settings = root.AddComponent<SettingsUI>();
        var w = Window(root.Transform, "Window", 600, 520, "title_settings").Transform;

        Row(w, "title_language", LobbyIcons.Globe, 118);
        var (lang, _) = ActionButton(w, "Language", "", 0, 0, 240, 58, UiTheme.Accent, UiTheme.AccentDeep, settings.ChangeLang, 16);
        At(lang.GameObject, Pin.TopRight, 40, 118 - 29, 240, 58);
        settings.currentLocale = Line(lang.Transform, "Current", 26, inset: 8);
        settings.currentLocale.ShadowColor = TextShadow;

        Row(w, "title_sound", null, 200);
        var toggle = UiBuilder.CreateSwitch(w, new System.Numerics.Vector2(84, 44));
        At(toggle.GameObject, Pin.TopRight, 40, 200 - 22, 84, 44);
        // The row's own speaker is the switch's picture: muted while it is off, sounding while it is on.
        var pictures = toggle.GameObject.AddComponent<ToogleBtn>();
        pictures.btn_on = RowIcon(w, LobbyIcons.Speaker(false), 200).GameObject;
        pictures.btn_off = RowIcon(w, LobbyIcons.Speaker(true), 200).GameObject;
        pictures.btn_on.SetActive(false);
        toggle.OnValueChanged.AddListener(_ => settings.OnChangeMusic(toggle));
        settings.ToggleMusic = toggle;
        settings.ToggleMusicPictures = pictures;

        Row(w, "title_playerId", LobbyIcons.Star, 282);
        var sid = Text(w, "Sid", 0, 0, 240, 40, 24, TextAlign.Right, UiTheme.TextMuted);
        At(sid.GameObject, Pin.TopRight, 40, 282 - 20, 240, 40);
        sid.WordWrap = false;
        sid.ShrinkToFit = true;
        sid.Text = "-";
        settings.sid = sid;

        Row(w, "title_frameRate", LobbyIcons.Bolt, 364);
        var (fps, _) = ActionButton(w, "FrameRate", "", 0, 0, 120, 54, UiTheme.Accent, UiTheme.AccentDeep, settings.ChangeFrameRate, 16);
        At(fps.GameObject, Pin.TopRight, 40, 364 - 27, 120, 54);
        settings.frameRate = Line(fps.Transform, "Current", 28, inset: 8);
        settings.frameRate.ShadowColor = TextShadow;

        var (close, _) = ActionButton(w, "Close", "", 0, 0, 220, 58, Gold, GoldDeep, nav.OpenHomeView, 16);
        At(close.GameObject, Pin.Bottom, 0, 28, 220, 58);
        Localise(Line(close.Transform, "Caption", 26, color: GoldInk, inset: 8), "title_close");
        return settings;
    }

    private static void Row(Transform w, string key, Picture? icon, float middle)
    {
        if (icon != null) RowIcon(w, icon, middle);
        var caption = Caption(w, key, 104, middle - 20, 220, 40, 26, TextAlign.Left, UiTheme.Text);
        caption.ShrinkToFit = true;
    }

    private static Image RowIcon(Transform w, Picture icon, float middle) => Icon(w, icon, Pin.TopLeft, 43, middle - 23, 46);
}

/// <summary>The two pictures of a toggle: <see cref="btn_on"/> shows while it is off, <see cref="btn_off"/> while it is on.</summary>
public sealed class ToogleBtn : Component
{
    public GameObject? btn_on;
    public GameObject? btn_off;

    public void OnToggled(Toggle toggle)
    {
        btn_on?.SetActive(!toggle.IsOn);
        btn_off?.SetActive(toggle.IsOn);
    }
}
