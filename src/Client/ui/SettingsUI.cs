using System.Globalization;
using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Audio;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// The settings screen: the language (switched in turn), the sound toggle, the music and effects
/// volumes, the frame rate, the account id and a way to quit. The language, the sound and the
/// frame rate live in the stored settings; this view keeps nothing of its own. The toggle is the
/// mute: while it is off both sliders stand at 0, and turning it on brings back the volumes they
/// had. Moving a slider up while muted turns the sound back on.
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

    public Slider? MusicVolume, EffectsVolume;

    /// <summary>Each slider's volume as a percentage, beside it.</summary>
    public Label? MusicVolumeText, EffectsVolumeText;

    private bool Muted => ToggleMusic is { IsOn: false };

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
        ShowVolumes();
    }

    /// <summary>The sliders as the sound is: at 0 while muted, else at the stored volumes.</summary>
    private void ShowVolumes()
    {
        Show(SoundChannel.Music, MusicVolume, MusicVolumeText);
        Show(SoundChannel.Effects, EffectsVolume, EffectsVolumeText);
    }

    private void Show(SoundChannel channel, Slider? slider, Label? text)
    {
        float volume = Muted ? 0 : SoundSettings.Stored(Host, channel);
        slider?.SetValueWithoutNotify(volume);
        WindowText.SetText(text, WindowText.Percent(volume));
    }

    /// <summary>A slider moved by the player: its channel takes the new volume at once.</summary>
    public void OnVolume(SoundChannel channel, Slider slider)
    {
        if (Muted)
        {
            // Pressing a muted slider at its very start changes nothing: the volume it will come back to stays.
            if (slider.Value <= 0) return;
            SoundSettings.Set(Host, channel, slider.Value);
            ToggleMusic!.IsOn = true;
        }
        else SoundSettings.Set(Host, channel, slider.Value);
        Show(channel, slider, channel == SoundChannel.Music ? MusicVolumeText : EffectsVolumeText);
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
        ShowVolumes();
    }

    /// <summary>
    /// Builds the settings window under <paramref name="parent"/>: the language button, the sound
    /// switch with its speaker picture, a slider each for the music and the effects, the player
    /// id, and at the bottom the close button, which goes home, and the quit button, which asks
    /// first. It starts hidden, as the navigation shows it.
    /// </summary>
    public static SettingsUI Build(Transform parent, UIController nav)
    {
        var root = Root(parent, "SettingsView");
        Dim(root, 150);
        var settings = root.AddComponent<SettingsUI>();
        var w = Window(root.Transform, "Window", 620, 636, "title_settings").Transform;

        Row(w, "title_language", LobbyIcons.Globe, 118);
        var (lang, _) = ActionButton(w, "Language", "", 0, 0, 240, 58, UiTheme.Accent, UiTheme.AccentDeep, settings.ChangeLang, 16);
        At(lang.GameObject, Pin.TopRight, 40, 118 - 29, 240, 58);
        settings.currentLocale = Line(lang.Transform, "Current", 26, inset: 8);
        settings.currentLocale.ShadowColor = TextShadow;

        Row(w, "title_sound", null, 194);
        var toggle = UiBuilder.CreateSwitch(w, new System.Numerics.Vector2(84, 44));
        At(toggle.GameObject, Pin.TopRight, 40, 194 - 22, 84, 44);
        // The row's own speaker is the switch's picture: muted while it is off, sounding while it is on.
        var pictures = toggle.GameObject.AddComponent<ToogleBtn>();
        pictures.btn_on = RowIcon(w, LobbyIcons.Speaker(false), 194).GameObject;
        pictures.btn_off = RowIcon(w, LobbyIcons.Speaker(true), 194).GameObject;
        pictures.btn_on.SetActive(false);
        toggle.OnValueChanged.AddListener(_ => settings.OnChangeMusic(toggle));
        settings.ToggleMusic = toggle;
        settings.ToggleMusicPictures = pictures;

        (settings.MusicVolume, settings.MusicVolumeText) = VolumeRow(w, settings, SoundChannel.Music, "title_music", LobbyIcons.Note, 270);
        (settings.EffectsVolume, settings.EffectsVolumeText) = VolumeRow(w, settings, SoundChannel.Effects, "title_effects", LobbyIcons.Sparkle, 346);

        Row(w, "title_frameRate", LobbyIcons.Bolt, 422);
        var (fps, _) = ActionButton(w, "FrameRate", "", 0, 0, 120, 54, UiTheme.Accent, UiTheme.AccentDeep, settings.ChangeFrameRate, 16);
        At(fps.GameObject, Pin.TopRight, 40, 422 - 27, 120, 54);
        settings.frameRate = Line(fps.Transform, "Current", 28, inset: 8);
        settings.frameRate.ShadowColor = TextShadow;

        Row(w, "title_playerId", LobbyIcons.Star, 498);
        var sid = Text(w, "Sid", 0, 0, 240, 40, 24, TextAlign.Right, UiTheme.TextMuted);
        At(sid.GameObject, Pin.TopRight, 40, 498 - 20, 240, 40);
        sid.WordWrap = false;
        sid.ShrinkToFit = true;
        sid.Text = "-";
        settings.sid = sid;

        var (close, _) = ActionButton(w, "Close", "", 0, 0, 220, 58, Gold, GoldDeep, nav.OpenHomeView, 16);
        At(close.GameObject, Pin.Bottom, -124, 28, 220, 58);
        Localise(Line(close.Transform, "Caption", 26, color: GoldInk, inset: 8), "title_close");
        var (quit, _) = ActionButton(w, "Quit", "title_quit", 0, 0, 220, 58, Grey, GreyDeep, () => nav.quitPrompt?.Open(), 16);
        At(quit.GameObject, Pin.Bottom, 124, 28, 220, 58);
        return settings;
    }

    private static (Slider Slider, Label Value) VolumeRow(Transform w, SettingsUI settings, SoundChannel channel, string key, Picture icon, float middle)
    {
        Row(w, key, icon, middle, captionWidth: 150);
        var slider = UiBuilder.CreateSlider(w, new System.Numerics.Vector2(236, 40));
        At(slider.GameObject, Pin.TopRight, 112, middle - 20, 236, 40);
        slider.OnValueChanged.AddListener(_ => settings.OnVolume(channel, slider));
        // Stored once the press ends, not in every frame of a drag.
        slider.OnReleased.AddListener(_ => settings.Host.Settings.Save());
        var value = Text(w, "Value", 0, 0, 64, 40, 24, TextAlign.Right, UiTheme.TextMuted);
        At(value.GameObject, Pin.TopRight, 40, middle - 20, 64, 40);
        value.WordWrap = false;
        return (slider, value);
    }

    private static void Row(Transform w, string key, Picture? icon, float middle, float captionWidth = 220)
    {
        if (icon != null) RowIcon(w, icon, middle);
        var caption = Caption(w, key, 104, middle - 20, captionWidth, 40, 26, TextAlign.Left, UiTheme.Text);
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
