using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>One line of text a frame showed: the text, its box in pixels from the top-left, its alpha.</summary>
public readonly record struct ShownText(string Text, Rect Rect, float Alpha);

/// <summary>
/// Passes every call on to another render device and keeps the lines of text the last finished frame
/// drew (those wholly clipped away left out), so that a test or a diagnostic can read the screen's
/// words without reading pixels. <see cref="Texts"/> holds the frame presented last, until the next
/// one ends.
/// </summary>
public sealed class ShownTextDevice : IRenderDevice
{
    private readonly IRenderDevice _inner;
    private readonly List<Rect> _clips = new();
    private List<ShownText> _drawing = new();
    private List<ShownText> _shown = new();

    public ShownTextDevice(IRenderDevice inner) => _inner = inner;

    /// <summary>The device every call goes on to.</summary>
    public IRenderDevice Inner => _inner;

    /// <summary>The lines of text of the last presented frame, in drawing order.</summary>
    public IReadOnlyList<ShownText> Texts => _shown;

    public int Width => _inner.Width;
    public int Height => _inner.Height;

    public void BeginFrame()
    {
        _drawing.Clear();
        _clips.Clear();
        _inner.BeginFrame();
    }

    public void DrawScene(Camera camera, IReadOnlyList<MeshRenderer> renderers, RenderSettings settings, float time) =>
        _inner.DrawScene(camera, renderers, settings, time);

    public void DrawShadowMap(ShadowArea area) => _inner.DrawShadowMap(area);
    public void Prepare(IReadOnlyList<MeshRenderer> renderers) => _inner.Prepare(renderers);
    public void FillRect(Rect rect, Color4 color) => _inner.FillRect(rect, color);
    public void DrawTexture(Texture texture, Rect rect, Color4 tint, Rect? source = null) => _inner.DrawTexture(texture, rect, tint, source);

    public void FillCircleSector(Vec2 center, float radius, float startDegrees, float endDegrees, Color4 color) =>
        _inner.FillCircleSector(center, radius, startDegrees, endDegrees, color);

    public void DrawRing(Vec2 center, float innerRadius, float outerRadius, Color4 color) => _inner.DrawRing(center, innerRadius, outerRadius, color);

    public void DrawText(string text, Vec2 position, float size, Color4 color)
    {
        _inner.DrawText(text, position, size, color);
        Vec2 m = _inner.MeasureText(text, size);
        var box = new Rect(position.x, position.y, m.x, m.y);
        if (_clips.Count > 0 && !Overlaps(box, _clips[^1]))
            return;
        _drawing.Add(new ShownText(text, box, color.a));
    }

    public Vec2 MeasureText(ReadOnlySpan<char> text, float size) => _inner.MeasureText(text, size);

    public void PushClip(Rect rect)
    {
        _clips.Add(rect);
        _inner.PushClip(rect);
    }

    public void PopClip()
    {
        if (_clips.Count > 0)
            _clips.RemoveAt(_clips.Count - 1);
        _inner.PopClip();
    }

    public void EndFrame()
    {
        _inner.EndFrame();
        (_shown, _drawing) = (_drawing, _shown);
    }

    public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);

    // The device passed in stays its owner's to dispose.
    public void Dispose()
    {
    }

    private static bool Overlaps(Rect a, Rect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;
}
