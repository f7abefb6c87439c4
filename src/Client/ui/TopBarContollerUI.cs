using System.Globalization;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.UI;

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

    /// <summary>Shows the stored player's coins; before the player record has arrived it changes nothing.</summary>
    public void Refresh()
    {
        var player = PlayerStatic.player;
        if (player == null) return;
        if (_softCoinsText != null) _softCoinsText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", player.CoinSoft);
        if (_hardCoinsText != null) _hardCoinsText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", player.CoinHard);
    }
}
