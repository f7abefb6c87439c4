using System.Globalization;
using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Ui;

/// <summary>
/// The settings screen: the language (switched in turn), the sound toggle and the account id.
/// The language and the sound live in the stored settings; this view keeps nothing of its own.
/// </summary>
public sealed class SettingsUI : Component
{
    public Label? currentLocale;
    public Toggle? ToggleMusic;
    public Label? sid;

    /// <summary>The on/off pictures of <see cref="ToggleMusic"/>.</summary>
    public ToogleBtn? ToggleMusicPictures;

    protected override void Awake() => ShowText(Host.Settings.GetString(LocalizationManager.LocaleSettingKey));

    protected override void OnEnable()
    {
        if (PlayerStatic.player != null && PlayerStatic.apiLoginModel != null && sid != null)
            sid.Text = PlayerStatic.player.accID.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        if (ToggleMusic == null) return;
        ToggleMusic.SetIsOnWithoutNotify(Host.Settings.GetInt(UIController.MuteSoundKey, 0) == 0);
        ToggleMusicPictures?.OnToggled(ToggleMusic);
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
