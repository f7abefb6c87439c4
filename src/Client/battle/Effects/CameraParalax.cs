using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Engine.Tweens;

namespace MageDuel.Client.Battle.Effects;

/// <summary>
/// Shifts its object sideways toward the half of the screen being pressed and back when the
/// finger lifts, so the scene seems to lean toward where the player aims. A move starts only
/// when the target changes: holding on one half starts one move.
/// </summary>
public class CameraParalax : Component
{
    /// <summary>How far the object leans, in local units.</summary>
    public const float Shift = 5f;

    /// <summary>Local position the object should move to.</summary>
    public Vector3 target;

    /// <summary>The target of the last move started.</summary>
    public Vector3 cur_target;

    /// <summary>Seconds one move takes.</summary>
    public float moveTime = 1f;

    // Whether the finger is over the interface is asked afresh each frame: a press that began on a
    // button and slid off it onto the scene leans the view like any other hold.
    protected override void Update()
    {
        var input = Host.Input;
        if (input.PointerHeld && !Host.Ui.IsPointerOverGameObject())
            target = input.PointerPosition.X < Host.Screen.Width / 2 ? new Vector3(-Shift, 0, 0) : new Vector3(Shift, 0, 0);
        if (input.PointerReleasedThisFrame) target = Vector3.Zero;
        if (target != cur_target)
        {
            Transform.TweenLocalPosition(target, moveTime);
            cur_target = target;
        }
    }

    /// <summary>
    /// Authoring command: saves the current game image as "SomeLevel_" + a random number + ".png"
    /// in the working folder. Returns the file name, or null when there is no picture to save.
    /// </summary>
    public string? CaptureScreenshot()
    {
        var name = "SomeLevel_" + Random.Shared.Next(0, 99999) + ".png";
        var capture = Host.Services.Get<IScreenCapture>() ?? new RendererScreenCapture(Host);
        return capture.CaptureScreenshot(name) ? name : null;
    }
}
