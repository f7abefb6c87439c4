using System.Numerics;
using MageDuel.Client.Localization;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Services;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Ui;

/// <summary>Sits on a control and, when the control is clicked, shows the localised text of its key in the tooltip.</summary>
public sealed class TooltipHelper : Component
{
    /// <summary>The localisation key of the tooltip, set by the scene.</summary>
    public string tooltipKey = "";

    private Button? _button;

    // A helper on a control answers that control's clicks; a scene may also call OnClick itself.
    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClick);

    /// <summary>
    /// Makes a control of a code-built view answer a tap with the tooltip of the key: the object's
    /// own image becomes its hit area, or an invisible one is added where it has none.
    /// </summary>
    public static TooltipHelper Attach(GameObject go, string tooltipKey)
    {
        if (go.GetComponent<Image>() is { } image) image.RaycastTarget = true;
        else go.AddComponent<Image>().Color = Color.Clear;
        if (go.GetComponent<Button>() == null) go.AddComponent<Button>();
        var helper = go.AddComponent<TooltipHelper>();
        helper.tooltipKey = tooltipKey;
        return helper;
    }

    public void OnClick()
    {
        Host.Services.Get<IAnalyticsService>()?.LogEvent("ui", "tooltip", tooltipKey);
        var text = LocalizationManager.instance?.GetLocalizedValue(tooltipKey) ?? "";
        SimpleToolTip.ShowMessage.Publish(text, LayoutPosition());
    }

    /// <summary>
    /// Where the control is, in the interface's layout units: its centre with half its height as
    /// z (the room the tooltip keeps from it), or for an object in the world the point the camera
    /// shows it at.
    /// </summary>
    public Vector3 LayoutPosition()
    {
        if (GameObject.RectTransform is { } rect)
        {
            var r = rect.LayoutRect;
            return new Vector3(r.Center.X, r.Center.Y, r.Height / 2);
        }
        var world = Transform.Position;
        var camera = Host.MainCamera;
        if (camera == null) return new Vector3(world.X, world.Y, 0);
        var layout = Host.Screen.ScreenToLayout(camera.WorldToScreen(world));
        return new Vector3(layout.X, layout.Y, 0);
    }
}
