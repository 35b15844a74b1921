using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>Horizontal alignment of a text run relative to its anchor point.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// The GPU side of the engine. Per frame: BeginFrame, any number of DrawScene, then 2D calls in
/// pixels from the top-left corner, then EndFrame. Implementations cache GPU buffers and UTF-8 text so
/// that a steady frame allocates nothing.
/// </summary>
public interface IRenderDevice : IDisposable
{
    int Width { get; }
    int Height { get; }

    void BeginFrame();

    /// <summary>Clears to the camera's sky and draws the visible renderers from its point of view.</summary>
    void DrawScene(Camera camera, IReadOnlyList<MeshRenderer> renderers, RenderSettings settings, float time);

    /// <summary>
    /// Draws the area's casters into the sun's shadow map, which lit shaders read from the next
    /// DrawScene on while the settings' Shadows is on. Called within a frame, before DrawScene, only
    /// when the area says the map changed.
    /// </summary>
    void DrawShadowMap(ShadowArea area);

    /// <summary>
    /// Makes the GPU copies of what these renderers draw (meshes, textures, shader programs) now,
    /// outside any frame: called when a scene has been built, behind its loading screen, so that the
    /// frames that first show a renderer upload nothing. The copies are kept as if drawn this frame.
    /// </summary>
    void Prepare(IReadOnlyList<MeshRenderer> renderers);

    /// <summary>Filled rectangle, pixels from the top-left.</summary>
    void FillRect(Rect rect, Color4 color);

    /// <summary>Texture stretched into rect; source in texture pixels (whole texture when null).</summary>
    void DrawTexture(Texture texture, Rect rect, Color4 tint, Rect? source = null);

    /// <summary>Pie slice of a circle from startDegrees to endDegrees (clockwise from 12 o'clock).</summary>
    void FillCircleSector(Vec2 center, float radius, float startDegrees, float endDegrees, Color4 color);

    /// <summary>Ring outline of the given thickness.</summary>
    void DrawRing(Vec2 center, float innerRadius, float outerRadius, Color4 color);

    /// <summary>One line of text; position is the top of the line at the alignment anchor.</summary>
    void DrawText(string text, Vec2 position, float size, Color4 color);

    /// <summary>Width and height in pixels of text at size (the widest line and all lines' height); allocates nothing.</summary>
    Vec2 MeasureText(ReadOnlySpan<char> text, float size);

    /// <summary>Restricts 2D drawing to rect until PopClip.</summary>
    void PushClip(Rect rect);
    void PopClip();

    void EndFrame();

    /// <summary>Saves the last presented frame as PNG; false when this device cannot.</summary>
    bool SaveScreenshot(string path);
}
