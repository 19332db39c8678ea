using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation about the view axis (z, degrees, counter-clockwise) and scale of a
/// scene object, relative to its parent. World values are computed through the parents.
/// </summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Vector3 _localEuler;
    Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    /// <summary>Its object's own active flag (<see cref="GameObject.activeSelf"/>), kept here for the walk up the hierarchy.</summary>
    internal bool _objectActive = true;
    internal readonly List<Transform> _children = new();

    /// <summary>Bumped on every change of this transform's local values; parents' changes are seen through <see cref="WorldVersion"/>.</summary>
    internal int _version;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; _version++; } }
    public Vector3 localEulerAngles { get => _localEuler; set { _localEuler = value; _version++; } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; _version++; } }

    /// <summary>The z rotation in degrees relative to the parent (the only rotation a 2D game uses).</summary>
    public float localRotationZ { get => _localEuler.Z; set { _localEuler.Z = value; _version++; } }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>A version number that changes whenever this transform or any parent changed.</summary>
    public int WorldVersion
    {
        get
        {
            int v = 17;
            for (var t = this; t != null; t = t._parent) v = unchecked(v * 31 + t._version);
            return v;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation (only z is used).</summary>
    public Vector3 eulerAngles
    {
        get => new(0, 0, rotationZ);
        set => localRotationZ = value.Z - (_parent?.rotationZ ?? 0f);
    }

    /// <summary>World z rotation in degrees.</summary>
    public float rotationZ
    {
        get { float z = 0; for (var t = this; t != null; t = t._parent) z += t._localEuler.Z; return z; }
        set => localRotationZ = value - (_parent?.rotationZ ?? 0f);
    }

    /// <summary>World scale (product of the scales up the hierarchy).</summary>
    public Vector3 lossyScale
    {
        get { var s = Vector3.One; for (var t = this; t != null; t = t._parent) s *= t._localScale; return s; }
    }

    /// <summary>Turns a point from this transform's local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        for (var t = this; t != null; t = t._parent) p = t.LocalToParent(p);
        return p;
    }

    /// <summary>Turns a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (_parent != null) p = _parent.InverseTransformPoint(p);
        p -= _localPosition;
        float rad = -_localEuler.Z * Mathf.Deg2Rad;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        return new Vector3(SafeDiv(p.X, _localScale.X), SafeDiv(p.Y, _localScale.Y), SafeDiv(p.Z, _localScale.Z));
    }

    Vector3 LocalToParent(Vector3 p)
    {
        p *= _localScale;
        if (_localEuler.Z != 0)
        {
            float rad = _localEuler.Z * Mathf.Deg2Rad;
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        }
        return p + _localPosition;
    }

    static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    public void Translate(Vector3 delta) => localPosition = _localPosition + delta;

    /// <summary>Sets the parent. With <paramref name="worldPositionStays"/> the world pose is kept
    /// (local values recomputed); without it the local values are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"cannot parent {name} under its own child {newParent!.name}");

        bool wasActive = gameObject.activeInHierarchy;
        Vector3 worldPos = position;
        float worldRot = rotationZ;
        Vector3 worldScale = lossyScale;

        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        Runtime.StructureChanged();
        gameObject.OnReparented();

        if (worldPositionStays)
        {
            position = worldPos;
            rotationZ = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        _version++;
        Runtime.OnActiveChanged(gameObject, wasActive);
    }

    /// <summary>The direct child with this name, or null.</summary>
    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.name == childName) return c;
        return null;
    }

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;
}
