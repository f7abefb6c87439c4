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
/// One level of the single-player map: locked (with the cups still missing), open and not yet
/// won, or won with its cups. Unlocking compares the player's cups over all levels with the
/// level's requirement; reaching it exactly is enough.
/// </summary>
public sealed class SingleGameItemUI : Component
{
    public Label? _titleText;
    public Label? _lockedText;
    public GameObject?[] _cupObjects = [];
    public GameObject? _lockedState;
    public GameObject? _cupState;
    public GameObject? _activeState;
    public int _id;

    public void SetData(int id)
    {
        _id = id;
        Refresh();
    }

    /// <summary>The cups the player has won over all single-player levels.</summary>
    public static int TotalCups()
    {
        int total = 0;
        var levels = PlayerStatic.player?.singleLevels;
        if (levels != null) foreach (var l in levels) total += l.level;
        return total;
    }

    public void Refresh()
    {
        int n = _id;
        var need = PlayerStatic.GetSingleGameParam(n);
        var progress = PlayerStatic.GetSingleGameProgressParam(n);
        if (_titleText != null) _titleText.Text = n.ToString(CultureInfo.InvariantCulture) + " level";
        Host.Log.Log("Refresh " + need.id + ":" + need.level + " || " + progress.id + ":" + progress.level);
        foreach (var cup in _cupObjects) cup?.SetActive(true);

        int total = TotalCups();
        if (total < need.level)
        {
            _lockedState?.SetActive(true);
            _activeState?.SetActive(false);
            _cupState?.SetActive(false);
            var text = LocalizationManager.instance?.GetLocalizedValue("title_lockedCups") ?? "{0}";
            LocalizationManager.SetLocaleText(text.Replace("{0}", WindowText.N(need.level - total)), _lockedText);
            return;
        }
        _lockedState?.SetActive(false);
        if (progress.level <= 0)
        {
            _activeState?.SetActive(true);
            _cupState?.SetActive(false);
            return;
        }
        _activeState?.SetActive(false);
        _cupState?.SetActive(true);
        for (int i = 0; i < progress.level && i < _cupObjects.Length; i++) _cupObjects[i]?.SetActive(false);
        if (_cupObjects.Length > 0) _cupObjects[0]?.SetActive(true);
    }

    /// <summary>Asks the server for a battle on this level; the map offers it only on open and won levels.</summary>
    public void StartLevel() => EventManager.Requests.OpenSingleMap(_id);

