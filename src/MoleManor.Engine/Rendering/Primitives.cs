using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;

namespace MoleManor.Engine.Rendering;

/// <summary>The engine's built-in shapes.</summary>
public enum PrimitiveType
{
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
}

/// <summary>
/// Shared meshes of the built-in shapes, centred on the origin: cube of edge 1, sphere of diameter 1,
/// cylinder and capsule of diameter 1 and height 2 (along y), plane of 10 x 10 facing +y, quad of 1 x 1
/// facing -z (toward a camera looking along +z). Normals and UVs included; front faces wind clockwise
/// seen from outside, like every engine mesh. The meshes are shared: do not write into them.
/// </summary>
public static class Primitives
{
    private const int Segments = 24;
    private const int Rings = 16;

    private static readonly Lazy<Mesh>[] Meshes =
    {
        new(() => BuildSphere()),
        new(() => BuildCapsule()),
        new(() => BuildCylinder()),
        new(() => BuildCube()),
        new(() => BuildPlane()),
        new(() => BuildQuad()),
    };

    /// <summary>
    /// A new dynamic grid of cells x cells unit squares: vertex i*(cells+1)+j at (j, height, i), rows along
    /// +z; each cell's triangles are (v, v+row, v+1) and (v+1, v+row, v+row+1), the order whose faces
    /// point up (+y). height, when given, is read at (originX + j, originZ + i), so neighbouring grids
    /// placed at their origins join seamlessly. Bounds are computed; normals are not.
    /// </summary>
    public static Mesh Grid(int cells, Func<float, float, float>? height = null, float originX = 0f, float originZ = 0f, string name = "Grid")
    {
        int row = cells + 1;
        var vertices = new Vec3[row * row];
        for (int i = 0; i <= cells; i++)
        {
            for (int j = 0; j <= cells; j++)
                vertices[i * row + j] = new Vec3(j, height?.Invoke(originX + j, originZ + i) ?? 0f, i);
        }
        var mesh = new Mesh(name) { IsDynamic = true, Vertices = vertices, Triangles = GridTriangles(cells) };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The triangle list of <see cref="Grid"/>: two per cell, faces up.</summary>
    public static int[] GridTriangles(int cells) => GridTriangles(cells, cells);

    /// <summary>
    /// The triangle list of a grid of columns x rows cells whose vertices run row by row along +z
    /// (columns + 1 to a row): two per cell, (v, v+row, v+1) and (v+1, v+row, v+row+1), faces up.
    /// </summary>
    public static int[] GridTriangles(int columns, int rows)
    {
        int row = columns + 1;
        var t = new int[columns * rows * 6];
        for (int z = 0, k = 0; z < rows; z++)
        {
            for (int x = 0; x < columns; x++)
            {
                int a = z * row + x;
                t[k++] = a;
                t[k++] = a + row;
                t[k++] = a + 1;
                t[k++] = a + 1;
                t[k++] = a + row;
                t[k++] = a + row + 1;
            }
        }
        return t;
    }

    /// <summary>
    /// <see cref="GridTriangles(int, int)"/> with the diagonal alternating cell by cell, as on a chessboard:
    /// a cell whose column + row is even keeps (v, v+row, v+1), (v+1, v+row, v+row+1); an odd one takes
    /// (v, v+row, v+row+1), (v, v+row+1, v+1). The same number and shape of triangles, all facing up, but
    /// no diagonal runs on from cell to cell, so a bowl pressed into the grid looks alike from every side.
    /// </summary>
    public static int[] AlternatingGridTriangles(int columns, int rows)
    {
        int row = columns + 1;
        int[] t = GridTriangles(columns, rows);
        for (int z = 0, k = 0; z < rows; z++)
        {
            for (int x = 0; x < columns; x++, k += 6)
            {
                if (((x + z) & 1) == 0)
                    continue;
                int a = z * row + x;
                t[k + 2] = a + row + 1;
                t[k + 3] = a;
                t[k + 4] = a + row + 1;
                t[k + 5] = a + 1;
            }
        }
        return t;
    }

    /// <summary>The shared mesh of a shape (built on first use).</summary>
    public static Mesh GetMesh(PrimitiveType type) => Meshes[(int)type].Value;

    /// <summary>
    /// A new scene object showing the shape: a mesh holder with the shared mesh, a renderer with its
    /// own white Standard material and the matching collider (sphere, capsule for the capsule and the
    /// cylinder, box, mesh for the plane and the quad), sized to the mesh. Local pose identity under parent.
    /// </summary>
    public static SceneObject Create(PrimitiveType type, string? name = null, Transform? parent = null)
    {
        var obj = new SceneObject(name ?? type.ToString(), parent?.SceneObject);
        Mesh mesh = GetMesh(type);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Standard, "Default-Material");
        switch (type)
        {
            case PrimitiveType.Sphere:
                obj.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case PrimitiveType.Capsule:
            case PrimitiveType.Cylinder:
                CapsuleCollider capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.5f;
                capsule.Height = 2f;
                break;
            case PrimitiveType.Cube:
                obj.AddComponent<BoxCollider>().Size = Vec3.One;
                break;
            default:
                obj.AddComponent<MeshCollider>().Mesh = mesh;
                break;
        }
        return obj;
    }

