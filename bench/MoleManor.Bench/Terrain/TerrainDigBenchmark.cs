using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Timing;
using MoleManor.Game.Terrain;

namespace MoleManor.Bench.Terrain;

/// <summary>
/// A player's dig on the corner of four chunks (radius 3, depth 0.5, each dig aimed at the bottom of the
/// last; and the largest shovel, radius 6.48, depth 1.08), with the mesh re-upload and the collision
/// refresh, beside the bare vertex loop over the same four chunks and a full rebuild of their collision
/// shapes. Every iteration starts on flat ground, so a
/// crater never gets deeper than InvocationCount x 0.5.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(16)]
public class TerrainDigBenchmark
{
    private static readonly Vec3 Corner = new(64f, 0f, 64f);

    /// <summary>The dig radius: the first shovel's, and the largest upgrade's (x 2.16).</summary>
    [Params(3f, 6.48f)]
    public float Radius { get; set; }

    private float Depth => Radius / 6f;

    private EngineHost _host = null!;
    private TerrainManager _terrain = null!;
    private TerrainChunk[] _corner = null!;
    private Mesh[] _twins = null!;
    private bool _onTwins;
    private float _bottom;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create();
        using (_host.BeginBuild())
        {
            _terrain = new SceneObject("Terrain").AddComponent<TerrainManager>();
            _terrain.terrainMaterial = new Material(TerrainShader.Name, "Terrain");
        }
        _host.RunFrames(2);
        _corner = new[] { Chunk(1, 1), Chunk(2, 1), Chunk(1, 2), Chunk(2, 2) };

        // Each chunk's mesh has a twin with the same arrays: a collider handed another mesh cannot refit
        // its shape in place and builds it from scratch.
        _twins = new Mesh[_corner.Length];
        for (int i = 0; i < _corner.Length; i++)
        {
            Mesh mesh = _corner[i].mesh;
            _twins[i] = new Mesh("twin") { Vertices = mesh.Vertices, Triangles = mesh.Triangles };
        }

        // The first upload of a chunk drops its vertex colours; digs after it are the steady state.
        _terrain.Dig(Corner, Radius, Depth);

        // Tiered compilation promotes hot methods only after they have been called for a while (about
        // 100 ms), longer than the short iterations here: warm every path first, or tier-0 code is timed.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
        {
            Flatten();
            for (int i = 0; i < 16; i++)
            {
                VertexLoop();
                Dig();
            }
            RebuildCollision();
        }
        if (_onTwins)
            RebuildCollision();
        Flatten();
    }

    [IterationSetup]
    public void Flatten()
    {
        foreach (TerrainChunk chunk in _corner)
        {
            Vec3[] v = chunk.vertices;
            for (int i = 0; i < v.Length; i++)
                v[i] = new Vec3(v[i].x, 0f, v[i].z);
            chunk.isDirty = true;
            chunk.UpdateMesh();
        }
        _bottom = 0f;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "vertex loop, 4 chunks")]
    public bool VertexLoop()
    {
        bool changed = false;
        var point = new Vec3(Corner.x, _bottom, Corner.z);
        foreach (TerrainChunk chunk in _corner)
            changed |= TerrainManager.LowerOntoBall(chunk.vertices, chunk.transform.InverseTransformPoint(point), Radius, Depth);
        _bottom -= Depth;
        return changed;
    }

    [Benchmark(Description = "Dig at a 4-chunk corner")]
    public void Dig()
    {
        _terrain.Dig(new Vec3(Corner.x, _bottom, Corner.z), Radius, Depth);
        _bottom -= Depth;
    }

    [Benchmark(Description = "full collision rebuild, 4 chunks")]
    public void RebuildCollision()
    {
        _onTwins = !_onTwins;
        for (int i = 0; i < _corner.Length; i++)
        {
            TerrainChunk chunk = _corner[i];
            chunk.meshCollider.Mesh = _onTwins ? _twins[i] : chunk.mesh;
        }
    }

    private TerrainChunk Chunk(int x, int y) => _terrain.chunks[new Vec2i(x, y)];
}
