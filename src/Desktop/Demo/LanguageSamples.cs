using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Desktop.Demo;

/// <summary>One line in each of the game's languages, each in the font found for its script.</summary>
internal sealed class LanguageSamples : Graphic
{
    private static readonly (string Language, string Tag, string Text)[] Lines =
    [
        ("en", "EN", "English: the duel begins!"),
        ("ru", "RU", "Русский текст: дуэль начинается!"),
        ("zh", "ZH", "中文文本：决斗开始了！"),
    ];

    public Vector2 At { get; set; }

    public override void Draw(DrawContext ctx)
    {
        var r = ctx.Renderer;
        var s = ctx.Screen;
        float k = DemoLayout.Scale(s);
        for (int i = 0; i < Lines.Length; i++)
        {
            var (language, tag, text) = Lines[i];
            var p = DemoLayout.ToScreen(s, At + new Vector2(0, i * 40));
            var chip = new RectF(p.X, p.Y, 40 * k, 28 * k);
            var chipColor = i switch { 0 => DemoLayout.Frost, 1 => DemoLayout.Fire, _ => DemoLayout.Nature };
            r.DrawRoundedRect(chip, 8 * k, chipColor.WithAlpha(0.85f));
            var tagSize = r.MeasureText(DemoLayout.Font(Host), tag, 16 * k);
            r.DrawText(DemoLayout.Font(Host), tag, chip.Center - tagSize / 2, 16 * k, new Color(12, 12, 30));
            r.DrawText(DemoLayout.Font(Host, language), text, new Vector2(p.X + 52 * k, p.Y + 1 * k), 24 * k, DemoLayout.Title);
        }
    }
}
