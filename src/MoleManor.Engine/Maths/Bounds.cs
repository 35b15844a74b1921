/*
 * Stores a box as centre and size and derives its corners on demand, so the containment, overlap
 * and distance tests work from min and max recomputed at each call.
 */
namespace MoleManor.Engine.Maths;

/// <summary>Axis-aligned box given by its centre and full size.</summary>
public readonly record struct Bounds(Vec3 center, Vec3 size)
{
    public Vec3 extents => size * 0.5f;
    public Vec3 min => center - extents;
    public Vec3 max => center + extents;

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vec3 p)
    {
        Vec3 lo = min, hi = max;
        return p.x >= lo.x && p.x <= hi.x && p.y >= lo.y && p.y <= hi.y && p.z >= lo.z && p.z <= hi.z;
    }

    /// <summary>
    /// Boxes that only touch count as intersecting, since the comparisons include equality.
    /// </summary>
    public bool Intersects(Bounds other)
    {
        Vec3 a0 = min, a1 = max, b0 = other.min, b1 = other.max;
        return a0.x <= b1.x && a1.x >= b0.x && a0.y <= b1.y && a1.y >= b0.y && a0.z <= b1.z && a1.z >= b0.z;
    }

    public Bounds Encapsulate(Vec3 p) => FromMinMax(Vec3.Min(min, p), Vec3.Max(max, p));

    /// <summary>Squared distance from p to the nearest point of the box (0 inside).</summary>
    public float SqrDistance(Vec3 p)
    {
        Vec3 lo = min, hi = max;
        // Between the faces both differences are zero or less, so the axis adds nothing. With
        // faces at 0 and 2, p.x = 5 gives max(-5, 3) = 3.
        float dx = MathF.Max(0f, MathF.Max(lo.x - p.x, p.x - hi.x));
        float dy = MathF.Max(0f, MathF.Max(lo.y - p.y, p.y - hi.y));
        float dz = MathF.Max(0f, MathF.Max(lo.z - p.z, p.z - hi.z));
        return dx * dx + dy * dy + dz * dz;
    }
}
