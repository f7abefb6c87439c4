using System.Numerics;

namespace MageDuel.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. The world is 2D with depth:
/// x and y compose through rotation about z and scale; z adds up; a rotation about y (yaw) only
/// mirrors the subtree horizontally by the sign of its sine, so a hero turned to -130 degrees
/// faces left and one turned to -230 faces right.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }

    /// <summary>Rotation in degrees about x, y and z, relative to the parent.</summary>
    public Vector3 LocalEulerAngles { get => _localEuler; set => _localEuler = value; }

    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation: the sum of the rotations up the chain.</summary>
    public Vector3 EulerAngles
    {
        get => Parent == null ? _localEuler : Parent.EulerAngles + _localEuler;
        set => _localEuler = Parent == null ? value : value - Parent.EulerAngles;
    }

    /// <summary>World rotation about z in degrees (mirrored subtrees turn the other way).</summary>
    public float WorldRotationZ
    {
        get
        {
            float rot = 0;
            for (var t = this; t != null; t = t.Parent)
            {
                rot = t.MirrorSign * rot + t._localEuler.Z;
            }
            return rot;
        }
    }

    /// <summary>-1 when this transform's yaw turns its subtree to face the other way.</summary>
    public float MirrorSign => MathF.Sin(_localEuler.Y * MathF.PI / 180f) < -1e-4f ? -1f : 1f;

    /// <summary>Product of the scales up the chain (x includes the yaw mirroring).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = new Vector3(_localScale.X * MirrorSign, _localScale.Y, _localScale.Z);
            return Parent == null ? s : s * Parent.LossyScale;
        }
    }

    public Vector3 Right
    {
        get
        {
            float a = WorldRotationZ * MathF.PI / 180f;
            return new Vector3(MathF.Cos(a) * Math.Sign(LossyScale.X == 0 ? 1 : LossyScale.X), MathF.Sin(a), 0);
        }
    }

    public Vector3 Up
    {
        get
        {
            float a = WorldRotationZ * MathF.PI / 180f;
            return new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
        }
    }

    /// <summary>Maps a point of this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = LocalToParent(local);
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        return ParentToLocal(p);
    }

    private Vector3 LocalToParent(Vector3 v)
    {
        float sx = _localScale.X * MirrorSign, sy = _localScale.Y;
        float x = v.X * sx, y = v.Y * sy;
        float a = _localEuler.Z * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(x * c - y * s + _localPosition.X, x * s + y * c + _localPosition.Y, v.Z * _localScale.Z + _localPosition.Z);
    }

    private Vector3 ParentToLocal(Vector3 v)
    {
        float x = v.X - _localPosition.X, y = v.Y - _localPosition.Y;
        float a = -_localEuler.Z * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float rx = x * c - y * s, ry = x * s + y * c;
        float sx = _localScale.X * MirrorSign, sy = _localScale.Y, sz = _localScale.Z;
        return new Vector3(sx == 0 ? 0 : rx / sx, sy == 0 ? 0 : ry / sy, sz == 0 ? 0 : (v.Z - _localPosition.Z) / sz);
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        var worldPos = Position;
        var worldEuler = EulerAngles;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Position = worldPos;
            EulerAngles = worldEuler;
        }
        if (parent != null) GameObject.Scene = parent.GameObject.Scene;
        GameObject.RefreshHierarchyActive();
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public int GetSiblingIndex() => Parent == null ? 0 : Parent._children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
    }

    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }
}
