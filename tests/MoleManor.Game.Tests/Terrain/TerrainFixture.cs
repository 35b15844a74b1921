using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Terrain;

namespace MoleManor.Game.Tests.Terrain;

/// <summary>A headless host holding one terrain object built with the given settings.</summary>
public sealed class TerrainFixture : IDisposable
{
    public TerrainFixture(int totalWidth = 100, int totalHeight = 100, int chunkSize = 32, float cellSize = 1f, Vec3? origin = null, Action<EngineHost>? before = null)
    {
        Host = GameTestHost.Create(GameTestHost.EmptyContent());
        before?.Invoke(Host);
        Material = new Material(TerrainShader.Name, "Terrain");
        TerrainObject = new SceneObject("Terrain", Host);
        using (Host.BeginBuild())
        {
            TerrainObject.Transform.LocalPosition = origin ?? Vec3.Zero;
            Terrain = TerrainObject.AddComponent<TerrainManager>();
            Terrain.totalWidth = totalWidth;
            Terrain.totalHeight = totalHeight;
            Terrain.chunkSize = chunkSize;
            Terrain.cellSize = cellSize;
            Terrain.terrainMaterial = Material;
        }
    }

    public EngineHost Host { get; }
    public SceneObject TerrainObject { get; }
    public TerrainManager Terrain { get; }
    public Material Material { get; }

    public TerrainChunk Chunk(int x, int y) => Terrain.chunks[new Vec2i(x, y)];

    /// <summary>World height of the chunk vertex at grid column j, row i.</summary>
    public float Height(TerrainChunk chunk, int j, int i) => chunk.transform.TransformPoint(chunk.vertices[i * (chunk.size + 1) + j]).y;

    // The change-log serial each chunk mesh had when the pretended renderer last uploaded it.
    private readonly Dictionary<TerrainChunk, int> _uploaded = new();

    /// <summary>Pretends the renderer uploaded every mesh, so later changes show in <see cref="ChangesSinceUpload"/>.</summary>
    public void MarkAllUploaded()
    {
        foreach (TerrainChunk chunk in Terrain.chunks.Values)
            _uploaded[chunk] = chunk.mesh.Serial;
    }

    /// <summary>What a renderer would upload for the chunk since <see cref="MarkAllUploaded"/>, and which vertices.</summary>
    public MeshChanges ChangesSinceUpload(TerrainChunk chunk, out int first, out int count) =>
        chunk.mesh.GetChangesSince(_uploaded[chunk], MeshChanges.All, out first, out count);

    public MeshChanges ChangesSinceUpload(TerrainChunk chunk) => ChangesSinceUpload(chunk, out _, out _);

    public void Dispose() => Host.Dispose();
}
