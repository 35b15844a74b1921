using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Physics;

/// <summary>
/// Closed-form sweeps of a sphere against a triangle (the ray of the centre against the triangle grown by
/// the radius: its offset face, its edges as capsules). A fraction of what the iterative sweep costs,
/// which matters for a character controller standing on many ground triangles.
/// </summary>
internal static class SweepMath
{
    /// <summary>
    /// Sphere at p with radius r moving by d (t in 0..1) against the front side of triangle abc. On a hit,
    /// t is the fraction of d and normal points from the triangle to the sphere; a sphere that starts
    /// overlapping reports t = 0 and a zero normal.
    /// </summary>
    public static bool SphereTriangle(Vec3 p, float r, Vec3 d, Vec3 a, Vec3 b, Vec3 c, out float t, out Vec3 normal)
    {
        t = 1f;
        normal = Vec3.Zero;
        if ((p - ClosestPointOnTriangle(p, a, b, c)).SqrMagnitude <= r * r)
        {
            t = 0f;
            return true;
        }
        Vec3 n = Vec3.Cross(b - a, c - a).Normalized;
        float dn = Vec3.Dot(d, n);
        if (dn < 0f)
        {
            float distance = Vec3.Dot(p - a, n) - r;
            if (distance >= 0f)
            {
                float tf = distance / -dn;
                if (tf > 1f)
                    return false; // the grown triangle lies entirely behind this plane
                Vec3 q = p + d * tf - n * r;
                if (Inside(q, a, b, c, n))
                {
                    t = tf;
                    normal = n;
                    return true;
                }
            }
        }
        bool hit = RayCapsule(p, d, a, b, r, ref t, ref normal);
        hit |= RayCapsule(p, d, b, c, r, ref t, ref normal);
        hit |= RayCapsule(p, d, c, a, r, ref t, ref normal);
        return hit;
    }

    private static bool Inside(Vec3 q, Vec3 a, Vec3 b, Vec3 c, Vec3 n) =>
        Vec3.Dot(Vec3.Cross(b - a, q - a), n) >= 0f
        && Vec3.Dot(Vec3.Cross(c - b, q - b), n) >= 0f
        && Vec3.Dot(Vec3.Cross(a - c, q - c), n) >= 0f;

    /// <summary>Ray o + t d (t in 0..best) against the capsule around segment ab; keeps the earliest hit.</summary>
    private static bool RayCapsule(Vec3 o, Vec3 d, Vec3 a, Vec3 b, float r, ref float best, ref Vec3 normal)
    {
        Vec3 ab = b - a, ao = o - a;
        float abab = Vec3.Dot(ab, ab), abd = Vec3.Dot(ab, d), abao = Vec3.Dot(ab, ao);
        float qa = abab * Vec3.Dot(d, d) - abd * abd;
        float qb = abab * Vec3.Dot(ao, d) - abao * abd;
        float qc = abab * Vec3.Dot(ao, ao) - abao * abao - r * r * abab;
        bool hit = false;
        if (qa > 1e-12f && abab > 1e-12f)
        {
            float disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                if (t >= 0f && t < best)
                {
                    float s = (abao + t * abd) / abab;
                    if (s >= 0f && s <= 1f)
                    {
                        best = t;
                        normal = (o + d * t - (a + ab * s)).Normalized;
                        hit = true;
                    }
                }
            }
        }
        hit |= RaySphere(o, d, a, r, ref best, ref normal);
        hit |= RaySphere(o, d, b, r, ref best, ref normal);
        return hit;
    }

    private static bool RaySphere(Vec3 o, Vec3 d, Vec3 center, float r, ref float best, ref Vec3 normal)
    {
        Vec3 m = o - center;
        float b = Vec3.Dot(m, d);
        float c = Vec3.Dot(m, m) - r * r;
        if (c <= 0f || b > 0f)
            return false;
        float a = Vec3.Dot(d, d);
        float disc = b * b - a * c;
        if (disc < 0f)
            return false;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f || t >= best)
            return false;
        best = t;
        normal = (o + d * t - center).Normalized;
        return true;
    }

    /// <summary>The point of triangle abc closest to p.</summary>
    public static Vec3 ClosestPointOnTriangle(Vec3 p, Vec3 a, Vec3 b, Vec3 c)
    {
        Vec3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vec3.Dot(ab, ap), d2 = Vec3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
            return a;
        Vec3 bp = p - b;
        float d3 = Vec3.Dot(ab, bp), d4 = Vec3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
            return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
            return a + ab * (d1 / (d1 - d3));
        Vec3 cp = p - c;
        float d5 = Vec3.Dot(ab, cp), d6 = Vec3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
            return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
            return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
