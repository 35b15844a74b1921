using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Scenes;

/// <summary>
/// Flat-shaded shapes the built-in primitives lack, for the manor's scenery: a cone (fir trees, lamp
/// caps) and a gable prism (roofs). Each face has its own vertices and normal; faces wind like every
/// engine mesh (cross(b - a, c - a) points out of the shape).
/// </summary>
internal static class ManorShapes
{
    /// <summary>A cone on the unit disc of diameter 1 at y = 0, its tip at (0, 1, 0), with a base.</summary>
    public static Mesh Cone(int segments)
    {
        var b = new Faces();
        var tip = new Vec3(0f, 1f, 0f);
        for (int j = 0; j < segments; j++)
        {
            Vec3 a = Rim(j, segments), c = Rim(j + 1, segments);
            Vec3 outward = Vec3.Cross(c - a, tip - a);
            b.Triangle(a, tip, c, Vec3.Dot(outward, a) >= 0f ? outward : -outward);
            b.Triangle(a, c, Vec3.Zero, Vec3.Down);
        }
        return b.Build("Cone");
    }

    /// <summary>A faceted ball of diameter 1 centred on the origin (tree crowns, bushes).</summary>
    public static Mesh Ball(int segments, int rings)
    {
        var b = new Faces();
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int j = 0; j < segments; j++)
            {
                float p0 = 2f * MathF.PI * j / segments, p1 = 2f * MathF.PI * (j + 1) / segments;
                Vec3 a = OnBall(t0, p0), c = OnBall(t0, p1), d = OnBall(t1, p0), e = OnBall(t1, p1);
                Vec3 outward = (a + c + d + e) * 0.25f;
                if (r > 0)
                    b.Triangle(a, c, d, outward);
                if (r < rings - 1)
                    b.Triangle(c, e, d, outward);
            }
        }
        return b.Build("Ball");
    }

    /// <summary>
    /// Flat ground at y = 0 over the rectangle min..max (x, z) in square cells of about cell units,
    /// facing up, wound like the terrain's grid.
    /// </summary>
    public static Mesh GroundGrid(Vec2 min, Vec2 max, float cell)
    {
        int columns = Math.Max(1, (int)MathF.Round((max.x - min.x) / cell));
        int rows = Math.Max(1, (int)MathF.Round((max.y - min.y) / cell));
        float dx = (max.x - min.x) / columns, dz = (max.y - min.y) / rows;
        int row = columns + 1;
        var vertices = new Vec3[row * (rows + 1)];
        var normals = new Vec3[vertices.Length];
        for (int i = 0; i <= rows; i++)
        {
            for (int j = 0; j <= columns; j++)
            {
                vertices[i * row + j] = new Vec3(min.x + j * dx, 0f, min.y + i * dz);
                normals[i * row + j] = Vec3.Up;
            }
        }
        var mesh = new Mesh("Ground") { Vertices = vertices, Triangles = Primitives.GridTriangles(columns, rows), Normals = normals };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vec3 OnBall(float theta, float phi) =>
        new(MathF.Sin(theta) * MathF.Cos(phi) * 0.5f, MathF.Cos(theta) * 0.5f, MathF.Sin(theta) * MathF.Sin(phi) * 0.5f);

    /// <summary>
    /// A gable roof: a triangular prism 1 wide (x), 1 high (y) and 1 long (z), its base centred on the
    /// origin and its ridge at (0, 1, z) along z.
    /// </summary>
    public static Mesh Prism()
    {
        var b = new Faces();
        Vec3 l0 = new(-0.5f, 0f, -0.5f), r0 = new(0.5f, 0f, -0.5f), t0 = new(0f, 1f, -0.5f);
        Vec3 l1 = new(-0.5f, 0f, 0.5f), r1 = new(0.5f, 0f, 0.5f), t1 = new(0f, 1f, 0.5f);
        Vec3 leftSlope = new Vec3(-1f, 0.5f, 0f).Normalized, rightSlope = new Vec3(1f, 0.5f, 0f).Normalized;
        b.Quad(l0, t0, t1, l1, leftSlope);
        b.Quad(r0, r1, t1, t0, rightSlope);
        b.Triangle(l0, r0, t0, Vec3.Back);
        b.Triangle(l1, t1, r1, Vec3.Forward);
        b.Quad(l0, l1, r1, r0, Vec3.Down);
        return b.Build("Prism");
    }

    private static Vec3 Rim(int j, int segments)
    {
        float phi = 2f * MathF.PI * j / segments;
        return new Vec3(MathF.Cos(phi) * 0.5f, 0f, MathF.Sin(phi) * 0.5f);
    }

    private sealed class Faces
    {
        private readonly List<Vec3> _v = new();
        private readonly List<Vec3> _n = new();
        private readonly List<int> _t = new();

        // Winds the triangle so that it faces along outward.
        public void Triangle(Vec3 a, Vec3 b, Vec3 c, Vec3 outward)
        {
            if (Vec3.Dot(Vec3.Cross(b - a, c - a), outward) < 0f)
                (b, c) = (c, b);
            Vec3 n = Vec3.Cross(b - a, c - a).Normalized;
            int start = _v.Count;
            _v.Add(a);
            _v.Add(b);
            _v.Add(c);
            _n.Add(n);
            _n.Add(n);
            _n.Add(n);
            _t.Add(start);
            _t.Add(start + 1);
            _t.Add(start + 2);
        }

        public void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = _v.ToArray(), Triangles = _t.ToArray(), Normals = _n.ToArray() };
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
