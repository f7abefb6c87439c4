using System.Numerics;

namespace MageDuel.Client.Battle;

/// <summary>Heroes and pets turn about the vertical axis to face the middle of the arena.</summary>
public static class UnitFacing
{
    /// <summary>Yaw -230 for the left side (x below 0), -130 for the right side and the middle.</summary>
    public static Vector3 For(float x) => new(0, x < 0 ? -230f : -130f, 0);

    /// <summary>Where a hero standing at <paramref name="feet"/> casts from: its staff tip, 1.8 up and 0.9 toward the middle.</summary>
    public static Vector3 LaunchPoint(Vector3 feet) => feet + new Vector3(feet.X <= 0 ? 0.9f : -0.9f, 1.8f, 0);
}
