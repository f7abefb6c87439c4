using System.Numerics;
using MageDuel.Protocol.Arenas;

namespace MageDuel.Client.Battle;

/// <summary>Heroes and pets turn about the vertical axis to face the middle of the arena.</summary>
public static class UnitFacing
{
    /// <summary>Yaw -230 for the left side (x below 0), -130 for the right side and the middle.</summary>
    public static Vector3 For(float x) => new(0, x < 0 ? -230f : -130f, 0);

    /// <summary>
    /// Where a hero standing at <paramref name="feet"/> casts from: its staff tip, the hand the
    /// server also starts a flight at.
    /// </summary>
    public static Vector3 LaunchPoint(Vector3 feet) => new(BattleBodies.Hand(new Vector2(feet.X, feet.Y)), feet.Z);
}
