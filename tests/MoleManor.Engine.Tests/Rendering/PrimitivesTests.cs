/*
 * Checks the built-in shapes, first as meshes and then as scene objects. The mesh tests take each
 * shape from Primitives.GetMesh and compare its size, vertex data, winding and normals with the
 * Shapes table and with the direction Outward gives. The last test builds objects through
 * Primitives.Create inside a test host and looks at their parent, mesh, material and collider.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.Tests.Rendering;

public sealed class PrimitivesTests
{
    // Size of each shape's bounds, and the point its outward normals are measured from.
    public static TheoryData<PrimitiveType, Vec3> Shapes => new()
    {
        { PrimitiveType.Cube, new Vec3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vec3(1, 1, 1) },
        { PrimitiveType.Cylinder, new Vec3(1, 2, 1) },
        { PrimitiveType.Capsule, new Vec3(1, 2, 1) },
        { PrimitiveType.Plane, new Vec3(10, 0, 10) },
        { PrimitiveType.Quad, new Vec3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void MeshHasTheStandardSizeAndCompleteVertexData(PrimitiveType type, Vec3 size)
    {
        Mesh mesh = Primitives.GetMesh(type);
        // Rounded first, because vertices computed with sines and cosines can miss the exact size
        // by a tiny amount.
        Assert.Equal(Vec3.Zero, Round(mesh.Bounds.center));
        Assert.Equal(size, Round(mesh.Bounds.size));
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UVs.Length);
        Assert.True(mesh.Triangles.Length % 3 == 0 && mesh.Triangles.Length > 0);
        // An index outside this range would point past the vertex data.
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Magnitude, 3));
        Assert.All(mesh.UVs, uv => Assert.True(uv.x is >= 0 and <= 1 && uv.y is >= 0 and <= 1));
        // A second request returns the same instance, so a change made to this mesh would show in
        // all users of the shape.
        Assert.Same(mesh, Primitives.GetMesh(type));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void FrontFacesPointOutwardAndAgreeWithTheNormals(PrimitiveType type, Vec3 size)
    {
        // Shapes supplies two values per row, so the method must accept the size even though only
        // the type is needed here.
        _ = size;
        Mesh mesh = Primitives.GetMesh(type);
        Vec3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side the triangle faces, and its length
            // is twice the area. Edges (0, 0, 1) and (1, 0, 0) give (0, 1, 0), a triangle facing
            // up.
            Vec3 face = Vec3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.SqrMagnitude < 1e-12f)
                continue; // the sphere's pole rows hold zero-area triangles
            Vec3 centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The sum is enough, as only the sign of the dot product counts; on curved shapes the
            // three corner normals differ.
            Vec3 normals = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vec3.Dot(face, normals) > 0, $"{type} triangle {i / 3} winds against its normals");
            // The centroid decides the direction. On a capsule the nearest point of the axis
            // between y -0.5 and 0.5 is subtracted, so (0.3, 0.9, 0) gives (0.3, 0.4, 0). On a
            // cylinder a centroid at height 1 or -1 lies on a cap and gives a vertical direction;
            // the others give a horizontal one.
            Vec3 outward = Outward(type, centroid);
            if (outward != Vec3.Zero)
                Assert.True(Vec3.Dot(face, outward) > 0, $"{type} triangle {i / 3} at {centroid} faces inward");
        }
    }

    [Fact]
    public void FlatShapesFaceTheirDocumentedSide()
    {
        Assert.All(Primitives.GetMesh(PrimitiveType.Plane).Normals, n => Assert.Equal(Vec3.Up, n));
        // The quad faces -z: a camera looking along +z sees its front.
        Assert.All(Primitives.GetMesh(PrimitiveType.Quad).Normals, n => Assert.Equal(Vec3.Back, n));
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere, typeof(SphereCollider))]
    [InlineData(PrimitiveType.Capsule, typeof(CapsuleCollider))]
    [InlineData(PrimitiveType.Cylinder, typeof(CapsuleCollider))]
    [InlineData(PrimitiveType.Cube, typeof(BoxCollider))]
    [InlineData(PrimitiveType.Plane, typeof(MeshCollider))]
    [InlineData(PrimitiveType.Quad, typeof(MeshCollider))]
    public void CreateBuildsARenderedObjectWithItsCollider(PrimitiveType type, Type collider)
    {
        // The host has to exist before the first SceneObject is made and is disposed when the test
        // ends.
        using var host = TestHost.Create();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vec3(5, 0, 0);
        SceneObject obj = Primitives.Create(type, "Thing", parent.Transform);

        Assert.Equal("Thing", obj.Name);
        Assert.Same(parent.Transform, obj.Transform.Parent);
        // This is the parent's own position, so the new object sits on its parent without an
        // offset.
        Assert.Equal(new Vec3(5, 0, 0), obj.Transform.Position);
        Assert.Same(Primitives.GetMesh(type), obj.GetComponent<MeshFilter>()!.Mesh);
        MeshRenderer renderer = obj.GetComponent<MeshRenderer>()!;
        Assert.Equal(Shaders.Standard, renderer.SharedMaterial!.Shader);
        Assert.IsType(collider, obj.GetComponent<Collider>());
        // Only the plane and the quad get here; their collider must use the very mesh that is
        // drawn.
        if (obj.GetComponent<MeshCollider>() is { } mc)
            Assert.Same(Primitives.GetMesh(type), mc.Mesh);

        // Each object gets its own default material: recolouring one leaves the others white.
        SceneObject other = Primitives.Create(type);
        renderer.SharedMaterial.Color = Color4.Red;
        Assert.Equal(Color4.White, other.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(type.ToString(), other.Name);
    }

    // The direction away from the shape's axis or centre (zero where any direction may do).
    private static Vec3 Outward(PrimitiveType type, Vec3 p) => type switch
    {
        PrimitiveType.Sphere => p,
        PrimitiveType.Cube => p,
        PrimitiveType.Capsule => p - new Vec3(0, Math.Clamp(p.y, -0.5f, 0.5f), 0),
        PrimitiveType.Cylinder => MathF.Abs(MathF.Abs(p.y) - 1f) < 1e-4f ? new Vec3(0, p.y, 0) : new Vec3(p.x, 0, p.z),
        PrimitiveType.Plane => Vec3.Up,
        PrimitiveType.Quad => Vec3.Back,
        _ => Vec3.Zero,
    };

    /// <summary>
    /// Three decimals absorb float noise, so 0.99996 becomes 1 and can be compared exactly.
    /// </summary>
    private static Vec3 Round(Vec3 v) => new(MathF.Round(v.x, 3), MathF.Round(v.y, 3), MathF.Round(v.z, 3));
}
