/*
 * Builds the settings window in code and hands back its SettingsUI with the labels, switch and
 * pictures already assigned. Build lays three rows down the window: Row puts icon and caption on
 * the left, and Anchor pins the matching control on the right at the same height. Language and
 * sound presses go to the SettingsUI, while the close button asks the UIController for the home
 * view.
 */
using System.Numerics;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Content.Lobby;

/// <summary>The settings window: language button, sound switch with its speaker pictures, the player id and a close control.</summary>
internal static class SettingsScreen
{
    public static SettingsUI Build(Transform parent, UIController nav)
    {
        var root = Ui.Dimmer(parent, "SettingsView", 120);
        // The window starts hidden and is returned that way, so showing it is left to whoever
        // holds the result.
        root.GameObject.SetActive(false);
        var window = Ui.Window(root, "Window", new Vector2(600, 440));
        var settings = root.GameObject.AddComponent<SettingsUI>();
        var w = window.Rect;

        Ui.Text(Ui.Rect(w, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(500, 44)), "title_settings", 36).Color = Ui.Gold;

        Row(w, "title_language", LobbyIcons.Globe, -118);
        var lang = Ui.Button(w, "Language", new Vector2(240, 58), UiTheme.Accent, UiTheme.AccentDeep, settings.ChangeLang, 16);
        Anchor(lang.GameObject.RectTransform!, new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-40, -118));
        settings.currentLocale = Ui.Plain(lang.GameObject.Transform, "", 26);

        // Rows sit 82 units apart (-118, -200, -282). A control repeats its row's y, so change
        // both together or it slips out of line with its caption.
        Row(w, "title_sound", LobbyIcons.Speaker(true), -200);
        var toggle = UiBuilder.CreateSwitch(w, new Vector2(84, 44));
        Anchor(toggle.GameObject.RectTransform!, new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-40, -200));
        var pictures = toggle.GameObject.AddComponent<ToogleBtn>();
        // Both pictures share one spot: centred 160 in from the right edge and 52 wide, they end
        // 134 from it, ten short of the switch's left side at 124.
        pictures.btn_on = Ui.Icon(w, LobbyIcons.Speaker(false), new Vector2(1, 1), new Vector2(-160, -200), 52).GameObject;
        pictures.btn_off = Ui.Icon(w, LobbyIcons.Speaker(true), new Vector2(1, 1), new Vector2(-160, -200), 52).GameObject;
        toggle.OnValueChanged.AddListener(_ => settings.OnChangeMusic(toggle));
        settings.ToggleMusic = toggle;
        settings.ToggleMusicPictures = pictures;

        Row(w, "title_playerId", LobbyIcons.Star, -282);
        var sid = Ui.Plain(Ui.Rect(w, "Sid", new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-40, -282), new Vector2(240, 40)), "-", 24, TextAlign.Right);
        sid.Color = UiTheme.TextMuted;
        settings.sid = sid;

        var close = Ui.Button(w, "Close", new Vector2(220, 58), Ui.Gold, Ui.GoldDeep, nav.OpenHomeView, 16);
        Anchor(close.GameObject.RectTransform!, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 28));
        var closeText = Ui.Text(close.GameObject.Transform, "title_close", 26);
        closeText.Color = new Color(60, 28, 6);
        // Ui.Plain gives labels a dark shadow, which would smudge this dark text on gold.
        closeText.ShadowColor = Color.Clear;
        return settings;
    }

    private static void Row(RectTransform w, string key, Picture icon, float y)
    {
        Ui.Icon(w, icon, new Vector2(0, 1), new Vector2(66, y), 46);
        Ui.Text(Ui.Rect(w, key, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(104, y), new Vector2(220, 40)), key, 26, TextAlign.Left);
    }

    private static void Anchor(RectTransform r, Vector2 anchor, Vector2 pivot, Vector2 pos)
    {
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot;
        r.AnchoredPosition = pos;
    }
}
