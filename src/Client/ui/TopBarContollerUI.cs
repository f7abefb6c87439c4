using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Client.Model;
using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>The lobby's top bar with the player's soft and hard coins; follows every <c>UpdateUI</c>.</summary>
public sealed class TopBarContollerUI : Component
{
    public Label? _softCoinsText;
    public Label? _hardCoinsText;

    private Action? _refresh;

    protected override void Awake()
    {
        _refresh = Refresh;
        EventManager.UpdateUI.Subscribe(_refresh);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy() => EventManager.UpdateUI.Del(_refresh);

    /// <summary>
    /// Builds the bar's look: a strip across the top of its parent (or of the screen, as its own
    /// interface root) with a soft-coin and a hard-coin counter at its right end; tapping a counter
    /// shows the tooltip of its coin.
    /// </summary>
    public static TopBarContollerUI Build(Transform? parent = null)
    {
        var root = Root(parent, "TopBar", sortOrder: 10);
        var rect = root.RectTransform!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, Height);
        var back = root.AddComponent<Image>();
        back.Color = new Color(10, 11, 24, 200);
        back.GradientBottom = new Color(10, 11, 24, 0);
        back.RaycastTarget = false;

        var bar = root.AddComponent<TopBarContollerUI>();
        bar._hardCoinsText = Counter(root, CoinIcons.HardCoins, 24);
        bar._softCoinsText = Counter(root, CoinIcons.SoftCoins, 24 + CounterWidth + 16);
        root.SetActive(true);
        return bar;
    }

    /// <summary>The bar's height in layout units; windows below it start lower.</summary>
    public const float Height = 76f;

    private const float CounterWidth = 200f;

    private static Label Counter(GameObject bar, int kind, float right)
    {
        var pill = Box(bar.Transform, kind == CoinIcons.SoftCoins ? "SoftCoins" : "HardCoins", Pin.TopRight, right, 14, CounterWidth, 48);
        var back = pill.AddComponent<Image>();
        back.Color = UiTheme.SurfaceRaised;
        back.GradientBottom = UiTheme.SurfaceRaisedDeep;
        back.CornerRadius = 24;
        back.OutlineWidth = 1.5f;
        back.OutlineColor = CoinIcons.Tint(kind).WithAlpha((byte)110);
        // A tap on a counter explains its coin in the lobby's tooltip.
        TooltipHelper.Attach(pill, kind == CoinIcons.SoftCoins ? "tooltip_coin_soft" : "tooltip_coin_hard");
        Coin(pill.Transform, kind, 0, -2, 52);
        var label = Text(pill.Transform, "Amount", 66, 0, CounterWidth - 80, 48, 26);
        label.WordWrap = false;
        label.ShrinkToFit = true;
        label.Text = "0";
        return label;
    }

    /// <summary>Shows the stored player's coins; before the player record has arrived it changes nothing.</summary>
    public void Refresh()
    {
        var player = PlayerStatic.player;
        if (player == null) return;
        var font = LocalizationManager.instance?._currentFont;
        if (_softCoinsText != null && font != null) _softCoinsText.Font = font;
        if (_hardCoinsText != null && font != null) _hardCoinsText.Font = font;
        if (_softCoinsText != null) _softCoinsText.Text = WindowText.N(player.CoinSoft);
        if (_hardCoinsText != null) _hardCoinsText.Text = WindowText.N(player.CoinHard);
    }
}
