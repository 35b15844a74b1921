using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Timing;
using MoleManor.Engine.UI;
using MoleManor.Tests.Shared;

namespace MoleManor.Bench.UI;

/// <summary>
/// Headless frames of a backpack-sized screen: the demo panel plus a scrolling grid of 40 slots, each a
/// button with a two-line rich-text label, while the pointer moves, presses, drags and releases over it.
/// Layout, hit testing, routing and drawing should allocate nothing per frame. A HUD readout beside it
/// changes its text every frame (texts made beforehand, as the game's number caches make them): laying
/// a one-line label out again allocates nothing either.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private EngineHost _host = null!;
    private ScriptedInputDevice _input = null!;
    private int _step;
    private Label _readout = null!;
    private readonly string[] _readings = Enumerable.Range(0, 100).Select(i => "信号强度: " + i).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        _input = new ScriptedInputDevice();
        _host = BenchHost.Create(input: _input);
        UiDemo demo = UiDemo.Build(_host);
        var list = new SceneObject("list", demo.Canvas.SceneObject);
        list.GetUiRect().SetAnchor(Vec2.Zero, new Vec2(50, 50), new Vec2(600, 400));
        list.AddComponent<Image>();
        ScrollView scroll = list.AddComponent<ScrollView>();
        UiRect content = scroll.CreateContent();
        GridLayout grid = content.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vec2(100, 100);
        grid.FitContent = true;
        for (int i = 0; i < 40; i++)
        {
            var slot = new SceneObject("slot" + i, content.SceneObject);
            slot.AddComponent<Image>();
            slot.AddComponent<Button>();
            var text = new SceneObject("text", slot);
            text.GetUiRect().Stretch();
            Label label = text.AddComponent<Label>();
            label.FontSize = 20;
            label.Text = "<color=#4C80FF>石英</color> [" + i + "]\n<size=50%>价值: 35</size>";
        }
        var readout = new SceneObject("readout", demo.Canvas.SceneObject);
        readout.GetUiRect().SetAnchor(Vec2.Zero, new Vec2(700, 50), new Vec2(400, 60));
        _readout = readout.AddComponent<Label>();
        _readout.FontSize = 36;
        for (int i = 0; i < 400; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        int i = _step++;
        _input.MovePointer(new Vec2(100 + i % 50, 900 - i % 70));
        if (i % 10 == 0)
            _input.Press(MouseButton.Left);
        else if (i % 10 == 5)
            _input.Release(MouseButton.Left);
        _host.StepFrame(1f / 60f);
    }

    [Benchmark]
    public void FrameWithAChangingReadout()
    {
        _readout.Text = _readings[_step % _readings.Length];
        Frame();
    }
}
