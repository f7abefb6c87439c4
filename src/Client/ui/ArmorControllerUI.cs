using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// The list of hero skins: one slot per armor. It hands each slot its data each time the list is
/// shown; slots do not follow player records, so a purchase shows the next time the list opens.
/// </summary>
public sealed class ArmorControllerUI : Component
{
    public List<ArmorIconUI> _armorItems = new();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var armors = PlayerStatic.config?.armors;
        if (armors == null) return;
        for (int i = 0; i < armors.Count && i < _armorItems.Count; i++) _armorItems[i].SetData(armors[i].id);
    }

    /// <summary>
    /// Builds the list under <paramref name="parent"/> with one slot per armor id from 1 to
    /// <paramref name="slots"/> in two rows below the top bar. It starts hidden, as the navigation shows it.
    /// </summary>
    public static ArmorControllerUI Build(Transform parent, int slots = ItemIcons.KnownItems)
    {
        var root = Root(parent, "ArmorView");
        var list = root.AddComponent<ArmorControllerUI>();
        var frame = Node(root.Transform, "Window");
        var rect = frame.RectTransform!;
        int perRow = (slots + 1) / 2;
        float w = 200, h = 240, gap = 18;
        float width = perRow * w + (perRow - 1) * gap + 48;
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.SizeDelta = new System.Numerics.Vector2(width, 2 * h + gap + 100);
        rect.AnchoredPosition = new System.Numerics.Vector2(0, -36);
        Surface(frame);
        var title = Caption(frame.Transform, "title_armor", 24, 14, 400, 44, 32, color: UiTheme.Text);
        title.ShadowColor = new MageDuel.Engine.Rendering.Color(0, 0, 0, 120);
        for (int i = 0; i < slots; i++)
            list._armorItems.Add(ArmorIconUI.Build(frame.Transform, i + 1, 24 + (i % perRow) * (w + gap), 76 + (i / perRow) * (h + gap), w, h));
        return list;
    }
}
