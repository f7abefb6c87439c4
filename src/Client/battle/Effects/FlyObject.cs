using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Tweens;

namespace MageDuel.Client.Battle.Effects;

/// <summary>
/// Glides its object back and forth between two world points for as long as it exists: one leg
/// to <see cref="endPos"/>, the next back to <see cref="startPos"/>, each taking <see cref="speed"/> seconds.
/// </summary>
public class FlyObject : Component
{
    public Vector3 startPos;
    public Vector3 endPos;

    /// <summary>Seconds per leg (a larger value is slower).</summary>
    public float speed = 1f;

    /// <summary>Authoring command: the object's current world position becomes the start of the glide.</summary>
    public void SetStartPos() => startPos = Transform.Position;

    /// <summary>Authoring command: the object's current world position becomes the end of the glide.</summary>
    public void SetEndPos() => endPos = Transform.Position;

    protected override void Start() => PlayT1();

    public void PlayT1() => Transform.TweenPosition(endPos, speed).OnComplete(PlayT2);

    public void PlayT2() => Transform.TweenPosition(startPos, speed).OnComplete(PlayT1);
}
