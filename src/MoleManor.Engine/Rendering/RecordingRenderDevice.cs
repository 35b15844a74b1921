using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>
/// One 2D call seen by <see cref="RecordingRenderDevice"/>: the kind ("rect", "texture", "sector", "ring",
/// "text"), its rectangle (a sector's or ring's bounding square), colour, text or texture name, the texture
/// source rectangle, a sector's angles, the font size of text, and the clip rectangle in force (none when unclipped).
/// </summary>
public readonly record struct DrawCall(string Kind, Rect Rect, Color4 Color, string? Text = null, Rect? Source = null,
    float StartDegrees = 0, float EndDegrees = 0, float Size = 0, Rect? Clip = null);

/// <summary>
/// A renderer without a GPU: it keeps the last frame's scene draws and 2D calls so that tests can assert
/// on what was drawn. Text is measured with a fixed advance (0.55 em for ASCII, 1 em otherwise).
/// </summary>
public sealed class RecordingRenderDevice : IRenderDevice
{
    private readonly List<DrawCall> _calls = new();
    private readonly List<MeshRenderer> _drawn = new();
    private readonly List<MeshRenderer> _casters = new();
    private readonly List<Rect> _clips = new();

    public RecordingRenderDevice(int width = 1920, int height = 1080)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Whether the recorder keeps calls; off in benchmarks to measure the engine alone.</summary>
    public bool Recording { get; set; } = true;

    public IReadOnlyList<DrawCall> Calls => _calls;
    public IReadOnlyList<MeshRenderer> DrawnRenderers => _drawn;
    public Camera? LastCamera { get; private set; }
    public int FramesPresented { get; private set; }

    /// <summary>Renderers handed to <see cref="Prepare"/> so far, in order.</summary>
    public List<MeshRenderer> PreparedRenderers { get; } = new();

    public void Prepare(IReadOnlyList<MeshRenderer> renderers) => PreparedRenderers.AddRange(renderers);

    public void BeginFrame()
    {
        _calls.Clear();
        _drawn.Clear();
        _clips.Clear();
        LastCamera = null;
    }

    public void DrawScene(Camera camera, IReadOnlyList<MeshRenderer> renderers, RenderSettings settings, float time)
    {
        LastCamera = camera;
        if (!Recording)
            return;
        for (int i = 0; i < renderers.Count; i++)
            _drawn.Add(renderers[i]);
    }

    /// <summary>The casters handed to the last shadow-map draw, and how many such draws there were.</summary>
    public IReadOnlyList<MeshRenderer> ShadowCasters => _casters;
    public int ShadowMapsDrawn { get; private set; }

    public void DrawShadowMap(ShadowArea area)
    {
        ShadowMapsDrawn++;
        _casters.Clear();
        if (!Recording)
            return;
        for (int i = 0; i < area.Casters.Count; i++)
            _casters.Add(area.Casters[i]);
    }

    public void FillRect(Rect rect, Color4 color) => Add(new DrawCall("rect", rect, color));
    public void DrawTexture(Texture texture, Rect rect, Color4 tint, Rect? source = null) =>
        Add(new DrawCall("texture", rect, tint, texture.Name, source ?? new Rect(0, 0, texture.Width, texture.Height)));

    public void FillCircleSector(Vec2 center, float radius, float startDegrees, float endDegrees, Color4 color) =>
        Add(new DrawCall("sector", new Rect(center.x - radius, center.y - radius, radius * 2, radius * 2), color, StartDegrees: startDegrees, EndDegrees: endDegrees));

    public void DrawRing(Vec2 center, float innerRadius, float outerRadius, Color4 color) =>
        Add(new DrawCall("ring", new Rect(center.x - outerRadius, center.y - outerRadius, outerRadius * 2, outerRadius * 2), color));

    public void DrawText(string text, Vec2 position, float size, Color4 color)
    {
        Vec2 m = MeasureText(text, size);
        Add(new DrawCall("text", new Rect(position.x, position.y, m.x, m.y), color, text, Size: size));
    }

    public Vec2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (char c in text)
            w += c < 128 ? size * 0.55f : size;
        return new Vec2(w, size);
    }

    /// <summary>Clip rectangles pushed and not yet popped (the last one is in force).</summary>
    public IReadOnlyList<Rect> ClipStack => _clips;

    public void PushClip(Rect rect) => _clips.Add(rect);

    public void PopClip()
    {
        if (_clips.Count > 0)
            _clips.RemoveAt(_clips.Count - 1);
    }
    public void EndFrame() => FramesPresented++;
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }

    private void Add(DrawCall call)
    {
        if (Recording)
            _calls.Add(_clips.Count > 0 ? call with { Clip = _clips[^1] } : call);
    }
}
