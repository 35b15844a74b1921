using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>
/// Immediate-mode drawing after the 3D scene and the UI, in pixels from the top-left of the screen.
/// Handed to <see cref="Core.Behaviour.OnOverlay"/> every frame, also while paused.
/// </summary>
public sealed class Overlay
{
    private readonly RenderSystem _system;

    internal Overlay(RenderSystem system) => _system = system;

    public int ScreenWidth => _system.Device.Width;
    public int ScreenHeight => _system.Device.Height;

    // The union of what was drawn since BeginBounds (a layout report's extent of one behaviour's overlay).
    private bool _bounding;
    private Rect? _bounds;

    /// <summary>A plain white rectangle tinted by color.</summary>
    public void DrawRect(Rect rect, Color4 color)
    {
        Grow(rect, color.a);
        _system.Device.FillRect(rect, color);
    }

    public void DrawTexture(Rect rect, Texture texture, Color4 tint)
    {
        Grow(rect, tint.a);
        _system.Device.DrawTexture(texture, rect, tint);
    }

    public void DrawText(string text, Vec2 topLeft, float size, Color4 color)
    {
        if (_bounding)
        {
            Vec2 m = _system.Device.MeasureText(text, size);
            Grow(new Rect(topLeft.x, topLeft.y, m.x, m.y), color.a);
        }
        _system.Device.DrawText(text, topLeft, size, color);
    }

    internal void BeginBounds()
    {
        _bounding = true;
        _bounds = null;
    }

    /// <summary>What was drawn since <see cref="BeginBounds"/> (none when nothing visible was).</summary>
    internal Rect? EndBounds()
    {
        _bounding = false;
        return _bounds;
    }

    private void Grow(Rect r, float alpha)
    {
        if (!_bounding || alpha < 0.05f || r.width <= 0 || r.height <= 0)
            return;
        if (_bounds is not Rect b)
        {
            _bounds = r;
            return;
        }
        float x0 = MathF.Min(b.x, r.x), y0 = MathF.Min(b.y, r.y);
        _bounds = new Rect(x0, y0, MathF.Max(b.xMax, r.xMax) - x0, MathF.Max(b.yMax, r.yMax) - y0);
    }

    /// <summary>Width and height in pixels of text drawn at size.</summary>
    public Vec2 MeasureText(string text, float size) => _system.Device.MeasureText(text, size);

    /// <summary>Pie slice from startDegrees to endDegrees, clockwise from 12 o'clock.</summary>
    public void FillCircleSector(Vec2 center, float radius, float startDegrees, float endDegrees, Color4 color) =>
        _system.Device.FillCircleSector(center, radius, startDegrees, endDegrees, color);

    public void DrawRing(Vec2 center, float innerRadius, float outerRadius, Color4 color) =>
        _system.Device.DrawRing(center, innerRadius, outerRadius, color);

    /// <summary>Restricts drawing to rect (intersected with the enclosing clip) until the matching PopClip.</summary>
    public void PushClip(Rect rect) => _system.Device.PushClip(rect);

    public void PopClip() => _system.Device.PopClip();
}
