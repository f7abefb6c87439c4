using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Input;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// The rename popup: opens with the current name and sends whatever is in the field when it is
/// confirmed. The player may also back out without renaming: its close control, the back key
/// (Escape) and a press outside the window close it and send nothing.
/// </summary>
public sealed class ChangeNamePopUp : Component
{
    public TextField? input;

    protected override void Awake()
    {
        if (GameObject.RectTransform is { } rect) rect.AnchoredPosition = Vector2.Zero;
        GameObject.SetActive(false);
    }

    public void Activate()
    {
        if (input != null) input.SetTextWithoutNotify(PlayerStatic.player?.Nickname ?? "");
        GameObject.SetActive(true);
    }

    public void OnExit()
    {
        EventManager.Requests.ChangeName(input?.Text ?? "");
        GameObject.SetActive(false);
    }

    /// <summary>Closes the popup without renaming; the name stays as the server has it.</summary>
    public void Cancel() => GameObject.SetActive(false);

    protected override void Update()
    {
        if (Host.Input.TakeKeyDown(Keys.Back)) Cancel();
    }

    /// <summary>
    /// Builds the popup under <paramref name="parent"/>: a shade over the screen that cancels when
    /// pressed, and above it the window with the name field, its close control and the save
    /// button. It starts hidden.
    /// </summary>
    public static ChangeNamePopUp Build(Transform parent)
    {
        var root = Root(parent, "ChangeName");
        var popup = root.AddComponent<ChangeNamePopUp>();
        // The shade is the window's sibling, not its parent, so a press on the window is not a press outside it.
        var shade = Node(root.Transform, "Shade");
        Fill(shade);
        Dim(shade, 150);
        shade.AddComponent<Button>().OnClick.AddListener(popup.Cancel);

        var w = Window(root.Transform, "Window", 540, 300, "title_changeName").Transform;
        CloseButton(w, popup.Cancel);
        var input = Box(w, "Input", Pin.Centre, 0, -8, 420, 58).AddComponent<TextField>();
        input.FontSize = 24;
        input.CharacterLimit = 20;
        popup.input = input;
        input.OnSubmit.AddListener(_ => popup.OnExit());
        var (save, _) = ActionButton(w, "Save", "", 0, 0, 220, 58, Gold, GoldDeep, popup.OnExit, 16);
        At(save.GameObject, Pin.Bottom, 0, 26, 220, 58);
        Localise(Line(save.Transform, "Caption", 26, color: GoldInk, inset: 8), "title_save");
        root.SetActive(true);
        return popup;
    }
}
