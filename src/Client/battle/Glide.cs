using System.Numerics;
using MageDuel.Engine;

namespace MageDuel.Client.Battle;

/// <summary>
/// Moves its object in a straight line to a point over a time, easing out; a new glide starts from
/// where the object is now. Used to smooth the other side's projectile between its reported points.
/// </summary>
public sealed class Glide : Component
{
    private Vector3 _from, _to;
    private float _duration, _elapsed;
    private bool _running;

    public bool Running => _running;

    public static void To(GameObject obj, Vector3 target, float duration)
    {
        var g = obj.GetComponent<Glide>() ?? obj.AddComponent<Glide>();
        g._from = obj.Transform.Position;
        g._to = target;
        g._duration = duration;
        g._elapsed = 0;
        g._running = true;
    }

    protected override void Update()
    {
        if (!_running) return;
        _elapsed += Time.DeltaTime;
        float t = _duration <= 0 ? 1 : Math.Clamp(_elapsed / _duration, 0, 1);
        float eased = 1 - (1 - t) * (1 - t);
        Transform.Position = Vector3.Lerp(_from, _to, eased);
        if (t >= 1) _running = false;
    }
}
