using System.Numerics;
using MageDuel.Engine.UI;

namespace MageDuel.Engine.Tweens;

/// <summary>
/// Runs the value animations of a host once per frame, after <c>Update</c>, on the main loop.
///
/// A tween reads its start value when it starts (after its delay, or when its predecessor
/// completes), so chained and delayed tweens start from where the previous motion left off. When
/// a tween of a target's property starts, it stops the running tween of the same property of the
/// same target (without that one's completion). Tweens whose object was destroyed stop silently.
/// Tweens created during this pass (by completion actions) start advancing in the next frame.
/// Ended tweens go back to a pool, so a steady stream of animations allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    private const float EndTolerance = 1e-5f;
    private readonly GameHost _host;
    private readonly List<TweenCore> _active = new(128);
    private readonly Stack<TweenCore> _pool = new(128);
    private long _frame;
    private bool _updating;

    internal TweenRunner(GameHost host) => _host = host;

    /// <summary>Tweens waiting or running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (!_active[i].Done) n++;
            return n;
        }
    }

    /// <summary>
    /// Animates any float: <paramref name="get"/> is read once when the tween starts and
    /// <paramref name="set"/> is called each frame (with <paramref name="target"/> exactly at the
    /// end). With an <paramref name="owner"/>, the tween stops silently once that object is destroyed.
    /// </summary>
    public Tween To(Func<float> get, Action<float> set, float target, float duration, Ease ease = default, GameObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var c = Rent(TweenProperty.Custom, null, owner, new Vector4(target, 0, 0, 0), duration, ease);
        c.Getter = get;
        c.Setter = set;
        return new Tween(this, c);
    }

    /// <summary>Stops every tween of <paramref name="target"/> (a transform, rectangle or graphic), without completions.</summary>
    public void StopAll(object target)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.Done && (ReferenceEquals(c.Target, target) || ReferenceEquals(c.Owner, target))) StopCore(c);
        }
    }

    /// <summary>Whether a tween of <paramref name="target"/> is waiting or running.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.Done && (ReferenceEquals(c.Target, target) || ReferenceEquals(c.Owner, target))) return true;
        }
        return false;
    }

    internal Tween Start(TweenProperty property, Component target, Vector4 to, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new Tween(this, Rent(property, target, target.GameObject, to, duration, ease));
    }

    private TweenCore Rent(TweenProperty property, object? target, GameObject? owner, Vector4 to, float duration, Ease ease)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore();
        c.Property = property;
        c.Target = target;
        c.Owner = owner;
        c.To = to;
        c.Duration = float.IsFinite(duration) ? MathF.Max(0, duration) : 0;
        c.Ease = ease;
        _active.Add(c);
        return c;
    }

    internal void Update(float dt)
    {
        _frame++;
        _updating = true;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (c.Done) continue;
            if (c.Owner is { IsDestroyed: true } || c.Target is Component { IsDestroyed: true })
            {
                StopCore(c);
                continue;
            }
            if (c.Predecessor != null || c.HoldFrame == _frame) continue;
            c.Elapsed += dt;
            if (c.Elapsed < c.Delay) continue;
            if (!c.Started && !Begin(c)) continue;
            float t = c.Duration <= 0 ? 1f : (c.Elapsed - c.Delay) / c.Duration;
            if (t >= 1f - EndTolerance) CompleteCore(c);
            else if (!Apply(c, Vector4.Lerp(c.From, c.To, Easing.Evaluate(c.Ease, t)))) StopCore(c);
        }
        _updating = false;
        Compact();
    }

    private bool Begin(TweenCore c)
    {
        c.Started = true;
        if (c.Target != null)
        {
            for (int i = 0; i < _active.Count; i++)
            {
                var o = _active[i];
                if (o != c && !o.Done && o.Started && o.Property == c.Property && ReferenceEquals(o.Target, c.Target))
                    StopCore(o);
            }
        }
        try
        {
            c.From = Read(c);
            return true;
        }
        catch (Exception e)
        {
            _host.Log.Exception(e);
            StopCore(c);
            return false;
        }
    }

    internal void CompleteCore(TweenCore c)
    {
        if (c.Done) return;
        if (!c.Started && !Begin(c)) return;
        if (!Apply(c, c.To))
        {
            StopCore(c);
            return;
        }
        c.Done = true;
        EndFollowers(c, completed: true);
        var done = c.Complete;
        c.Complete = null;
        _host.SafeInvoke(done);
    }

    internal void StopCore(TweenCore c)
    {
        if (c.Done) return;
        c.Done = true;
        c.Complete = null;
        EndFollowers(c, completed: false);
    }

    private void EndFollowers(TweenCore c, bool completed)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var f = _active[i];
            if (f.Done || f.Predecessor != c || f.PredecessorVersion != c.Version) continue;
            f.Predecessor = null;
            if (!completed) StopCore(f);
            else if (_updating) f.HoldFrame = _frame;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c.Done)
            {
                c.Reset();
                _pool.Push(c);
            }
            else _active[w++] = c;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    private static Vector4 Read(TweenCore c) => c.Property switch
    {
        TweenProperty.Custom => new Vector4(c.Getter!(), 0, 0, 0),
        TweenProperty.Position => V(((Transform)c.Target!).Position),
        TweenProperty.LocalPosition => V(((Transform)c.Target!).LocalPosition),
        TweenProperty.LocalScale => V(((Transform)c.Target!).LocalScale),
        TweenProperty.LocalEulerAngles => V(((Transform)c.Target!).LocalEulerAngles),
        TweenProperty.AnchorMin => V(((RectTransform)c.Target!).AnchorMin),
        TweenProperty.AnchorMax => V(((RectTransform)c.Target!).AnchorMax),
        TweenProperty.AnchoredPosition => V(((RectTransform)c.Target!).AnchoredPosition),
        TweenProperty.Pivot => V(((RectTransform)c.Target!).Pivot),
        TweenProperty.SizeDelta => V(((RectTransform)c.Target!).SizeDelta),
        TweenProperty.Color => V(((UiGraphic)c.Target!).Color),
        TweenProperty.Alpha => new Vector4(((UiGraphic)c.Target!).Color.A / 255f, 0, 0, 0),
        TweenProperty.FillAmount => new Vector4(((Image)c.Target!).FillAmount, 0, 0, 0),
        _ => default,
    };

    /// <summary>Writes a value; false when the write threw (logged), which ends the tween.</summary>
    private bool Apply(TweenCore c, Vector4 v)
    {
        try
        {
            switch (c.Property)
            {
                case TweenProperty.Custom: c.Setter!(v.X); break;
                case TweenProperty.Position: ((Transform)c.Target!).Position = V3(v); break;
                case TweenProperty.LocalPosition: ((Transform)c.Target!).LocalPosition = V3(v); break;
                case TweenProperty.LocalScale: ((Transform)c.Target!).LocalScale = V3(v); break;
                case TweenProperty.LocalEulerAngles: ((Transform)c.Target!).LocalEulerAngles = V3(v); break;
                case TweenProperty.AnchorMin: ((RectTransform)c.Target!).AnchorMin = V2(v); break;
                case TweenProperty.AnchorMax: ((RectTransform)c.Target!).AnchorMax = V2(v); break;
                case TweenProperty.AnchoredPosition: ((RectTransform)c.Target!).AnchoredPosition = V2(v); break;
                case TweenProperty.Pivot: ((RectTransform)c.Target!).Pivot = V2(v); break;
                case TweenProperty.SizeDelta: ((RectTransform)c.Target!).SizeDelta = V2(v); break;
                case TweenProperty.Color:
                    ((UiGraphic)c.Target!).Color = Rendering.Color.FromFloats(v.X, v.Y, v.Z, v.W);
                    break;
                case TweenProperty.Alpha:
                    var g = (UiGraphic)c.Target!;
                    g.Color = g.Color.WithAlpha(v.X);
                    break;
                case TweenProperty.FillAmount: ((Image)c.Target!).FillAmount = v.X; break;
            }
            return true;
        }
        catch (Exception e)
        {
            _host.Log.Exception(e);
            return false;
        }
    }

    internal static Vector4 V(Vector3 v) => new(v, 0);

    internal static Vector4 V(Vector2 v) => new(v, 0, 0);

    internal static Vector4 V(Rendering.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    private static Vector2 V2(Vector4 v) => new(v.X, v.Y);
}
