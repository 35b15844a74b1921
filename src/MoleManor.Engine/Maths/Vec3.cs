/*
 * Immutable 3D vector arithmetic for positions, directions and scales, on which the engine's
 * rotations, rays and colliders are built. Operations work component by component or through Dot
 * and Cross, and each returns a new value. Divisions by a length are guarded, so degenerate input
 * gives a defined result such as Zero or the unchanged vector. Angles are in degrees, converted
 * through Mathf.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace MoleManor.Engine.Maths;

/// <summary>Three single-precision floats; y is up, +z is forward (left-handed).</summary>
public readonly struct Vec3 : IEquatable<Vec3>
{
    /// <summary>Vectors at or below this length normalise to zero.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    public readonly float x;
    public readonly float y;
    public readonly float z;

    public Vec3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static Vec3 Zero => default;
    public static Vec3 One => new(1, 1, 1);
    public static Vec3 Up => new(0, 1, 0);
    public static Vec3 Down => new(0, -1, 0);
    public static Vec3 Right => new(1, 0, 0);
    public static Vec3 Left => new(-1, 0, 0);
    public static Vec3 Forward => new(0, 0, 1);
    public static Vec3 Back => new(0, 0, -1);

    public float Magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public float SqrMagnitude => x * x + y * y + z * z;

    /// <summary>This vector divided by its length, or zero when the length is at most 1e-5.</summary>
    public Vec3 Normalized
    {
        get
        {
            float m = Magnitude;
            // Returns exactly Zero for short input, which lets Quat.AngleAxis and
            // Quat.LookRotation detect a missing direction with a plain == test.
            return m > NormalizeEpsilon ? new Vec3(x / m, y / m, z / m) : Zero;
        }
    }

    public Vec3 WithY(float newY) => new(x, newY, z);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator /(Vec3 a, float s) => new(a.x / s, a.y / s, a.z / s);
    /// <summary>
    /// Exact comparison, also behind Equals. Collider.SetShape relies on it to skip a rebuild when
    /// the same value is set again; a NaN component never compares equal, so it would rebuild each
    /// time.
    /// </summary>
    public static bool operator ==(Vec3 a, Vec3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public static float Dot(Vec3 a, Vec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>Left-handed: Cross(Right, Up) = Forward.</summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static float Distance(Vec3 a, Vec3 b) => (a - b).Magnitude;
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 10 on one axis, t = 1.5 gives 15, where Lerp stops
    /// at 10.
    /// </summary>
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => a + (b - a) * t;
    /// <summary>
    /// Chosen per component, so the result may equal neither input: (1, 5, 0) and (2, 3, 4) give
    /// (1, 3, 0), the low corner of their box.
    /// </summary>
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is (almost) zero.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        // The root of the product of squared lengths is the product of the lengths, so neither
        // vector need be normalised and one root is enough.
        float denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denominator < 1e-15f)
            return 0f;
        // Rounding can push the quotient just past 1 for parallel vectors, and Acos would then
        // return NaN. For (1, 0, 0) and (1, 1, 0) it is 1 / 1.414 = 0.707, giving 45 degrees.
        float cos = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    /// <summary>Moves from current toward target by at most maxDelta.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        Vec3 d = target - current;
        float m = d.Magnitude;
        // Returning target itself lands exactly on it, with no overshoot. The zero test avoids 0 /
        // 0 when maxDelta is negative. From the origin to (3, 0, 4) with maxDelta 2.5, m is 5 and
        // the result is (1.5, 0, 2).
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }

    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 planeNormal)
    {
        float sqr = planeNormal.SqrMagnitude;
        // Dividing by the squared length means the normal can have any length: v = (1, 2, 3) with
        // normal (0, 2, 0) gives 4 / 4 = 1, so (1, 0, 3). A normal too short to define a plane
        // leaves v unchanged.
        return sqr < 1e-15f ? v : v - planeNormal * (Dot(v, planeNormal) / sqr);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 ToNumerics() => new(x, y, z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 FromNumerics(Vector3 v) => new(v.X, v.Y, v.Z);

    public static implicit operator Vector3(Vec3 v) => new(v.x, v.y, v.z);
    public static implicit operator Vec3(Vector3 v) => new(v.X, v.Y, v.Z);

    public bool Equals(Vec3 other) => this == other;
    public override bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y, z);
    public override string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2}, {z:F2})");
}
