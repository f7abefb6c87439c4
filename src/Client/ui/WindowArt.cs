using System.Numerics;
using MageDuel.Client.Localization;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Ui;

/// <summary>
/// The shared look of the lobby windows: placement from a parent's top-left corner in layout units,
/// cards, captions, coin chips, action buttons and badges, so that every window reads as one set.
/// </summary>
public static class WindowArt
{
    public static readonly Color CardTop = new(40, 44, 70, 246);
    public static readonly Color CardBottom = new(24, 26, 44, 246);
    public static readonly Color Green = new(76, 186, 108);
    public static readonly Color GreenDeep = new(40, 132, 72);
    public static readonly Color Grey = new(88, 92, 112);
    public static readonly Color GreyDeep = new(62, 64, 82);
    public static readonly Color LockedTint = new(120, 124, 146);

    /// <summary>A new interface object under <paramref name="parent"/>.</summary>
    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Places a rectangle by its top-left corner, measured from the parent's top-left corner (y downwards).</summary>
    public static RectTransform At(GameObject go, float x, float y, float w, float h)
    {
        var rect = go.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    /// <summary>A new object placed by its top-left corner.</summary>
    public static GameObject Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = Node(parent, name);
        At(go, x, y, w, h);
        return go;
    }

    /// <summary>Makes the rectangle fill its parent, less <paramref name="inset"/> on every side.</summary>
    public static void Fill(GameObject go, float inset = 0) => UiBuilder.Stretch(go.RectTransform!, inset);

    /// <summary>A window's root: fills the parent, inactive until the caller has wired it.</summary>
    public static GameObject Root(Transform parent, string name)
    {
        var go = new GameObject(name, ui: true);
        go.SetActive(false);
        go.Transform.SetParent(parent, false);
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

    /// <summary>The card look on an object placed by its caller: the rounded surface with its edge and shadow.</summary>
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
        if (accent is { } stripe)
        {
            var line = Box(go.Transform, "Accent", radius, 1, w - 2 * radius, 5).AddComponent<Image>();
            line.Color = stripe;
            line.CornerRadius = 2.5f;
            line.RaycastTarget = false;
        }
        return img;
    }

    public static Label Text(Transform parent, string name, float x, float y, float w, float h, float size, TextAlign align = TextAlign.Left, Color? color = null)
    {
        var label = Box(parent, name, x, y, w, h).AddComponent<Label>();
        label.FontSize = size;
        label.Alignment = align;
        label.Color = color ?? UiTheme.Text;
        return label;
    }

    /// <summary>A fixed caption in the current language, following language switches.</summary>
    public static Label Caption(Transform parent, string localeKey, float x, float y, float w, float h, float size, TextAlign align = TextAlign.Left, Color? color = null)
    {
        var label = Text(parent, localeKey, x, y, w, h, size, align, color ?? UiTheme.TextMuted);
        label.WordWrap = false;
        label.GameObject.AddComponent<LocalizedText>().key = localeKey;
        return label;
    }

    /// <summary>A picture holder for the drawn item pictures.</summary>
    public static ItemPictureView Picture(Transform parent, string name, float x, float y, float w, float h, ItemPicture? picture = null)
    {
        var view = Box(parent, name, x, y, w, h).AddComponent<ItemPictureView>();
        view.Picture = picture;
        return view;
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
        back.Color = new Color(14, 15, 28, 200);
        back.CornerRadius = h / 2;
        back.OutlineWidth = 1;
        back.OutlineColor = CoinIcons.Tint(kind).WithAlpha((byte)90);
        back.RaycastTarget = false;
        Coin(chip.Transform, kind, 2, 1, h - 2);
        var amount = Text(chip.Transform, "Amount", h + 2, 0, w - h - 10, h, h * 0.56f, TextAlign.Left);
        amount.WordWrap = false;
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

    /// <summary>A pressable button with a caption in the current language.</summary>
    public static (Button Button, Image Back) ActionButton(Transform parent, string name, string localeKey, float x, float y, float w, float h, Color top, Color bottom, Action onClick)
    {
        var go = Box(parent, name, x, y, w, h);
        var back = go.AddComponent<Image>();
        back.Color = top;
        back.GradientBottom = bottom;
        back.CornerRadius = UiTheme.Radius;
        back.OutlineWidth = 1.5f;
        back.OutlineColor = new Color(255, 255, 255, 50);
        back.DropShadow = true;
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        if (localeKey.Length > 0)
        {
            var caption = Caption(go.Transform, localeKey, 12, 0, w - 24, h, MathF.Min(26, h * 0.42f), TextAlign.Center, UiTheme.Text);
            caption.ShadowColor = new Color(0, 0, 0, 110);
            caption.ShrinkToFit = true;
        }
        return (button, back);
    }

    /// <summary>A dark slab with a padlock and a text beside it, shown where a button would be.</summary>
    public static (GameObject Badge, Label Text) LockBadge(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = Box(parent, name, x, y, w, h);
        var back = go.AddComponent<Image>();
        back.Color = new Color(18, 18, 30, 220);
        back.GradientBottom = new Color(12, 12, 22, 220);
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
    public static LevelPips Pips(Transform parent, float x, float y, float w, float h)
    {
        var pips = Box(parent, "Pips", x, y, w, h).AddComponent<LevelPips>();
        return pips;
    }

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
