namespace MoleManor.Game.Minerals;

/// <summary>
/// Builds one flat-shaded, vertex-coloured mesh from simple solids (lumps, prisms, frusta, cones,
/// cylinders). Every triangle gets its own three vertices and its face normal, which gives the minerals
/// their faceted look; each face is turned to point along an outward hint, so no part depends on the
/// order its corners are listed in.
/// </summary>
internal sealed class MineralMeshBuilder
{
    private readonly List<Vec3> _positions = new();
    private readonly List<Vec3> _normals = new();
    private readonly List<Color4> _colors = new();

    public int VertexCount => _positions.Count;

    /// <summary>One triangle whose front faces roughly along outward; degenerate triangles are dropped.</summary>
    public void Triangle(Vec3 a, Vec3 b, Vec3 c, Color4 color, Vec3 outward)
    {
        // The renderer's front face is the side that Cross(b - a, c - a) points to.
        Vec3 n = Vec3.Cross(b - a, c - a);
        if (n.SqrMagnitude < 1e-14f)
            return;
        if (Vec3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        n = n.Normalized;
        _positions.Add(a);
        _positions.Add(b);
        _positions.Add(c);
        for (int i = 0; i < 3; i++)
        {
            _normals.Add(n);
            _colors.Add(color);
        }
    }

    /// <summary>Quad a-b-c-d (corners in order around the edge) as two triangles.</summary>
    public void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Color4 color, Vec3 outward)
    {
        Triangle(a, b, c, color, outward);
        Triangle(a, c, d, color, outward);
    }

    /// <summary>
    /// A closed (or, with a latitude range, open) ellipsoid of rings × segments facets. bump(direction)
    /// pushes the surface out by that fraction of the radius; shade(faceCentre) colours each facet.
    /// With inward set the faces look towards the centre (the inside of a bowl).
    /// </summary>
    public void Ellipsoid(Vec3 center, Vec3 radii, Quat rotation, int rings, int segments, Func<Vec3, Color4> shade,
        Func<Vec3, float>? bump = null, float latMin = -90f, float latMax = 90f, bool inward = false)
    {
        var grid = new Vec3[rings + 1, segments];
        for (int r = 0; r <= rings; r++)
        {
            float lat = (latMin + (latMax - latMin) * r / rings) * Mathf.Deg2Rad;
            for (int s = 0; s < segments; s++)
            {
                float lon = Angle(s, segments);
                // Snap the poles to one point so the facets around them close exactly.
                float ring = MathF.Abs(MathF.Cos(lat)) < 1e-5f ? 0f : MathF.Cos(lat);
                var dir = new Vec3(ring * MathF.Cos(lon), ring == 0f ? MathF.Sign(lat) : MathF.Sin(lat), ring * MathF.Sin(lon));
                float k = 1f + (bump?.Invoke(dir) ?? 0f);
                grid[r, s] = center + rotation * Vec3.Scale(radii, dir * k);
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                Vec3 a = grid[r, s], b = grid[r, s1], c = grid[r + 1, s1], d = grid[r + 1, s];
                Vec3 mid = (a + b + c + d) * 0.25f;
                Vec3 outward = inward ? center - mid : mid - center;
                Color4 color = shade(mid);
                Quad(a, b, c, d, color, outward);
            }
        }
    }

    /// <summary>A crystal: an n-sided prism from baseCenter along direction, closed at the base and ending in a point.</summary>
    public void Crystal(Vec3 baseCenter, Vec3 direction, float radius, float length, float tipLength, int sides, Color4 color, Color4 tipColor)
    {
        Vec3 axis = direction.Normalized;
        Basis(axis, out Vec3 u, out Vec3 v);
        Vec3 shoulder = baseCenter + axis * length;
        Vec3 tip = shoulder + axis * tipLength;
        var bottom = new Vec3[sides];
        var top = new Vec3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = Angle(i, sides);
            Vec3 radial = (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            bottom[i] = baseCenter + radial;
            top[i] = shoulder + radial;
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            Vec3 sideMid = (bottom[i] + bottom[j] + top[i] + top[j]) * 0.25f;
            Vec3 outward = sideMid - (baseCenter + shoulder) * 0.5f;
            Quad(bottom[i], bottom[j], top[j], top[i], Shade(color, i), outward);
            Triangle(top[i], top[j], tip, Shade(tipColor, i), (top[i] + top[j] + tip) / 3f - shoulder);
            Triangle(bottom[i], bottom[j], baseCenter, color, -axis);
        }
    }

