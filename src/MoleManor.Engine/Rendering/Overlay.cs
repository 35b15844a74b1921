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

    /// <summary>A plain white rectangle tinted by color.</summary>
    public void DrawRect(Rect rect, Color4 color) => _system.Device.FillRect(rect, color);

    public void DrawTexture(Rect rect, Texture texture, Color4 tint) => _system.Device.DrawTexture(texture, rect, tint);

    public void DrawText(string text, Vec2 topLeft, float size, Color4 color) => _system.Device.DrawText(text, topLeft, size, color);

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
