using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Physics;

/// <summary>The one place where engine maths and Jitter maths meet.</summary>
internal static class JitterInterop
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vec3 v) => new(v.x, v.y, v.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 ToVec3(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quat q) => new(q.x, q.y, q.z, q.w);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quat ToQuat(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The collider that owns a shape of ours (every shape in our world is one).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Collider? OwnerOf(object? proxy) => (proxy as IColliderShape)?.Owner;
}

/// <summary>A Jitter shape that knows the engine collider it belongs to.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float cylinderLength) : CapsuleShape(radius, cylinderLength), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A shape placed off the body's origin (a collider on a child object or with a centre offset).</summary>
internal sealed class ColliderTransformedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}
