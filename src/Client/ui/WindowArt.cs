using System.Numerics;
using MageDuel.Client.Localization;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Ui;

/// <summary>Where a rectangle hangs in its parent: the same point of both (a corner, the middle of an edge, or the centre).</summary>
public enum Pin { TopLeft, Top, TopRight, Left, Centre, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// The one kit every window, popup and the battle HUD are put together with, so that every screen
/// reads as one set. Placement is in layout units and measured like a drawing on paper: a
/// rectangle is pinned to a point of its parent (top-left unless a <see cref="Pin"/> says
/// otherwise) and its x and y are margins inward from the pinned edges; along an axis where the
/// pin is centred, x moves right and y moves down. Sizes never depend on the window: the canvas
/// is at least 1280 x 720 layout units at any window shape, so a window designed inside that
/// area fits every screen, and what hangs on an edge stays on it.
/// </summary>
public static class WindowArt
{
    public static readonly Color CardTop = new(40, 44, 70);
    public static readonly Color CardBottom = new(24, 26, 44);
    public static readonly Color Green = new(76, 186, 108);
    public static readonly Color GreenDeep = new(40, 132, 72);
    public static readonly Color Grey = new(88, 92, 112);
    public static readonly Color GreyDeep = new(62, 64, 82);
    public static readonly Color LockedTint = new(120, 124, 146);
    public static readonly Color Gold = new(255, 206, 84);
    public static readonly Color GoldDeep = new(214, 140, 40);
    public static readonly Color GoldInk = new(60, 28, 6);
    public static readonly Color TextShadow = new(0, 0, 0, 120);

    // ---- Placement ----

    /// <summary>A new interface object under <paramref name="parent"/>.</summary>
    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>The normalised point of a pin, y up as the rectangles count it.</summary>
    public static Vector2 PointOf(Pin pin) => new((int)pin % 3 * 0.5f, 1 - (int)pin / 3 * 0.5f);

    /// <summary>Places a rectangle by its top-left corner, measured from the parent's top-left corner (y downwards).</summary>
    public static RectTransform At(GameObject go, float x, float y, float w, float h) => At(go, Pin.TopLeft, x, y, w, h);