    /// <summary>A brick-like solid: a bottom and a top rectangle (half extents along x and z) joined by four sides.</summary>
    public void Frustum(Vec3 center, Quat rotation, Vec2 bottomHalf, Vec2 topHalf, float height, Color4 sideColor, Color4 topColor,
        Func<int, Vec3>? cornerJitter = null)
    {
        float h = height * 0.5f;
        var corners = new Vec3[8];
        for (int i = 0; i < 4; i++)
        {
            float sx = i is 0 or 3 ? -1f : 1f;
            float sz = i < 2 ? -1f : 1f;
            corners[i] = new Vec3(sx * bottomHalf.x, -h, sz * bottomHalf.y);
            corners[i + 4] = new Vec3(sx * topHalf.x, h, sz * topHalf.y);
        }
        for (int i = 0; i < 8; i++)
            corners[i] = center + rotation * (corners[i] + (cornerJitter?.Invoke(i) ?? Vec3.Zero));
        Vec3 up = rotation * Vec3.Up;
        Quad(corners[4], corners[5], corners[6], corners[7], topColor, up);
        Quad(corners[0], corners[1], corners[2], corners[3], Darker(sideColor, 0.6f), -up);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Vec3 mid = (corners[i] + corners[j] + corners[i + 4] + corners[j + 4]) * 0.25f;
            Quad(corners[i], corners[j], corners[j + 4], corners[i + 4], Shade(sideColor, i), mid - center);
        }
    }

    /// <summary>A closed n-sided cylinder from one point to another.</summary>
    public void Cylinder(Vec3 from, Vec3 to, float radius, int sides, Color4 color)
    {
        Vec3 axis = (to - from).Normalized;
        Basis(axis, out Vec3 u, out Vec3 v);
        for (int i = 0; i < sides; i++)
        {
            float a0 = Angle(i, sides), a1 = Angle(i + 1, sides);
            Vec3 r0 = (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
            Vec3 r1 = (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            Quad(from + r0, from + r1, to + r1, to + r0, Shade(color, i), r0 + r1);
            Triangle(from + r0, from + r1, from, color, -axis);
            Triangle(to + r0, to + r1, to, color, axis);
        }
    }

    /// <summary>A cut gem: a flat table, sloping crown facets down to the girdle and a pavilion to a point below.</summary>
    public void Gem(Vec3 center, float tableRadius, float girdleRadius, float crownHeight, float pavilionDepth, int sides, Color4 color)
    {
        Vec3 tableCenter = center + new Vec3(0f, crownHeight, 0f);
        Vec3 apex = center - new Vec3(0f, pavilionDepth, 0f);
        for (int i = 0; i < sides; i++)
        {
            // The table ring is turned half a facet against the girdle, as on a brilliant cut.
            Vec3 g0 = center + Ring(Angle(i, sides), girdleRadius), g1 = center + Ring(Angle(i + 1, sides), girdleRadius);
            Vec3 t0 = tableCenter + Ring(Angle(2 * i + 1, 2 * sides), tableRadius);
            Vec3 t1 = tableCenter + Ring(Angle(2 * i + 3, 2 * sides), tableRadius);
            Triangle(t0, t1, tableCenter, Shade(color, i + 3), Vec3.Up);
            Triangle(g0, g1, t0, Shade(color, i), (g0 + g1 + t0) / 3f - center);
            Triangle(t0, t1, g1, Shade(color, i + 1), (t0 + t1 + g1) / 3f - center);
            Triangle(g0, g1, apex, Darker(Shade(color, i + 2), 0.85f), (g0 + g1 + apex) / 3f - center);
        }
    }

    /// <summary>A four-sided point standing on a base rectangle (a crown's tine).</summary>
    public void Pyramid(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 apex, Color4 color)
    {
        Vec3 baseMid = (a + b + c + d) * 0.25f;
        Vec3[] ring = { a, b, c, d };
        for (int i = 0; i < 4; i++)
        {
            Vec3 p = ring[i], q = ring[(i + 1) % 4];
            Triangle(p, q, apex, Shade(color, i), (p + q + apex) / 3f - baseMid);
        }
        Quad(a, b, c, d, Darker(color, 0.6f), baseMid - apex);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        int n = _positions.Count;
        var triangles = new int[n];
        for (int i = 0; i < n; i++)
            triangles[i] = i;
        mesh.SetVertices(_positions.ToArray());
        mesh.Triangles = triangles;
        mesh.Normals = _normals.ToArray();
        mesh.Colors = _colors.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Two unit vectors perpendicular to axis and to each other.</summary>
    private static void Basis(Vec3 axis, out Vec3 u, out Vec3 v)
    {
        Vec3 helper = MathF.Abs(axis.y) < 0.9f ? Vec3.Up : Vec3.Right;
        u = Vec3.Cross(helper, axis).Normalized;
        v = Vec3.Cross(axis, u).Normalized;
    }

    /// <summary>Angle of corner i of a regular n-gon; wraps, so the last edge closes on exactly the first corner.</summary>
    public static float Angle(int i, int n) => MathF.PI * 2f * (i % n) / n;

    private static Vec3 Ring(float angle, float radius) => new(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);

    /// <summary>A small fixed brightness change per facet index, so neighbouring facets read apart.</summary>
    public static Color4 Shade(Color4 color, int facet)
    {
        float k = 0.88f + 0.12f * ((facet * 7 + 3) % 5) / 4f;
        return new Color4(color.r * k, color.g * k, color.b * k, color.a);
    }

    public static Color4 Darker(Color4 color, float factor) => new(color.r * factor, color.g * factor, color.b * factor, color.a);
}
