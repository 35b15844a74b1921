using System.Numerics;

namespace MoleManor.Engine.Maths;

/// <summary>
/// Rotation quaternion (x, y, z, w). Euler angles are (pitch x, yaw y, roll z) in degrees, applied about
/// fixed axes z first, then x, then y: q = Y * X * Z. Pitch 90 turns +z straight down.
/// </summary>
public readonly struct Quat : IEquatable<Quat>
{
    public readonly float x;
    public readonly float y;
    public readonly float z;
    public readonly float w;

    public Quat(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quat Identity => new(0, 0, 0, 1);

    /// <summary>Rotation of angle degrees about axis (normalised here; a zero axis gives identity).</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        Vec3 n = axis.Normalized;
        if (n == Vec3.Zero)
            return Identity;
        float half = degrees * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quat(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>Y(y) * X(x) * Z(z): roll first, then pitch, then yaw.</summary>
    public static Quat Euler(float pitch, float yaw, float roll) =>
        AngleAxis(yaw, Vec3.Up) * AngleAxis(pitch, Vec3.Right) * AngleAxis(roll, Vec3.Forward);

    public static Quat Euler(Vec3 degrees) => Euler(degrees.x, degrees.y, degrees.z);

    /// <summary>Euler angles (x, y, z) in degrees, each in 0..360, such that Euler(result) equals this rotation.</summary>
    public Vec3 EulerAngles
    {
        get
        {
            // Rotation matrix entries for q = Y * X * Z; m12 = -sin(pitch).
            float m02 = 2f * (x * z + w * y);
            float m12 = 2f * (y * z - w * x);
            float m22 = 1f - 2f * (x * x + y * y);
            float m10 = 2f * (x * y + w * z);
            float m11 = 1f - 2f * (x * x + z * z);
            float pitch = MathF.Asin(Mathf.Clamp(-m12, -1f, 1f));
            float yaw, roll;
            if (MathF.Abs(m12) < 0.99999f)
            {
                yaw = MathF.Atan2(m02, m22);
                roll = MathF.Atan2(m10, m11);
            }
            else
            {
                float m00 = 1f - 2f * (y * y + z * z);
                float m20 = 2f * (x * z - w * y);
                yaw = MathF.Atan2(-m20, m00);
                roll = 0f;
            }
            return new Vec3(Wrap(pitch * Mathf.Rad2Deg), Wrap(yaw * Mathf.Rad2Deg), Wrap(roll * Mathf.Rad2Deg));
        }
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>
    /// Turns +z to forward with up as up: +x to normalize(cross(up, forward)), +y to cross(z, x).
    /// A zero forward gives identity; an up parallel to forward falls back to the shortest turn from +z.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.Normalized;
        if (f == Vec3.Zero)
            return Identity;
        Vec3 r = Vec3.Cross(up, f);
        if (r.SqrMagnitude < 1e-12f)
            return FromToRotation(Vec3.Forward, f);
        r = r.Normalized;
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.Up);

    /// <summary>Shortest rotation taking direction from to direction to.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 a = from.Normalized, b = to.Normalized;
        if (a == Vec3.Zero || b == Vec3.Zero)
            return Identity;
        float d = Vec3.Dot(a, b);
        if (d > 0.999999f)
            return Identity;
        if (d < -0.999999f)
        {
            Vec3 axis = Vec3.Cross(Vec3.Right, a);
            if (axis.SqrMagnitude < 1e-6f)
                axis = Vec3.Cross(Vec3.Up, a);
            return AngleAxis(180f, axis);
        }
        Vec3 c = Vec3.Cross(a, b);
        return new Quat(c.x, c.y, c.z, 1f + d).Normalized;
    }

    private static Quat FromBasis(Vec3 r, Vec3 u, Vec3 f)
    {
        // Columns r, u, f form the rotation matrix.
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            return new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s).Normalized;
        }
        if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            return new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s).Normalized;
        }
        if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            return new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s).Normalized;
        }
        float t = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
        return new Quat((m02 + m20) / t, (m12 + m21) / t, 0.25f * t, (m10 - m01) / t).Normalized;
    }

    public Quat Normalized
    {
        get
        {
            float m = MathF.Sqrt(x * x + y * y + z * z + w * w);
            return m > 1e-12f ? new Quat(x / m, y / m, z / m, w / m) : Identity;
        }
    }

    public Quat Inverse => new(-x, -y, -z, w);

    public static float Dot(Quat a, Quat b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Spherical interpolation with t clamped to 0..1, along the shorter arc.</summary>
    public static Quat Slerp(Quat a, Quat b, float t)
    {
        t = Mathf.Clamp01(t);
        float cos = Dot(a, b);
        if (cos < 0f)
        {
            b = new Quat(-b.x, -b.y, -b.z, -b.w);
            cos = -cos;
        }
        float k0, k1;
        if (cos > 0.9995f)
        {
            k0 = 1f - t;
            k1 = t;
        }
        else
        {
            float theta = MathF.Acos(cos);
            float sin = MathF.Sin(theta);
            k0 = MathF.Sin((1f - t) * theta) / sin;
            k1 = MathF.Sin(t * theta) / sin;
        }
        return new Quat(a.x * k0 + b.x * k1, a.y * k0 + b.y * k1, a.z * k0 + b.z * k1, a.w * k0 + b.w * k1).Normalized;
    }

    public static Quat operator *(Quat a, Quat b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates a vector.</summary>
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v' = v + 2w(q x v) + 2(q x (q x v))
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vec3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    public static bool operator ==(Quat a, Quat b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    public Quaternion ToNumerics() => new(x, y, z, w);
    public static Quat FromNumerics(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public bool Equals(Quat other) => this == other;
    public override bool Equals(object? obj) => obj is Quat q && Equals(q);
    public override int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override string ToString() => FormattableString.Invariant($"({x:F4}, {y:F4}, {z:F4}, {w:F4})");
}