    /// <summary>Pins a rectangle's point to the same point of its parent, <paramref name="x"/> and <paramref name="y"/> inward from the pinned edges.</summary>
    public static RectTransform At(GameObject go, Pin pin, float x, float y, float w, float h)
    {
        var rect = go.RectTransform!;
        var p = PointOf(pin);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = p;
        float dx = p.X == 1 ? -x : x;
        float dy = p.Y == 0 ? y : -y;
        rect.AnchoredPosition = new Vector2(dx, dy);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    /// <summary>A new object placed by its top-left corner.</summary>
    public static GameObject Box(Transform parent, string name, float x, float y, float w, float h) => Box(parent, name, Pin.TopLeft, x, y, w, h);

    /// <summary>A new object pinned to a point of its parent.</summary>
    public static GameObject Box(Transform parent, string name, Pin pin, float x, float y, float w, float h)
    {
        var go = Node(parent, name);
        At(go, pin, x, y, w, h);
        return go;
    }

    /// <summary>Makes the rectangle fill its parent, less <paramref name="inset"/> on every side.</summary>
    public static void Fill(GameObject go, float inset = 0) => UiBuilder.Stretch(go.RectTransform!, inset);

    /// <summary>
    /// A window's root: fills the parent, inactive until the caller has wired it. Without a parent
    /// it is an interface root of its own, drawn above roots of lower <paramref name="sortOrder"/>.
    /// </summary>
    public static GameObject Root(Transform? parent, string name, int sortOrder = 0)
    {
        var go = new GameObject(name, ui: true);
        go.SetActive(false);
        if (parent != null) go.Transform.SetParent(parent, false);
        else go.AddComponent<Canvas>().SortOrder = sortOrder;
        Fill(go);
        return go;
    }

    /// <summary>
    /// Wakes a hidden window once so that what it does "when created" (subscriptions kept while
    /// hidden) happens at build time, then hides it again.
    /// </summary>
    public static void Wake(GameObject root)
    {
        root.SetActive(true);
        root.SetActive(false);
    }

    /// <summary>Darkens what lies behind the object it is put on, and takes the presses meant for it.</summary>
    public static Image Dim(GameObject go, byte alpha = 170)
    {
        var shade = go.AddComponent<Image>();
        shade.Color = new Color(6, 7, 16, alpha);
        return shade;
    }

    // ---- Surfaces ----

    /// <summary>The card look on an object placed by its caller: the rounded, opaque surface with its edge and shadow.</summary>
    public static Image Surface(GameObject go, Color? edge = null, float radius = UiTheme.PanelRadius)
    {
        var img = go.AddComponent<Image>();
        img.Color = CardTop;
        img.GradientBottom = CardBottom;
        img.CornerRadius = radius;
        img.OutlineWidth = 1.5f;
        img.OutlineColor = edge ?? UiTheme.Edge;
        img.DropShadow = true;
        return img;
    }

    /// <summary>A rounded surface; an accent colour draws a thin stripe along its top edge.</summary>
    public static Image Card(Transform parent, string name, float x, float y, float w, float h, Color? accent = null, float radius = UiTheme.PanelRadius)
    {
        var go = Box(parent, name, x, y, w, h);
        var img = Surface(go, accent is { } a ? a.WithAlpha((byte)120) : null, radius);
        if (accent is { } stripe) Stripe(go, w, radius, stripe);
        return img;
    }

    private static void Stripe(GameObject card, float w, float radius, Color colour)
    {
        var line = Box(card.Transform, "Accent", radius, 1, w - 2 * radius, 5).AddComponent<Image>();
        line.Color = colour;
        line.CornerRadius = 2.5f;
        line.RaycastTarget = false;
    }

    /// <summary>
    /// A dialog's card, <paramref name="w"/> x <paramref name="h"/>, centred in its parent
    /// <paramref name="lift"/> units above the middle, with the gold stripe and, when a key is
    /// given, its title along the top.
    /// </summary>
    public static GameObject Window(Transform parent, string name, float w, float h, string? titleKey = null, float lift = 0)
    {
        var card = Box(parent, name, Pin.Centre, 0, -lift, w, h);
        Surface(card);
        Stripe(card, w, UiTheme.PanelRadius, Gold);
        if (titleKey != null)
        {
            var title = Caption(card.Transform, titleKey, 30, 24, w - 60, 48, 36, TextAlign.Center, Gold);
            title.ShrinkToFit = true;
            title.ShadowColor = TextShadow;
        }
        return card;
    }

    // ---- Text ----

    public static Label Text(Transform parent, string name, float x, float y, float w, float h, float size, TextAlign align = TextAlign.Left, Color? color = null)
    {
        var label = Box(parent, name, x, y, w, h).AddComponent<Label>();
        label.FontSize = size;
        label.Alignment = align;
        label.Color = color ?? UiTheme.Text;
        return label;
    }

    /// <summary>A one-line label filling its parent, less <paramref name="inset"/>; it shrinks a line that is too long.</summary>
    public static Label Line(Transform parent, string name, float size, TextAlign align = TextAlign.Center, Color? color = null, float inset = 0)
    {
        var label = Node(parent, name).AddComponent<Label>();
        Fill(label.GameObject, inset);
        label.FontSize = size;
        label.Alignment = align;
        label.Color = color ?? UiTheme.Text;
        label.WordWrap = false;
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>Makes a label follow language switches with the text of <paramref name="localeKey"/>.</summary>
    public static Label Localise(Label label, string localeKey)
    {
        label.GameObject.AddComponent<LocalizedText>().key = localeKey;
        return label;
    }

    /// <summary>A fixed caption in the current language, following language switches.</summary>
    public static Label Caption(Transform parent, string localeKey, float x, float y, float w, float h, float size, TextAlign align = TextAlign.Left, Color? color = null)
    {
        var label = Text(parent, localeKey, x, y, w, h, size, align, color ?? UiTheme.TextMuted);
        label.WordWrap = false;
        return Localise(label, localeKey);
    }

    // ---- Pictures ----

    /// <summary>A picture holder for the drawn item pictures.</summary>
    public static ItemPictureView Picture(Transform parent, string name, float x, float y, float w, float h, ItemPicture? picture = null)
    {
        var view = Box(parent, name, x, y, w, h).AddComponent<ItemPictureView>();
        view.Picture = picture;
        return view;
    }

    /// <summary>A square image showing a painted picture, pinned to a point of its parent.</summary>
    public static Image Icon(Transform parent, Picture picture, Pin pin, float x, float y, float size)
    {
        var img = Box(parent, picture.Name, pin, x, y, size, size).AddComponent<Image>();
        img.Picture = picture;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A painted coin of one kind.</summary>
    public static CoinIcons.View Coin(Transform parent, int kind, float x, float y, float size)
    {
        var view = Box(parent, "Coin" + kind, x, y, size, size).AddComponent<CoinIcons.View>();
        view.Kind = kind;
        return view;
    }

    /// <summary>A coin icon with an amount beside it, on a dark pill; returns the pill and the amount label.</summary>
    public static (GameObject Chip, Label Amount) CoinChip(Transform parent, int kind, float x, float y, float w, float h = 40)
    {
        var chip = Box(parent, "Price" + kind, x, y, w, h);
        var back = chip.AddComponent<Image>();
        back.Color = new Color(14, 15, 28);
        back.CornerRadius = h / 2;
        back.OutlineWidth = 1;
        back.OutlineColor = CoinIcons.Tint(kind).WithAlpha((byte)90);
        back.RaycastTarget = false;
        Coin(chip.Transform, kind, 2, 1, h - 2);
        var amount = Text(chip.Transform, "Amount", h + 2, 0, w - h - 10, h, h * 0.56f, TextAlign.Left);
        amount.WordWrap = false;
        amount.ShrinkToFit = true;
        amount.Text = "0";
        return (chip, amount);
    }

    /// <summary>
    /// Sizes a chip of <see cref="CoinChip"/> to its amount, so a number of two or more digits
    /// stays inside its pill instead of running under the next chip of a row. Digits of the
    /// game's fonts are all about 0.64 of the font size wide; measuring needs a renderer the
    /// windows do not have while they fill in.
    /// </summary>
    public static void FitChip(GameObject chip, Label amount)
    {
        var rect = chip.RectTransform!;
        float h = rect.SizeDelta.Y;
        float digits = MathF.Max(1, amount.Text.Length) * amount.FontSize * 0.64f;
        float w = h + 2 + digits + h * 0.15f;
        rect.SizeDelta = new Vector2(w, h);
        var label = amount.GameObject.RectTransform!;
        label.SizeDelta = new Vector2(w - h - 2, label.SizeDelta.Y);
    }

    // ---- Buttons ----

    /// <summary>
    /// A raised button in its colours (gradient body, bright rim, a shine across its upper half,
    /// a soft shadow) with a caption in the current language when a key is given.
    /// </summary>
    public static (Button Button, Image Back) ActionButton(Transform parent, string name, string localeKey, float x, float y, float w, float h, Color top, Color bottom, Action onClick, float? radius = null)
    {
        var go = Box(parent, name, x, y, w, h);
        float r = radius ?? UiTheme.Radius;
        var back = go.AddComponent<Image>();
        back.Color = top;
        back.GradientBottom = bottom;
        back.CornerRadius = r;
        back.OutlineWidth = 1.5f;
        back.OutlineColor = new Color(255, 255, 255, 60);
        back.DropShadow = true;
        var shine = Node(go.Transform, "Shine").AddComponent<Image>();
        var sr = shine.Rect;
        sr.AnchorMin = new Vector2(0, 0.52f);
        sr.AnchorMax = Vector2.One;
        sr.SizeDelta = new Vector2(-8, -4);
        sr.AnchoredPosition = new Vector2(0, -2);
        shine.Color = new Color(255, 255, 255, 40);
        shine.GradientBottom = new Color(255, 255, 255, 0);
        shine.CornerRadius = MathF.Max(0, r - 3);
        shine.RaycastTarget = false;
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        if (localeKey.Length > 0)
        {
            var caption = Localise(Line(go.Transform, "Caption", MathF.Min(26, h * 0.42f), inset: 10), localeKey);
            caption.ShadowColor = TextShadow;
        }
        return (button, back);
    }

    /// <summary>A round button with a painted icon in it.</summary>
    public static Button RoundButton(Transform parent, string name, Picture icon, float x, float y, float size, Action onClick, Pin pin = Pin.TopLeft)
    {
        var (button, _) = ActionButton(parent, name, "", 0, 0, size, size, new Color(72, 64, 118), new Color(40, 34, 72), onClick, size / 2);
        At(button.GameObject, pin, x, y, size, size);
        Icon(button.Transform, icon, Pin.Centre, 0, 0, size * 0.62f);
        return button;
    }

    /// <summary>The small round close control of a dialog's top-right corner.</summary>
    public static Button CloseButton(Transform window, Action onClick)
    {
        var go = Box(window, "Close", Pin.TopRight, 14, 14, 48, 48);
        var back = go.AddComponent<Image>();
        back.Color = UiTheme.SurfaceRaised;
        back.CornerRadius = 24;
        back.OutlineWidth = 1.5f;
        back.OutlineColor = UiTheme.Edge;
        go.AddComponent<Painted>().Paint = PaintCross;
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A cross, drawn so it needs no glyph from any font.</summary>
    private static void PaintCross(IRenderer r, RectF rect)
    {
        var c = rect.Center;
        float h = MathF.Min(rect.Width, rect.Height) * 0.2f;
        float w = MathF.Max(2f, rect.Height * 0.08f);
        r.DrawLine(c + new Vector2(-h, -h), c + new Vector2(h, h), w, UiTheme.Text);
        r.DrawLine(c + new Vector2(-h, h), c + new Vector2(h, -h), w, UiTheme.Text);
    }

    /// <summary>A dark slab with a padlock and a text beside it, shown where a button would be.</summary>
    public static (GameObject Badge, Label Text) LockBadge(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = Box(parent, name, x, y, w, h);
        var back = go.AddComponent<Image>();
        back.Color = new Color(18, 18, 30);
        back.GradientBottom = new Color(12, 12, 22);
        back.CornerRadius = UiTheme.Radius;
        back.OutlineWidth = 1.5f;
        back.OutlineColor = new Color(255, 255, 255, 26);
        var padlock = Box(go.Transform, LockIconName, 10, (h - 36) / 2, 36, 36).AddComponent<Painted>();
        padlock.Paint = (r, rect) => ItemIcons.PaintLock(r, rect, LockedTint);
        var text = Text(go.Transform, "Text", 54, 0, w - 64, h, MathF.Min(22, h * 0.36f), TextAlign.Center, UiTheme.TextMuted);
        return (go, text);
    }

    public const string LockIconName = "Lock";

    /// <summary>Shows the padlock of a lock badge only while the badge means a lock (not the top level).</summary>
    public static void ShowPadlock(GameObject? badge, bool locked)
    {
        if (badge == null) return;
        foreach (var child in badge.Transform.Children)
            if (child.GameObject.Name == LockIconName) child.GameObject.SetActive(locked);
    }

    /// <summary>A row of level pips: filled up to the shown level, hollow up to the top level.</summary>
    public static LevelPips Pips(Transform parent, float x, float y, float w, float h) => Box(parent, "Pips", x, y, w, h).AddComponent<LevelPips>();

    /// <summary>The school's name key ("magic_school_" + name) as the skin window builds it.</summary>
    public static string SchoolKey(SpellSchool school) => "magic_school_" + school;

    /// <summary>The look of a button in one state (the windows' stand-in for a button sprite).</summary>
    public readonly record struct ButtonLook(Color Top, Color Bottom)
    {
        public static readonly ButtonLook Active = new(Green, GreenDeep);
        public static readonly ButtonLook Inactive = new(Grey, GreyDeep);

        public void ApplyTo(Image? image)
        {
            if (image == null) return;
            image.Color = Top;
            image.GradientBottom = Bottom;
        }

        public bool IsShownBy(Image? image) => image != null && image.Color == Top && image.GradientBottom == Bottom;
    }

    /// <summary>Lays the active children of a row out side by side, centred in the row.</summary>
    public static void CentreRow(RectTransform row, IEnumerable<GameObject> items, float gap)
    {
        var shown = items.Where(i => i.ActiveSelf).ToList();
        float total = shown.Sum(i => i.RectTransform!.SizeDelta.X) + gap * Math.Max(0, shown.Count - 1);
        float x = (row.SizeDelta.X - total) / 2;
        foreach (var item in shown)
        {
            var rect = item.RectTransform!;
            rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
            x += rect.SizeDelta.X + gap;
        }
    }

    /// <summary>An interface graphic that runs a painter; for small drawn signs that are not items.</summary>
    public sealed class Painted : UiGraphic
    {
        public Action<IRenderer, RectF>? Paint;

        public Painted() => RaycastTarget = false;

        public override void Draw(DrawContext context)
        {
            var rect = ScreenRect;
            if (Paint != null && rect.Width > 0 && rect.Height > 0) Paint(context.Renderer, rect);
        }
    }

    /// <summary>Level pips: <see cref="Level"/> lit of <see cref="Max"/>, in <see cref="Lit"/>.</summary>
    public sealed class LevelPips : UiGraphic
    {
        public int Level;
        public int Max;
        public Color Lit = UiTheme.Gold;

        public LevelPips() => RaycastTarget = false;

        public override void Draw(DrawContext context)
        {
            var rect = ScreenRect;
            if (Max <= 0 || rect.Width <= 0) return;
            var r = context.Renderer;
            float gap = rect.Height * 0.35f;
            float d = MathF.Min(rect.Height, (rect.Width - gap * (Max - 1)) / Max);
            float x = rect.X;
            for (int i = 0; i < Max; i++, x += d + gap)
            {
                var c = new Vector2(x + d / 2, rect.Center.Y);
                r.DrawCircle(c, d / 2, new Color(10, 10, 20, 200));
                if (i < Level)
                {
                    r.DrawCircle(c, d / 2 - 2, Lit);
                    r.DrawCircle(c - new Vector2(d * 0.12f, d * 0.12f), d * 0.14f, new Color(255, 255, 255, 150));
                }
                else r.DrawRing(c, d / 2 - 3, d / 2 - 1.5f, 0, 360, new Color(255, 255, 255, 60));
            }
        }
    }
}
