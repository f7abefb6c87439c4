using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// The single-player map: a path of level buttons and the total of cups won. Recomputed from the
/// player record whenever the map is shown and on every player record. Main loop only.
/// </summary>
public sealed class SingleGameWindowControllerUI : Component
{
    public Label? _CupTotalText;
    public SingleGameItemUI?[] _singleGameItems = [];

    private Action? _refresh;

    protected override void Awake()
    {
        _refresh = Refresh;
        EventManager.UpdateUI.Subscribe(_refresh);
    }

    protected override void OnDestroy() => EventManager.UpdateUI.Del(_refresh);

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (_CupTotalText != null) _CupTotalText.Text = WindowText.N(SingleGameItemUI.TotalCups());
        for (int i = 0; i < _singleGameItems.Length; i++) _singleGameItems[i]?.SetData(i + 1);
    }

    /// <summary>
    /// Builds the map over the whole of <paramref name="parent"/> (the map hides the top bar): a
    /// night landscape to every edge of the window, with a winding path through
    /// <paramref name="levels"/> level nodes on a 1280 x 720 stage in its middle, the cup total
    /// in the top-left corner and a button home (running <paramref name="onBack"/>) in the
    /// top-right one. It starts hidden.
    /// </summary>
    public static SingleGameWindowControllerUI Build(Transform parent, int levels = 12, Action? onBack = null)
    {
        var root = Root(parent, "SingleGameView");
        var map = root.AddComponent<SingleGameWindowControllerUI>();
        var points = PathPoints(levels);
        var land = Node(root.Transform, "Map");
        Fill(land);
        land.AddComponent<Painted>().Paint = PaintLand;
        var stage = Box(root.Transform, "Stage", Pin.Centre, 0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight);
        stage.AddComponent<Painted>().Paint = (r, rect) => PaintPath(r, rect, points);

        var t = root.Transform;
        var total = Card(t, "Cups", 24, 20, 230, 64, UiTheme.Gold, 16);
        Box(total.Transform, "Cup", 14, 10, 44, 44).AddComponent<Painted>().Paint = (r, rect) => ItemIcons.PaintCup(r, rect, won: true);
        map._CupTotalText = Text(total.Transform, "Total", 68, 0, 150, 64, 32);
        map._CupTotalText.WordWrap = false;
        map._CupTotalText.ShrinkToFit = true;
        var caption = Caption(t, "title_singleGame", 270, 24, 500, 56, 36, color: UiTheme.Text);
        caption.ShrinkToFit = true;
        caption.ShadowColor = new Color(0, 0, 0, 150);
        if (onBack != null)
        {
            var (back, _) = ActionButton(t, "Back", "title_home", 0, 0, 160, 60, UiTheme.Accent, UiTheme.AccentDeep, onBack);
            At(back.GameObject, Pin.TopRight, 24, 20, 160, 60);
        }

        map._singleGameItems = new SingleGameItemUI?[levels];
        for (int i = 0; i < levels; i++)
        {
            var p = points[i];
            map._singleGameItems[i] = SingleGameItemUI.Build(stage.Transform, p.X, p.Y);
        }
        Wake(root);
        return map;
    }

    /// <summary>Node centres in layout units from the top-left: two rows snaking left to right, then back.</summary>
    internal static Vector2[] PathPoints(int levels)
    {
        var points = new Vector2[levels];
        int perRow = (levels + 1) / 2;
        float left = 120, right = 1110;
        for (int i = 0; i < levels; i++)
        {
            int row = i / perRow, col = i % perRow;
            float k = perRow == 1 ? 0.5f : col / (float)(perRow - 1);
            float x = row == 0 ? left + (right - left) * k : right - (right - left) * k;
            float y = (row == 0 ? 200 : 470) + MathF.Sin(col * 1.3f + row) * 40;
            points[i] = new Vector2(x, y);
        }
        return points;
    }

    /// <summary>The landscape to the window's edges: a night sky with its stars and moon, and two ranges of hills.</summary>
    private static void PaintLand(IRenderer r, RectF rect)
    {
        r.DrawRectGradient(rect, new Color(18, 20, 44), new Color(32, 28, 60), new Color(32, 28, 60), new Color(18, 20, 44));
        float s = rect.Height / 720f;
        var rnd = new Random(7);
        int stars = (int)(70 * rect.Width / (1280 * s));
        for (int i = 0; i < stars; i++)
            r.DrawCircle(new Vector2(rect.X + (float)rnd.NextDouble() * rect.Width, rect.Y + (float)rnd.NextDouble() * rect.Height * 0.5f), (1 + (float)rnd.NextDouble() * 1.5f) * s, new Color(255, 255, 255, (byte)(60 + rnd.Next(120))));
        // The moon hangs between the title and the way home, above the path's first row.
        var moon = new Vector2(rect.X + rect.Width * 0.64f, rect.Y + 52 * s);
        r.DrawCircleGradient(moon, 70 * s, new Color(250, 240, 210, 200), new Color(250, 240, 210, 0));
        r.DrawCircle(moon, 28 * s, new Color(250, 244, 224));
        var hill = new Color(30, 46, 62);
        var hillNear = new Color(24, 58, 60);
        for (float x = 80; x - 220 < rect.Width / s; x += 260)
            r.DrawEllipse(new Vector2(rect.X + x * s, rect.Y + 430 * s), 220 * s, 150 * s, hill);
        r.DrawRect(new RectF(rect.X, rect.Y + 430 * s, rect.Width, rect.Height - 430 * s), hill);
        for (float x = -20; x - 200 < rect.Width / s; x += 220)
            r.DrawEllipse(new Vector2(rect.X + x * s, rect.Y + 640 * s), 200 * s, 120 * s, hillNear);
        r.DrawRect(new RectF(rect.X, rect.Y + 640 * s, rect.Width, rect.Height - 640 * s), hillNear);
    }

    /// <summary>The path on the stage: a wide soft band with dots along it, joining the nodes in order.</summary>
    private static void PaintPath(IRenderer r, RectF stage, Vector2[] points)
    {
        float s = stage.Height / Screen.ReferenceHeight;
        Vector2 P(Vector2 p) => new(stage.X + p.X * s, stage.Y + p.Y * s);
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = P(points[i]);
            var b = P(points[i + 1]);
            // Between the rows the path bends out past the end node, clear of its title.
            if (MathF.Abs(points[i + 1].Y - points[i].Y) > 150)
            {
                var outA = P(points[i] + new Vector2(90, 0));
                var outB = P(points[i + 1] + new Vector2(90, 0));
                Segment(r, a, outA, s);
                Segment(r, outA, outB, s);
                Segment(r, outB, b, s);
            }
            else Segment(r, a, b, s);
        }
    }

    private static void Segment(IRenderer r, Vector2 a, Vector2 b, float s)
    {
        r.DrawLine(a, b, 22 * s, new Color(200, 170, 120, 50));
        r.DrawCircle(b, 11 * s, new Color(200, 170, 120, 50));
        float len = Vector2.Distance(a, b);
        int dots = (int)(len / (18 * s));
        for (int d = 1; d < dots; d++)
            r.DrawCircle(Vector2.Lerp(a, b, d / (float)dots), 3.5f * s, new Color(236, 214, 170, 200));
    }
}
