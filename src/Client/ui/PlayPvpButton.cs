using MageDuel.Client.Core;
using MageDuel.Engine;

namespace MageDuel.Client.Ui;

/// <summary>The PvP button's two looks: idle, and waiting while a match search runs.</summary>
public sealed class PlayPvpButton : Component
{
    public GameObject? IdleState;
    public GameObject? WaitState;

    private Action<bool>? _update;

    protected override void Awake()
    {
        _update = UpdateState;
        EventManager.MatchMacking.Subscribe(_update);
        UpdateState(false);
    }

    protected override void OnDestroy() => EventManager.MatchMacking.Del(_update);

    public void UpdateState(bool state)
    {
        IdleState?.SetActive(!state);
        WaitState?.SetActive(state);
    }
}
