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
        int perRow = (slots + 1) / 2;
        float w = 200, h = 240, gap = 18;
        float width = perRow * w + (perRow - 1) * gap + 48;
        var frame = Box(root.Transform, "Window", Pin.Centre, 0, TopBarContollerUI.Height / 2, width, 2 * h + gap + 100);
        Surface(frame);
        var title = Caption(frame.Transform, "title_armor", 24, 14, 400, 44, 32, color: UiTheme.Text);
        title.ShrinkToFit = true;
        title.ShadowColor = TextShadow;
        for (int i = 0; i < slots; i++)
            list._armorItems.Add(ArmorIconUI.Build(frame.Transform, i + 1, 24 + (i % perRow) * (w + gap), 76 + (i / perRow) * (h + gap), w, h));
        return list;
    }
}
