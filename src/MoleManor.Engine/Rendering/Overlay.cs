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
}
