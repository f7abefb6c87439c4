using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Ui;

/// <summary>The rename popup: opens with the current name and sends whatever is in the field when closed.</summary>
public sealed class ChangeNamePopUp : Component
{
    public TextField? input;

    protected override void Awake()
    {
        if (GameObject.RectTransform is { } rect) rect.AnchoredPosition = Vector2.Zero;
        GameObject.SetActive(false);
    }

    public void Activate()
    {
        if (input != null) input.SetTextWithoutNotify(PlayerStatic.player?.Nickname ?? "");
        GameObject.SetActive(true);
    }

    public void OnExit()
    {
        EventManager.Requests.ChangeName(input?.Text ?? "");
        GameObject.SetActive(false);
    }
}