    private static Mesh Finish(string name, List<Vec3> v, List<Vec3> n, List<Vec2> uv, List<int> t)
    {
        var mesh = new Mesh(name)
        {
            Vertices = v.ToArray(),
            Normals = n.ToArray(),
            UVs = uv.ToArray(),
            Triangles = t.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    // One flat quad: corners centre -/+ u -/+ v, with cross(u, v) = -normal so that (a, b, c) winds clockwise from outside.
    private static void AddQuad(List<Vec3> v, List<Vec3> n, List<Vec2> uv, List<int> t, Vec3 centre, Vec3 u, Vec3 w, Vec3 normal)
    {
        int a = v.Count;
        v.Add(centre - u - w);
        v.Add(centre - u + w);
        v.Add(centre + u + w);
        v.Add(centre + u - w);
        for (int i = 0; i < 4; i++)
            n.Add(normal);
        uv.Add(new Vec2(0, 0));
        uv.Add(new Vec2(0, 1));
        uv.Add(new Vec2(1, 1));
        uv.Add(new Vec2(1, 0));
        t.AddRange(new[] { a, a + 1, a + 2, a, a + 2, a + 3 });
    }

    private static Mesh BuildCube()
    {
        var (v, n, uv, t) = Lists();
        Vec3[] normals = { Vec3.Up, Vec3.Down, Vec3.Right, Vec3.Left, Vec3.Forward, Vec3.Back };
        foreach (Vec3 normal in normals)
        {
            Vec3 u = MathF.Abs(normal.y) > 0.5f ? Vec3.Right : Vec3.Cross(normal, Vec3.Up);
            Vec3 w = Vec3.Cross(u, normal);
            AddQuad(v, n, uv, t, normal * 0.5f, u * 0.5f, w * 0.5f, normal);
        }
        return Finish("Cube", v, n, uv, t);
    }

    private static Mesh BuildQuad()
    {
        var (v, n, uv, t) = Lists();
        AddQuad(v, n, uv, t, Vec3.Zero, Vec3.Right * 0.5f, Vec3.Up * 0.5f, Vec3.Back);
        return Finish("Quad", v, n, uv, t);
    }

    private static Mesh BuildPlane()
    {
        var (v, n, uv, t) = Lists();
        const int cells = 10;
        for (int j = 0; j <= cells; j++)
        {
            for (int i = 0; i <= cells; i++)
            {
                v.Add(new Vec3(i - cells * 0.5f, 0, j - cells * 0.5f));
                n.Add(Vec3.Up);
                uv.Add(new Vec2((float)i / cells, (float)j / cells));
            }
        }
        for (int j = 0; j < cells; j++)
        {
            for (int i = 0; i < cells; i++)
            {
                int a = j * (cells + 1) + i;
                int b = a + cells + 1; // +z
                t.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
            }
        }
        return Finish("Plane", v, n, uv, t);
    }

    private static Mesh BuildSphere()
    {
        var (v, n, uv, t) = Lists();
        for (int i = 0; i <= Rings; i++)
            AddRing(v, n, uv, MathF.PI * i / Rings, 0f, 1f - (float)i / Rings);
        StitchRings(t, Rings + 1);
        return Finish("Sphere", v, n, uv, t);
    }

    private static Mesh BuildCapsule()
    {
        var (v, n, uv, t) = Lists();
        const int half = Rings / 2;
        // Two hemispheres of radius 0.5 whose centres sit at y = +-0.5; the band between them is the side.
        for (int i = 0; i <= half; i++)
            AddRing(v, n, uv, MathF.PI * 0.5f * i / half, 0.5f, 1f - 0.25f * i / half);
        for (int i = 0; i <= half; i++)
            AddRing(v, n, uv, MathF.PI * 0.5f * (1f + (float)i / half), -0.5f, 0.25f - 0.25f * i / half);
        StitchRings(t, 2 * (half + 1));
        return Finish("Capsule", v, n, uv, t);
    }

    // A latitude ring of the unit-diameter sphere at polar angle theta (0 = top), raised by yOffset.
    private static void AddRing(List<Vec3> v, List<Vec3> n, List<Vec2> uv, float theta, float yOffset, float vCoord)
    {
        for (int j = 0; j <= Segments; j++)
        {
            float phi = 2f * MathF.PI * j / Segments;
            var dir = new Vec3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            v.Add(dir * 0.5f + new Vec3(0, yOffset, 0));
            n.Add(dir);
            uv.Add(new Vec2((float)j / Segments, vCoord));
        }
    }

    // Rings run from top to bottom; within a ring the angle grows toward +z from +x.
    private static void StitchRings(List<int> t, int ringCount)
    {
        int stride = Segments + 1;
        for (int i = 0; i + 1 < ringCount; i++)
        {
            for (int j = 0; j < Segments; j++)
            {
                int a = i * stride + j, b = a + 1, c = a + stride, d = c + 1;
                t.AddRange(new[] { a, b, c, b, d, c });
            }
        }
    }

    private static Mesh BuildCylinder()
    {
        var (v, n, uv, t) = Lists();
        int stride = Segments + 1;
        for (int level = 0; level < 2; level++)
        {
            float y = level == 0 ? 1f : -1f;
            for (int j = 0; j <= Segments; j++)
            {
                float phi = 2f * MathF.PI * j / Segments;
                var dir = new Vec3(MathF.Cos(phi), 0, MathF.Sin(phi));
                v.Add(dir * 0.5f + new Vec3(0, y, 0));
                n.Add(dir);
                uv.Add(new Vec2((float)j / Segments, level == 0 ? 1f : 0f));
            }
        }
        for (int j = 0; j < Segments; j++)
        {
            int a = j, b = j + 1, c = j + stride, d = c + 1;
            t.AddRange(new[] { a, b, c, b, d, c });
        }
        AddCap(v, n, uv, t, 1f);
        AddCap(v, n, uv, t, -1f);
        return Finish("Cylinder", v, n, uv, t);
    }

    private static void AddCap(List<Vec3> v, List<Vec3> n, List<Vec2> uv, List<int> t, float y)
    {
        var normal = new Vec3(0, MathF.Sign(y), 0);
        int centre = v.Count;
        v.Add(new Vec3(0, y, 0));
        n.Add(normal);
        uv.Add(new Vec2(0.5f, 0.5f));
        for (int j = 0; j <= Segments; j++)
        {
            float phi = 2f * MathF.PI * j / Segments;
            v.Add(new Vec3(MathF.Cos(phi) * 0.5f, y, MathF.Sin(phi) * 0.5f));
            n.Add(normal);
            uv.Add(new Vec2(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
        }
        for (int j = 0; j < Segments; j++)
        {
            int ring = centre + 1 + j;
            if (y > 0)
                t.AddRange(new[] { centre, ring + 1, ring });
            else
                t.AddRange(new[] { centre, ring, ring + 1 });
        }
    }

    private static (List<Vec3>, List<Vec3>, List<Vec2>, List<int>) Lists() => (new(), new(), new(), new());
}
