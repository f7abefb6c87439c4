/*
 * Builds three lobby panels from the Ui helpers, each under the parent it is given. Placeholder
 * and Rename put a window on a full-screen dimmer, while Matchmaking makes a bare strip that
 * leaves the rest of the screen uncovered. The first two panels are returned as plain hidden
 * objects for the caller to show; Rename returns its ChangeNamePopUp, with the input field
 * assigned and its exits wired.
 */
using System.Numerics;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Content.Lobby;

/// <summary>
/// The lobby's smaller panels: the premium panel (a framed window with its title and a way home),
/// the matchmaking strip and the rename popup.
/// </summary>
internal static class Windows
{
    /// <summary>
    /// Heights from the window's middle, which has 220 units either way: the title ends at 142, the
    /// icon spans 100 to -40, the notice -58 to -94, and the button starts at -134. Moving one part
    /// means checking its neighbours.
    /// </summary>
    public static GameObject Placeholder(Transform parent, string name, string titleKey, Picture icon, UIController nav)
    {
        var root = Ui.Dimmer(parent, name, 90);
        var window = Ui.Window(root, "Window", new Vector2(720, 440));
        var w = window.Rect;
        Ui.Text(Ui.Rect(w, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(600, 48)), titleKey, 38).Color = Ui.Gold;
        Ui.Icon(w, icon, new Vector2(0.5f, 0.5f), new Vector2(0, 30), 140);
        var soon = Ui.Text(Ui.Rect(w, "Soon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -76), new Vector2(600, 36)), "title_comingSoon", 26);
        soon.Color = UiTheme.TextMuted;
        var home = Ui.Button(w, "Home", new Vector2(220, 58), UiTheme.Accent, UiTheme.AccentDeep, nav.OpenHomeView, 16);
        var hr = home.GameObject.RectTransform!;
        hr.AnchorMin = hr.AnchorMax = new Vector2(0.5f, 0);
        hr.Pivot = new Vector2(0.5f, 0);
        hr.AnchoredPosition = new Vector2(0, 28);
        Ui.Text(home.GameObject.Transform, "title_home", 26);
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    /// <summary>The matchmaking panel: a strip at the bottom saying a search is running.</summary>
    public static GameObject Matchmaking(Transform parent)
    {
        var strip = Ui.Rect(parent, "MatchmakingView", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(420, 56));
        var back = strip.GameObject.AddComponent<Panel>();
        // Half the strip's height of 56, which rounds its ends into full half circles.
        back.CornerRadius = 28;
        Ui.Text(strip, "title_searching", 26);
        strip.GameObject.SetActive(false);
        return strip.GameObject;
    }

    /// <summary>
    /// Unlike the two panels above, this one is not deactivated here, so its visibility is up to
    /// the caller or the popup itself.
    /// </summary>
    public static ChangeNamePopUp Rename(Transform parent)
    {
        var root = Ui.Dimmer(parent, "ChangeName", 150);
        var window = Ui.Window(root, "Window", new Vector2(540, 300));
        var w = window.Rect;
        Ui.Text(Ui.Rect(w, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(480, 44)), "title_changeName", 34).Color = Ui.Gold;
        var input = UiBuilder.CreateTextField(w, "", new Vector2(420, 58));
        // Typing stops at 20 characters.
        input.CharacterLimit = 20;
        input.GameObject.RectTransform!.AnchoredPosition = new Vector2(0, 8);
        var popup = root.GameObject.AddComponent<ChangeNamePopUp>();
        popup.input = input;
        // Submitting the field and pressing Save both end in OnExit, so the popup has one way out
        // that takes the name. The submitted text is dropped here because the popup holds the
        // field.
        input.OnSubmit.AddListener(_ => popup.OnExit());
        var save = Ui.Button(w, "Save", new Vector2(220, 58), Ui.Gold, Ui.GoldDeep, popup.OnExit, 16);
        var sr = save.GameObject.RectTransform!;
        sr.AnchorMin = sr.AnchorMax = new Vector2(0.5f, 0);
        sr.Pivot = new Vector2(0.5f, 0);
        sr.AnchoredPosition = new Vector2(0, 26);
        var saveText = Ui.Text(save.GameObject.Transform, "title_save", 26);
        saveText.Color = new Color(60, 28, 6);
        saveText.ShadowColor = Color.Clear;
        return popup;
    }
}
