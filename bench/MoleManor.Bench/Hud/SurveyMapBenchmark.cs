using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Game.Hud;
using MoleManor.Game.Terrain;

namespace MoleManor.Bench.Hud;

/// <summary>
/// The survey map's share of a headless frame over the manor's 4 x 4 chunks: closed it should cost
/// nothing; open, a frame with a dig repaints one chunk (33 x 33 pixels), a frame without one only
/// compares the chunks' versions. Both open frames draw the map, its landmarks and 40 pins.
/// </summary>
[MemoryDiagnoser]
public class SurveyMapBenchmark
{
    private EngineHost _host = null!;
    private TerrainManager _terrain = null!;
    private SurveyMap _map = null!;
    private int _dig;

    [Params(false, true)]
    public bool Open { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create();
        using (_host.BeginBuild())
        {
            _terrain = new SceneObject("Terrain", _host).AddComponent<TerrainManager>();
            _terrain.totalWidth = _terrain.totalHeight = 128;
            _map = new SceneObject("Map", _host).AddComponent<SurveyMap>();
            _map.terrainManager = _terrain;
            _map.landmarks.Add(new SurveyMap.Landmark("商人", new Vec3(44f, 0f, 138f), new Color4(1f, 0.4f, 0.3f)));
            _map.landmarks.Add(new SurveyMap.Landmark("工作台", new Vec3(84f, 0f, 138f), new Color4(0.3f, 0.6f, 1f)));
        }
        for (int i = 0; i < 40; i++)
            _map.AddPin(new Vec3(3f * i, 0f, 3f * (i % 7)), 2 + i % 2);
        if (Open)
            _map.Open();
        for (int i = 0; i < 120; i++)
            _host.StepFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameAfterADig()
    {
        // A trench across the field, one crater a frame, each pass half a unit deeper (so every dig moves the ground).
        int n = _dig++;
        float x = 8f + (n % 100) * 1.1f;
        _terrain.Dig(new Vec3(x, -0.5f * (n / 100), 40f), 3f, 0.5f);
        _host.StepFrame(1f / 60f);
    }

    [Benchmark]
    public void FrameWithoutADig() => _host.StepFrame(1f / 60f);
}
