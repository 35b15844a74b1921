using System.Numerics;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are derived
/// (parent rotation times local, scale taken component-wise without skew).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped on every change of this transform or any ancestor; cheap change detection.</summary>
    public int Version => _version + (Parent?.Version ?? 0);
    private int _version;

    // The world matrix as last computed, and a stamp bumped each time it is; a change here or above
    // marks this subtree stale (a stale node's descendants are always stale too, so marking stops there).
    private Matrix4x4 _world;
    private bool _worldStale = true;
    private int _worldStamp;

    private void Changed()
    {
        _version++;
        MarkWorldStale();
    }

    private void MarkWorldStale()
    {
        if (_worldStale)
            return;
        _worldStale = true;
        for (int i = 0; i < _children.Count; i++)
            _children[i].MarkWorldStale();
    }

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value.Normalized;
            Changed();
        }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    /// <summary>World-space position.</summary>
    public Vec3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World-space rotation.</summary>
    public Quat Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Parent.Rotation.Inverse * value;
    }

    /// <summary>World-space scale (component-wise product of the chain; skew is ignored).</summary>
    public Vec3 LossyScale => Parent is null ? _localScale : Vec3.Scale(Parent.LossyScale, _localScale);

    public Vec3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quat.Euler(value);
    }

    public Vec3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quat.Euler(value);
    }

    public Vec3 Forward => Rotation * Vec3.Forward;
    public Vec3 Right => Rotation * Vec3.Right;
    public Vec3 Up => Rotation * Vec3.Up;

    public Transform Root => Parent is null ? this : Parent.Root;

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Local point to world space.</summary>
    public Vec3 TransformPoint(Vec3 local)
    {
        Vec3 p = _localRotation * Vec3.Scale(_localScale, local) + _localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    /// <summary>World point to local space.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Vec3 p = Parent is null ? world : Parent.InverseTransformPoint(world);
        Vec3 unrotated = _localRotation.Inverse * (p - _localPosition);
        return new Vec3(SafeDivide(unrotated.x, _localScale.x), SafeDivide(unrotated.y, _localScale.y), SafeDivide(unrotated.z, _localScale.z));
    }

    /// <summary>Local direction to world space (rotation only; length kept).</summary>
    public Vec3 TransformDirection(Vec3 local) => Rotation * local;

    /// <summary>World direction to local space (rotation only; length kept).</summary>
    public Vec3 InverseTransformDirection(Vec3 world) => Rotation.Inverse * world;

    /// <summary>Local vector to world space (rotation and scale, no translation).</summary>
    public Vec3 TransformVector(Vec3 local) => TransformPoint(local) - TransformPoint(Vec3.Zero);

    /// <summary>Rotates by Euler degrees about this object's own axes.</summary>
    public void Rotate(Vec3 eulerDegrees) => LocalRotation = _localRotation * Quat.Euler(eulerDegrees);

    /// <summary>Rotates by degrees about an axis; the axis is in local space unless world is true.</summary>
    public void Rotate(Vec3 axis, float degrees, bool world = false)
    {
        if (world)
            Rotation = Quat.AngleAxis(degrees, axis) * Rotation;
        else
            LocalRotation = _localRotation * Quat.AngleAxis(degrees, axis);
    }

    public void Translate(Vec3 worldDelta) => Position += worldDelta;

    /// <summary>Turns the forward axis toward a world point, with world up.</summary>
    public void LookAt(Vec3 worldPoint) => Rotation = Quat.LookRotation(worldPoint - Position, Vec3.Up);

    /// <summary>
    /// World matrix in System.Numerics row-vector convention (for backends). Cached: recomputed only
    /// after this transform or an ancestor changed, so reading it for a still object walks no parents.
    /// </summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldStale)
            {
                // Ancestors first, so that a fresh node never sits under a stale one.
                _ = Parent?.LocalToWorldMatrix;
                Vec3 s = LossyScale;
                _world = Matrix4x4.CreateScale(s.x, s.y, s.z)
                         * Matrix4x4.CreateFromQuaternion(Rotation.ToNumerics())
                         * Matrix4x4.CreateTranslation(Position.ToNumerics());
                _worldStale = false;
                _worldStamp++;
            }
            return _world;
        }
    }

    /// <summary>Changes whenever <see cref="LocalToWorldMatrix"/> is recomputed (reading it first): a key for caches built on it.</summary>
    public int WorldStamp
    {
        get
        {
            _ = LocalToWorldMatrix;
            return _worldStamp;
        }
    }

    /// <summary>Reparents; with worldPositionStays the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        for (Transform? t = parent; t is not null; t = t.Parent)
        {
            if (t == this)
                throw new InvalidOperationException("A transform cannot become its own descendant.");
        }
        Vec3 position = Position;
        Quat rotation = Rotation;
        Vec3 scale = LossyScale;
        // Version sums the chain; moving past the old sum keeps it from repeating under the new parent.
        int oldVersion = Version;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            Vec3 ps = parent?.LossyScale ?? Vec3.One;
            LocalScale = new Vec3(SafeDivide(scale.x, ps.x), SafeDivide(scale.y, ps.y), SafeDivide(scale.z, ps.z));
        }
        _version += oldVersion - Version + 1;
        MarkWorldStale();
        SceneObject.OnParentChanged();
    }

    public Transform? Find(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].SceneObject.Name == name)
                return _children[i];
        }
        return null;
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
        MarkWorldStale();
    }

    private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;
}
