using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Physics;

namespace MageDuel.Client.Battle.Effects;

/// <summary>
/// Development aid: each click outside the interface fires <see cref="projectilePref"/> from this
/// object along its forward direction, to try a scene's surfaces without a battle.
/// </summary>
public class TestFire : Component
{
    public const float Push = 1000f;

    /// <summary>Template name of the projectile to fire.</summary>
    public string? projectilePref;

    protected override void Update()
    {
        if (!Host.Input.PointerPressedThisFrame || Host.Ui.IsPointerOverGameObject() || string.IsNullOrEmpty(projectilePref)) return;
        var shot = Host.Templates.Instantiate(projectilePref, Transform.Position, Transform.EulerAngles);
        var body = shot.GetComponent<Rigidbody2D>();
        if (body == null) return;
        var forward = Forward(shot.Transform.EulerAngles);
        body.IsKinematic = false;
        body.AddForce(new Vector2(forward.X, forward.Y) * Push, ForceMode2D.Force);
    }

    /// <summary>
    /// The forward direction (the +z axis of the object's own space) for a turn in Euler degrees;
    /// its x follows the sign of sin(yaw), as heroes face left or right by their yaw.
    /// </summary>
    public static Vector3 Forward(Vector3 euler)
    {
        const float deg = MathF.PI / 180;
        var q = Quaternion.CreateFromYawPitchRoll(euler.Y * deg, euler.X * deg, euler.Z * deg);
        return Vector3.Transform(Vector3.UnitZ, q);
    }
}
