using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Rendering;

/// <summary>Scene lighting and fog shared by every lit shader.</summary>
public sealed class RenderSettings
{
    /// <summary>Direction the sunlight travels (world space, normalised when used).</summary>
    public Vec3 SunDirection { get; set; } = new Vec3(-0.4f, -1f, 0.3f);
    public Color4 SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public Color4 AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);
    public Color4 FogColor { get; set; } = new(0.78f, 0.87f, 0.95f);

    /// <summary>Fog grows linearly from FogStart to FogEnd (world units from the camera).</summary>
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 180f;

    /// <summary>
    /// Renderers whose world box lies wholly farther than this from the camera are not drawn (world
    /// units; unlimited by default). Where fog fades into the sky, FogEnd hides nothing that is left out.
    /// </summary>
    public float DrawDistance { get; set; } = float.PositiveInfinity;

    /// <summary>Whether the sun casts shadows: from renderers with CastShadows onto those with ReceiveShadows. Off by default.</summary>
    public bool Shadows { get; set; }

    /// <summary>
    /// Shadows reach at least this far around the point under the camera (world units) and fade out
    /// beyond it; the map is redrawn each time the camera has moved a fifth of it.
    /// </summary>
    public float ShadowDistance { get; set; } = 50f;

    /// <summary>Width and height of the shadow map in texels (64 to 8192): sharper edges against a costlier redraw.</summary>
    public int ShadowMapSize { get; set; } = 2048;

    /// <summary>
    /// Width of a shadow's soft edge in map texels beyond the blend between neighbouring texels that
    /// every read of the map makes. 0 (the default) reads the map once per pixel; more reads it four times.
    /// </summary>
    public float ShadowSoftness { get; set; }

    /// <summary>
    /// The share of the window's width and height the 3D scene is drawn at (0.5 to 1), stretched to the
    /// window afterwards; 2D drawing (the HUD, text) always has the window's full resolution. Below 1 a
    /// slow machine shades fewer pixels: at 0.75 a little over half as many.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    public const float MinRenderScale = 0.5f;
    private float _renderScale = 1f;
}