    /// <summary>A level node centred at (<paramref name="cx"/>, <paramref name="cy"/>) from the parent's top-left corner.</summary>
    public static SingleGameItemUI Build(Transform parent, float cx, float cy, int cups = 3)
    {
        const float size = 92;
        var go = Box(parent, "Level", cx - 80, cy - 70, 160, 190);
        go.SetActive(false);
        var item = go.AddComponent<SingleGameItemUI>();
        var t = go.Transform;

        // The cup row above the node: a plaque with the first empty cup (marker 0), the gold cups of a
        // won level, and covers that show the other places as still empty (markers 1 on). A won
        // level hides as many markers as it has cups and brings the plaque back, so the gold shows
        // through exactly where cups were won.
        float rowX = 80 - cups * 15;
        var plaque = Box(t, "CupPlaque", rowX - 4, 0, cups * 30 + 8, 30).AddComponent<Painted>();
        plaque.Paint = (r, rect) =>
        {
            r.DrawRoundedRect(rect, rect.Height / 2, PlaqueColor);
            EmptyCup(r, new RectF(rect.X + 4 * rect.Height / 30, rect.Y + rect.Height / 30, 28 * rect.Height / 30, 28 * rect.Height / 30));
        };
        item._lockedState = Node(t, "Locked");
        Fill(item._lockedState);
        var stone = Box(item._lockedState.Transform, "Stone", 80 - size / 2, 34, size, size).AddComponent<Painted>();
        stone.Paint = (r, rect) => PaintNode(r, rect, new Color(48, 50, 70), new Color(30, 30, 44), false);
        Box(item._lockedState.Transform, "Lock", 80 - 22, 34 + size / 2 - 22, 44, 44).AddComponent<Painted>().Paint = (r, rect) => ItemIcons.PaintLock(r, rect, LockedTint);
        // Wider than the node and on one line, so the count never wraps away from its words; the
        // hints of neighbouring nodes sit at different heights along the path.
        item._lockedText = Text(item._lockedState.Transform, "Hint", -16, 34 + size + 34, 192, 24, 15, TextAlign.Center, UiTheme.TextMuted);
        item._lockedText.WordWrap = false;
        item._lockedText.ShrinkToFit = true;
        item._lockedText.ShadowColor = new Color(0, 0, 0, 170);

        item._activeState = NodeButton(t, "Open", size, item.StartLevel, new Color(124, 92, 255), new Color(70, 44, 190), won: false);
        item._cupState = NodeButton(t, "Won", size, item.StartLevel, new Color(246, 196, 52), new Color(176, 118, 24), won: true);

        var gold = Box(item._cupState.Transform, "Cups", rowX, 0, cups * 30, 30);
        for (int i = 0; i < cups; i++)
            Box(gold.Transform, "Gold" + i, i * 30 + 1, 1, 28, 28).AddComponent<Painted>().Paint = (r, rect) => ItemIcons.PaintCup(r, rect, won: true);
        item._cupObjects = new GameObject?[cups];
        item._cupObjects[0] = plaque.GameObject;
        for (int i = 1; i < cups; i++)
        {
            var cover = Box(t, "Cup" + i, rowX + i * 30, 0, 30, 30).AddComponent<Painted>();
            cover.Paint = (r, rect) =>
            {
                r.DrawCircle(rect.Center, rect.Height / 2, PlaqueColor);
                EmptyCup(r, rect);
            };
            item._cupObjects[i] = cover.GameObject;
        }

        item._titleText = Text(t, "Title", 0, 34 + size + 2, 160, 26, 20, TextAlign.Center);
        item._titleText.WordWrap = false;
        item._titleText.ShrinkToFit = true;
        item._titleText.ShadowColor = new Color(0, 0, 0, 160);
        go.SetActive(true);
        return item;
    }

    private static readonly Color PlaqueColor = new(16, 16, 30, 235);

    private static void EmptyCup(IRenderer r, RectF rect) =>
        ItemIcons.PaintCup(r, new RectF(rect.X + rect.Width * 0.06f, rect.Y + rect.Height * 0.06f, rect.Width * 0.88f, rect.Height * 0.88f), won: false);

    private static GameObject NodeButton(Transform t, string name, float size, Action onClick, Color top, Color bottom, bool won)
    {
        var state = Node(t, name);
        Fill(state);
        var hit = Box(state.Transform, "Button", 80 - size / 2, 34, size, size);
        var img = hit.AddComponent<Image>();
        img.Color = Color.Clear;
        hit.AddComponent<Button>().OnClick.AddListener(onClick);
        hit.AddComponent<Painted>().Paint = (r, rect) => PaintNode(r, rect, top, bottom, true);
        var sign = Box(hit.Transform, "Sign", size * 0.22f, size * 0.2f, size * 0.56f, size * 0.56f).AddComponent<Painted>();
        sign.Paint = won ? (r, rect) => ItemIcons.PaintCup(r, rect, won: true) : PaintPlay;
        return state;
    }

    private static void PaintNode(IRenderer r, RectF rect, Color top, Color bottom, bool glow)
    {
        var c = rect.Center;
        float s = MathF.Min(rect.Width, rect.Height) / 2;
        if (glow) r.DrawCircleGradient(c, s * 1.35f, top.WithAlpha((byte)110), top.WithAlpha((byte)0));
        r.DrawCircle(c + new System.Numerics.Vector2(0, s * 0.1f), s, new Color(0, 0, 0, 110));
        r.DrawCircle(c, s, new Color(20, 16, 30));
        r.DrawCircleGradient(c, s * 0.9f, top, bottom);
        r.DrawRing(c, s * 0.74f, s * 0.8f, 0, 360, new Color(255, 255, 255, 60));
    }

    private static void PaintPlay(IRenderer r, RectF rect)
    {
        var c = rect.Center;
        float k = MathF.Min(rect.Width, rect.Height) * 0.36f;
        r.DrawTriangle(c + new System.Numerics.Vector2(-k * 0.6f, -k), c + new System.Numerics.Vector2(-k * 0.6f, k), c + new System.Numerics.Vector2(k, 0), new Color(255, 255, 255, 240));
    }
}
