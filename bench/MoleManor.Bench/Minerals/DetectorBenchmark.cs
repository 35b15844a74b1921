using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Game.Minerals;
using MoleManor.Scenes;

namespace MoleManor.Bench.Minerals;

/// <summary>
/// The detector in the manor as the game builds it (4 x 4 chunks, 80 buried minerals), with
/// the camera down among the minerals of a middle chunk: <see cref="Measure"/> is one signal measurement (the lookup over every mineral, the
/// strongest strength, the label); the lookup's array should be its only allocation, and the whole
/// measurement well under 20 us. <see cref="CollectTest"/> is the per-frame target test.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DetectorBenchmark
{
    private EngineHost _host = null!;
    private MineralDetector _detector = null!;
    private int _inReach;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create(gameContent: true, seed: 7);
        GameScenes.Register(_host);
        _host.Scenes.LoadImmediately(GameScenes.Game);
        _host.Advance(2f, 1f / 30f);
        _detector = SceneObject.FindFirstOfType<MineralDetector>()!;
        // Down among the minerals of a chunk in the middle, so that the lookup finds several in reach.
        Vec3 middle = Vec3.Zero;
        List<Mineral> chunk = MineralManager.Instance!.chunkMinerals[new Vec2i(1, 1)];
        foreach (Mineral m in chunk)
            middle += m.Transform.Position / chunk.Count;
        _detector.mainCamera!.Transform.Position = middle;
        _inReach = MineralManager.Instance.GetNearbyMinerals(_detector.Transform.Position, _detector.detectionRadius).Length;
        Console.WriteLine($"// minerals within reach of the detector: {_inReach}");
        // Measured on its own: no group of beeps starts from here on.
        _detector.nextSignalTime = float.MaxValue;
        int buried = MineralManager.Instance!.chunkMinerals.Values.Sum(l => l.Count);
        if (buried != 80)
            throw new InvalidOperationException($"the manor buried {buried} minerals, not 80");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public float Measure()
    {
        _detector.UpdateSignalStrength();
        return _detector.lastSignalStrength;
    }

    [Benchmark]
    public int NearbyLookup() => MineralManager.Instance!.GetNearbyMinerals(_detector.Transform.Position, _detector.detectionRadius).Length;

    [Benchmark]
    public Mineral? CollectTest()
    {
        _detector.CheckForCollectibleMineral();
        return _detector.targetMineral;
    }
}
