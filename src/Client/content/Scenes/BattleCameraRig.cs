using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Engine;

namespace MageDuel.Client.Content.Scenes;

/// <summary>
/// Sits on a battle scene's "Main Camera", which the screen navigation flies along the scene's
/// camera path. The camera that draws is its child, kept at the arena's framing point offset by
/// (camera position - path end): at the path's end the view frames the arena exactly, and the
/// flight before it reads as an approach, with the backdrop scrolling by parallax.
/// </summary>
public sealed class BattleCameraRig : Component
{
    /// <summary>Half the visible height at the usual wide window, in world units.</summary>
    public const float BaseSize = 6.1f;

    /// <summary>Half the width that must stay visible: the arena's outer walls with a margin.</summary>
    public const float HalfWidth = 10.7f;

    /// <summary>The framed point relative to the arena's origin.</summary>
    public static readonly Vector3 FrameOffset = new(0, 0.75f, 0);

    /// <summary>Where the camera path ends (the path's toPos).</summary>
    public Vector3 pathEnd;

    /// <summary>The world point the view frames at the path's end when no arena is placed yet.</summary>
    public Vector3 frame = FrameOffset;

    public Camera? view;
    private BattleManager? _arena;
    private BattleImpact? _impact;

    protected override void Update() => Follow();

    /// <summary>Places the drawing camera; also called once when the scene is built.</summary>
    public void Follow()
    {
        if (view == null) return;
        if (_arena == null || _arena.IsDestroyed || !_arena.IsActiveAndEnabled)
        {
            _arena = GameObject.FindObjectOfType<BattleManager>();
            _impact = _arena?.GetComponent<BattleImpact>();
        }
        var target = _arena != null ? _arena.Transform.Position + FrameOffset : frame;
        // A hit shakes the view; the shake runs on the real clock, through the hit-stop.
        var shake = _impact?.ShakeOffset ?? Vector2.Zero;
        view.Transform.LocalPosition = new Vector3(target.X - pathEnd.X + shake.X, target.Y - pathEnd.Y + shake.Y, 0);
        float aspect = Host.Screen.Width / (float)Math.Max(1, Host.Screen.Height);
        view.OrthographicSize = MathF.Max(BaseSize, HalfWidth / aspect);
    }
}
