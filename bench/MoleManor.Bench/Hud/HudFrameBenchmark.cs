using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Audio;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Timing;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;

namespace MoleManor.Bench.Hud;

/// <summary>
/// Headless frames of the HUD's messages and sound: a tip banner that is always fading or shown (a new
/// tip whenever the last one ended, about every 170 frames) and a group of three detector beeps every
/// half second. The fades and the beep routine should allocate nothing per frame; what a new tip or beep
/// group costs is spread over the frames between them.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBenchmark
{
    private EngineHost _host = null!;
    private TipManager _tips = null!;
    private AudioManager _audio = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create();
        _host.Resources.Register(AudioManager.AUDIO_PATH + "signal", new AudioClip("signal", new short[3308], 1, 22050));
        using (_host.BeginBuild())
        {
            var canvas = new SceneObject("HUD Notices", _host);
            canvas.AddComponent<Canvas>();
            var banner = new SceneObject("TipBanner", canvas);
            banner.AddComponent<Image>();
            _tips = banner.AddComponent<TipManager>();
            _tips.canvasGroup = banner.AddComponent<AlphaGroup>();
            _tips.tipText = new SceneObject("TipText", banner).AddComponent<Label>();
            _audio = new SceneObject("AudioManager", _host).AddComponent<AudioManager>();
        }
        for (int i = 0; i < 600; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (_tips.currentTipRoutine is not { IsRunning: true })
            _tips.ShowTip("电池耗尽，探测器已停用！", false);
        if (_frame++ % 30 == 0)
            _audio.PlayMultipleBeeps(3, 0.2f);
        _host.StepFrame(1f / 60f);
    }
}
