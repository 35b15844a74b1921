/*
 * Holds an immutable pair of floats with the arithmetic, length and comparison helpers that 2D
 * code needs. Every operation returns a new value and leaves its operands alone, so there is no
 * shared state or call order. Lengths build on the component sums, and equality runs through one
 * operator. Implicit conversions let values pass to and from System.Numerics without casts.
 */
using System.Numerics;

namespace MoleManor.Engine.Maths;

/// <summary>Two single-precision floats (x, y).</summary>
public readonly struct Vec2 : IEquatable<Vec2>
{
    public readonly float x;
    public readonly float y;

    public Vec2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vec2 Zero => default;
    public static Vec2 One => new(1, 1);

    public float Magnitude => MathF.Sqrt(x * x + y * y);
    public float SqrMagnitude => x * x + y * y;

    /// <summary>This vector divided by its length, or zero when the length is at most 1e-5.</summary>
    public Vec2 Normalized
    {
        get
        {
            float m = Magnitude;
            return m > Vec3.NormalizeEpsilon ? new Vec2(x / m, y / m) : Zero;
        }
    }

    /// <summary>The vector shortened to at most maxLength.</summary>
    public static Vec2 ClampMagnitude(Vec2 v, float maxLength)
    {
        // Comparing squares spares the root for short vectors, and a zero vector returns before
        // the division. With (3, 4) and 2.5, 25 exceeds 6.25, so m is 5 and the result is (1.5,
        // 2).
        float sqr = v.SqrMagnitude;
        if (sqr <= maxLength * maxLength)
            return v;
        float m = MathF.Sqrt(sqr);
        return new Vec2(v.x / m * maxLength, v.y / m * maxLength);
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.x * s, a.y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.x * s, a.y * s);
    /// <summary>
    /// A zero divisor does not throw: components become infinite or NaN.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float s) => new(a.x / s, a.y / s);
    /// <summary>
    /// Exact comparison without tolerance, so rounding can make near results unequal, and a NaN
    /// component equals nothing.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Magnitude;
    /// <summary>
    /// t is held to 0..1, so the result does not run past either end.
    /// </summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => a + (b - a) * Mathf.Clamp01(t);
    public static Vec2 Min(Vec2 a, Vec2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vec2 Max(Vec2 a, Vec2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public Vector2 ToNumerics() => new(x, y);
    public static implicit operator Vector2(Vec2 v) => new(v.x, v.y);
    public static implicit operator Vec2(Vector2 v) => new(v.X, v.Y);

    public bool Equals(Vec2 other) => this == other;
    public override bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(x, y);
    public override string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2})");
}
