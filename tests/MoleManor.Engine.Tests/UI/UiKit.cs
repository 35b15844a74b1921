using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.UI;

namespace MoleManor.Engine.Tests.UI;

/// <summary>A headless host with one overlay canvas, scripted pointer helpers and the recorded draw calls.</summary>
public sealed class UiKit : IDisposable
{
    public UiKit(int width = 1920, int height = 1080)
    {
        Host = TestHost.Create();
        Window.Width = width;
        Window.Height = height;
        Root = new SceneObject("Canvas", Host);
        Canvas = Root.AddComponent<Canvas>();
    }

    public EngineHost Host { get; }
    public SceneObject Root { get; }
    public Canvas Canvas { get; }
    public NullWindow Window => (NullWindow)Host.Devices.Window;
    public ScriptedInputDevice Pointer => (ScriptedInputDevice)Host.Devices.Input;
    public RecordingRenderDevice Device => (RecordingRenderDevice)Host.Devices.Renderer;
    public IReadOnlyList<DrawCall> Calls => Device.Calls;

    /// <summary>A child with a UI rectangle anchored at one point of its parent (pivot there too).</summary>
    public SceneObject Box(string name, SceneObject parent, Vec2 anchor, Vec2 position, Vec2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.GetUiRect().SetAnchor(anchor, position, size);
        return obj;
    }

    /// <summary>A plain white image centred at a screen point (bottom-left pixels) on the 1920x1080 canvas.</summary>
    public Image ImageAt(string name, SceneObject parent, Vec2 center, Vec2 size)
    {
        SceneObject obj = Box(name, parent, Vec2.Zero, center, size);
        obj.GetUiRect().Pivot = new Vec2(0.5f, 0.5f);
        return obj.AddComponent<Image>();
    }

    /// <summary>Moves the pointer to a screen point in pixels from the bottom-left.</summary>
    public void MoveTo(Vec2 bottomLeft) => Pointer.MovePointer(new Vec2(bottomLeft.x, Window.Height - bottomLeft.y));

    public void Frame() => Host.StepFrame(1f / 60f);

    public void Press(Vec2 at)
    {
        MoveTo(at);
        Pointer.Press(MouseButton.Left);
        Frame();
    }

    public void DragTo(Vec2 at)
    {
        MoveTo(at);
        Frame();
    }

    public void Release(Vec2 at)
    {
        MoveTo(at);
        Pointer.Release(MouseButton.Left);
        Frame();
    }

    public void Click(Vec2 at)
    {
        Press(at);
        Release(at);
    }

    public DrawCall[] CallsOf(string kind) => Calls.Where(c => c.Kind == kind).ToArray();

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every pointer event it gets, by name.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    public readonly List<PointerEvent> Args = new();

    private void Add(string name, PointerEvent e)
    {
        Events.Add(name);
        Args.Add(e);
    }

    public void OnPointerDown(PointerEvent e) => Add("down", e);
    public void OnPointerUp(PointerEvent e) => Add("up", e);
    public void OnPointerClick(PointerEvent e) => Add("click", e);
    public void OnBeginDrag(PointerEvent e) => Add("begin", e);
    public void OnDrag(PointerEvent e) => Add("drag", e);
    public void OnEndDrag(PointerEvent e) => Add("end", e);
}
