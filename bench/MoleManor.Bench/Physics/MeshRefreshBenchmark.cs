using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;

namespace MoleManor.Bench.Physics;

/// <summary>
/// A radius-3 dig at the common corner of four 33 x 33-vertex chunks: the collision refresh of the four
/// meshes in place (MeshCollider.Refresh) against removing and re-adding their collision.
/// Each call alternates between the dug and the undug heights, so every call moves the same vertices.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MeshRefreshBenchmark
{
    private EngineHost _host = null!;
    private MeshCollider[] _chunks = null!;
    private Vec3[][] _flat = null!;
    private Vec3[][] _dug = null!;
    private bool _isDug;

    [GlobalSetup]
    public void Setup()
    {
        _host = PhysicsScene.CreateHost();
        _chunks = PhysicsScene.Chunks(2);
        PhysicsScene.Player(new Vec3(30f, 2f, 30f));
        PhysicsScene.Steps(_host, 100);
        var corner = new Vec3(PhysicsScene.Quads, 0f, PhysicsScene.Quads);
        _flat = new Vec3[_chunks.Length][];
        _dug = new Vec3[_chunks.Length][];
        for (int c = 0; c < _chunks.Length; c++)
        {
            Vec3 origin = _chunks[c].Transform.Position;
            Vec3[] v = _chunks[c].Mesh!.Vertices;
            // Cloned because WriteHeights later overwrites the mesh's array; without a copy the
            // starting heights would be lost.
            _flat[c] = (Vec3[])v.Clone();
            _dug[c] = (Vec3[])v.Clone();
            for (int i = 0; i < v.Length; i++)
            {
                // Vertices are relative to their chunk, so the origin is added to measure every
                // chunk against the same corner.
                Vec3 w = v[i] + origin;
                float d = MathF.Sqrt((w.x - corner.x) * (w.x - corner.x) + (w.z - corner.z) * (w.z - corner.z));
                // The depth falls linearly from 1 at the corner to 0 at the rim: at d = 1.5 the
                // vertex drops by 0.5.
                if (d < 3f)
                    _dug[c][i] = new Vec3(v[i].x, v[i].y - 1f * (1f - d / 3f), v[i].z);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void WriteHeights()
    {
        // Flipped before the copy, so the first call writes the dug heights and the second
        // restores the starting ones.
        _isDug = !_isDug;
        for (int c = 0; c < _chunks.Length; c++)
        {
            Mesh mesh = _chunks[c].Mesh!;
            (_isDug ? _dug[c] : _flat[c]).CopyTo(mesh.Vertices, 0);
            mesh.MarkChanged(MeshChanges.Positions);
        }
    }

    [Benchmark]
    public void RefreshInPlace()
    {
        WriteHeights();
        for (int c = 0; c < _chunks.Length; c++)
            _chunks[c].Refresh();
    }

    [Benchmark(Baseline = true)]
    public void RemoveAndReadd()
    {
        WriteHeights();
        for (int c = 0; c < _chunks.Length; c++)
        {
            MeshCollider chunk = _chunks[c];
            chunk.Enabled = false;
            chunk.Enabled = true;
        }
    }
}
