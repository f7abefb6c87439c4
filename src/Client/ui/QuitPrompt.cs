using MageDuel.Engine;
using MageDuel.Engine.Input;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// "Quit the game?" with yes and no. The back key (Escape) on the home screen asks it, as does the
/// settings window's quit button; yes ends the game as closing its window does, and no, the back
/// key again or a press beside the window keeps playing. On the home screen the back key belongs to
/// whatever lies over it first (the rename popup, a message). Main loop only.
/// </summary>
public sealed class QuitPrompt : Component
{
    public UIController? nav;

    /// <summary>The dialog itself; this component stays awake to hear the back key while it is hidden.</summary>
    public GameObject? window;

    /// <summary>The rename popup, which takes the back key while it is open.</summary>
    public ChangeNamePopUp? rename;

    public bool IsOpen => window is { ActiveSelf: true };

    public void Open() => window?.SetActive(true);

    public void Close() => window?.SetActive(false);

    /// <summary>Yes: the game ends (the application services leave a battle first; there is none here).</summary>
    public void Quit()
    {
        Close();
        Host.Quit();
    }

    protected override void Update()
    {
        if (IsOpen)
        {
            if (Host.Input.TakeKeyDown(Keys.Back)) Close();
            return;
        }
        if (OnBareHomeScreen() && Host.Input.TakeKeyDown(Keys.Back)) Open();
    }

    private bool OnBareHomeScreen() =>
        nav is { InBattle: false, HomeView.ActiveSelf: true }
        && rename is not { GameObject.ActiveSelf: true }
        && nav.popup is not { IsOpen: true }
        && nav.rewardUi is not { GameObject.ActiveSelf: true };

    /// <summary>
    /// Builds the prompt under <paramref name="parent"/>: a shade that keeps playing when pressed,
    /// and above it the window with its question, "no" and "yes". It starts hidden.
    /// </summary>
    public static QuitPrompt Build(Transform parent, UIController nav, ChangeNamePopUp rename)
    {
        var holder = Node(parent, "QuitPrompt");
        Fill(holder);
        var prompt = holder.AddComponent<QuitPrompt>();
        prompt.nav = nav;
        prompt.rename = rename;

        var root = Node(holder.Transform, "Dialog");
        Fill(root);
        // The shade is the window's sibling, so a press on the window is not a press beside it.
        var shade = Node(root.Transform, "Shade");
        Fill(shade);
        Dim(shade, 190);
        shade.AddComponent<Button>().OnClick.AddListener(prompt.Close);

        var w = Window(root.Transform, "Window", 560, 210, "title_quitPrompt").Transform;
        var (no, _) = ActionButton(w, "No", "title_no", 0, 0, 220, 58, UiTheme.Accent, UiTheme.AccentDeep, prompt.Close, 16);
        At(no.GameObject, Pin.Bottom, -124, 32, 220, 58);
        var (yes, _) = ActionButton(w, "Yes", "", 0, 0, 220, 58, Gold, GoldDeep, prompt.Quit, 16);
        At(yes.GameObject, Pin.Bottom, 124, 32, 220, 58);
        Localise(Line(yes.Transform, "Caption", 26, color: GoldInk, inset: 10), "title_yes");

        root.SetActive(false);
        prompt.window = root;
        return prompt;
    }
}
