using System.Numerics;
using MageDuel.Engine;

namespace MageDuel.Client.Battle.Effects;

/// <summary>
/// Scrolls the texture of its object's surface along its height: the graphics of the object
/// read <see cref="textureOffset"/> as the main texture's offset, in texture lengths.
/// </summary>
public class Waterfall : Component
{
    /// <summary>Texture lengths scrolled per second of game time.</summary>
    public float speed = 0.5f;

    /// <summary>Offset of the main texture, in texture lengths.</summary>
    public Vector2 textureOffset;

    protected override void Update() => textureOffset = new Vector2(0, Time.Time * speed);
}
