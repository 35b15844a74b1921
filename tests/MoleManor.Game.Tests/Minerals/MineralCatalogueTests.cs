/*
 * Checks the mineral catalogue at three levels: the table of kinds, the resources Register makes
 * from it, and the models those resources lead to. Kinds is the static table, Register turns it
 * into entries that can be loaded from the host's resources, and BuildMesh supplies the geometry
 * for a shape. The balance test reads the table alone, so a new or changed kind has to keep the
 * rules there. The mesh test runs once per MineralShape value, so a new shape is covered without
 * touching the test.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Minerals;

namespace MoleManor.Game.Tests.Minerals;

public sealed class MineralCatalogueTests : IDisposable
{
    private readonly EngineHost _host = GameTestHost.Create();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void EveryKindIsRegisteredUnderItsNameWithItsWeight()
    {
        // Entries are compared with Kinds by index, so Register has to keep the table's order.
        IReadOnlyList<MineralCatalogue.Entry> entries = MineralCatalogue.Register(_host.Resources);
        Assert.Equal(MineralCatalogue.Kinds.Count, entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            MineralCatalogue.Kind kind = MineralCatalogue.Kinds[i];
            MineralData? data = _host.Resources.Load<MineralData>("MineralData/" + kind.name);
            Assert.NotNull(data);
            // Loading by name has to give the very object in the entry, not an equal copy, so both
            // routes share one MineralData.
            Assert.Same(entries[i].data, data);
            Assert.Equal(kind.spawnChance, entries[i].spawnChance);
            Assert.Equal((kind.rarity, kind.minValue, kind.maxValue, kind.minDepth, kind.maxDepth, kind.depthWeight, kind.detectionPriority),
                (data!.rarity, data.minValue, data.maxValue, data.minDepth, data.maxDepth, data.depthWeight, data.detectionPriority));
            Assert.NotNull(data.mineralTemplate);
        }
    }

    [Fact]
    public void CatalogueGrowsRarerDeeperAndLouder()
    {
        var kinds = MineralCatalogue.Kinds;
        // The name forms the resource path "MineralData/" + name, so two kinds sharing one would
        // collide there.
        Assert.Equal(kinds.Count, kinds.Select(k => k.name).Distinct().Count());
        Assert.Equal(kinds.Count, kinds.Select(k => k.shape).Distinct().Count());
        foreach (MineralRarity rarity in Enum.GetValues<MineralRarity>())
            Assert.True(kinds.Count(k => k.rarity == rarity) >= 3, $"{rarity} needs three kinds");
        foreach (var k in kinds)
        {
            Assert.True(k.minValue > 0 && k.minValue < k.maxValue, k.name);
            Assert.True(k.minDepth >= 0.5f && k.minDepth < k.maxDepth, k.name);
            Assert.InRange(k.depthWeight, 1f, 100f);
            Assert.InRange(k.detectionPriority, 30f, 100f); // below 30 a kind could never beep
            Assert.True(k.spawnChance > 0f, k.name);
        }
        // Rarer classes lie deeper, are worth more and answer the detector more strongly.
        for (MineralRarity r = MineralRarity.Common; r < MineralRarity.Legendary; r++)
        {
            // Neighbouring classes may overlap in depth, since only their shallowest and deepest
            // ends are compared. Value and priority may not: the best kind of one class must stay
            // strictly below the poorest of the next.
            var here = kinds.Where(k => k.rarity == r).ToArray();
            var next = kinds.Where(k => k.rarity == r + 1).ToArray();
            Assert.True(here.Min(k => k.minDepth) < next.Min(k => k.minDepth));
            Assert.True(here.Max(k => k.maxDepth) < next.Max(k => k.maxDepth));
            Assert.True(here.Max(k => k.maxValue) < next.Min(k => k.minValue));
            Assert.True(here.Max(k => k.detectionPriority) < next.Min(k => k.detectionPriority));
        }
        // Something lies within a few digs of the lawn.
        Assert.True(kinds.Min(k => k.minDepth) <= 1f);
    }

    [Fact]
    public void TemplatesSitOnTheMineralLayerWithTheMeshOnTheFirstChild()
    {
        foreach (MineralCatalogue.Entry entry in MineralCatalogue.Register(_host.Resources))
        {
            SceneObject piece = SceneObject.Instantiate(entry.data.mineralTemplate!);
            // The layer is written as a number here, so moving the minerals to another layer fails
            // this test as well. Root and model are both checked, since a layer belongs to a
            // single object.
            Assert.Equal(10, piece.Layer);
            Assert.Empty(piece.GetComponents<Mineral>());
            Assert.True(piece.Transform.ChildCount >= 1);
            SceneObject model = piece.Transform.GetChild(0).SceneObject;
            Assert.Equal(10, model.Layer);
            Mesh? mesh = model.GetComponent<MeshFilter>()?.Mesh;
            Assert.NotNull(mesh);
            Assert.NotNull(model.GetComponent<MeshRenderer>()?.SharedMaterial);
            Assert.True(mesh!.VertexCount > 0);
            SceneObject.Destroy(piece);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ModelsAreClosedFacetedAndFitTheTriggerSphere(MineralShape shape)
    {
        Mesh mesh = MineralModels.BuildMesh(shape, Color4.White);
        Vec3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        // Normals and colours are stored per vertex, so the arrays must be equally long.
        Assert.Equal(v.Length, mesh.Normals.Length);
        Assert.Equal(v.Length, mesh.Colors.Length);

        // Every face's winding agrees with its normal, and every edge is met by a neighbour running the
        // other way: no face is inside out and no crack shows the inside.
        var edges = new Dictionary<(Vec3, Vec3), int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Vec3 face = Vec3.Cross(b - a, c - a).Normalized;
            // A dot product of 0.999 allows about 2.5 degrees between the wound face and the
            // normal stored at its first corner.
            Assert.True(Vec3.Dot(face, mesh.Normals[t[i]]) > 0.999f, $"{shape}: face {i / 3} is wound against its normal");
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                edges[(p, q)] = edges.GetValueOrDefault((p, q)) + 1;
        }
        // For a triangle a, b, c the edge a to b must be matched by b to a in a neighbour. A
        // missing partner counts as 0 and fails, and so do unequal counts.
        foreach (var ((p, q), count) in edges)
            Assert.True(edges.GetValueOrDefault((q, p)) == count, $"{shape}: open or doubled edge {p} -> {q}");

        // A piece at full size (1.5) stays about the size of its trigger sphere.
        foreach (Vec3 p in v)
            Assert.True(p.Magnitude <= 0.55f, $"{shape}: vertex {p} sticks out");
    }

    public static TheoryData<MineralShape> Shapes()
    {
        var data = new TheoryData<MineralShape>();
        foreach (MineralShape s in Enum.GetValues<MineralShape>())
            data.Add(s);
        return data;
    }
}
