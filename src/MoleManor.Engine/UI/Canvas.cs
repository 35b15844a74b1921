using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.UI;

/// <summary>How a canvas is placed on screen.</summary>
public enum CanvasRenderMode
{
    /// <summary>Covers the window, drawn over the 3D scene; UI units scaled from the reference resolution.</summary>
    ScreenOverlay,

    /// <summary>
    /// A billboard at the object's world position, as seen by <see cref="Canvas.WorldCamera"/> (else the
    /// main camera): it always faces the camera, and one UI unit is <c>Transform.LossyScale.x</c> world units,
    /// so it shrinks with distance. Its root rectangle's size and pivot give its extent around that point.
    /// </summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI objects. Canvases draw after the 3D cameras: world-space canvases first
/// (by sort order, then far to near), then overlay canvases by sort order; ties keep the order in which
/// they were enabled. Inside a canvas, children draw after (on top of) their parent, later siblings on
/// top. A canvas below another UI rectangle is just a container of its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The resolution the UI is designed for.</summary>
    public static readonly Vec2 DefaultReferenceResolution = new(1920, 1080);

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;

    private bool? _receivesPointer;

    /// <summary>
    /// Whether its widgets can take the pointer. Overlay canvases do unless switched off; world-space
    /// canvases (health bars, name labels) let the pointer through unless switched on, so that a bar
    /// under the mouse does not count as "pointer over a UI widget".
    /// </summary>
    public bool ReceivesPointer
    {
        get => _receivesPointer ?? RenderMode == CanvasRenderMode.ScreenOverlay;
        set => _receivesPointer = value;
    }

    /// <summary>Higher draws on top and takes the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The camera of a world-space canvas; the main camera when unset. Unused by overlay canvases.</summary>
    public Camera? WorldCamera { get; set; }

    public Vec2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>
    /// Overlay scaling: 0 follows the window width, 1 the height, between blends the two logarithmically
    /// (scale = 2^lerp(log2(w / refW), log2(h / refH), match)). Default 1: a landscape game keeps its
    /// vertical layout on wide windows.
    /// </summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    /// <summary>
    /// The narrowest width-to-height shape the layout is drawn for (default 4:3). A narrower window, a
    /// portrait one, scales the overlay down until that much of the reference width fits, so panels
    /// anchored to the left and right edges never run into each other.
    /// </summary>
    public float NarrowestAspect { get; set; } = 4f / 3f;

    /// <summary>
    /// The UI units this canvas's content needs on screen (a zero side is not limited): a window that
    /// shows fewer at the canvas's scale scales it down until they fit, and the player's UI scale
    /// (<see cref="UiSystem.Scale"/>) grows it only as far as they still fit.
    /// </summary>
    public Vec2 FitSize { get; set; }

    /// <summary>Pixels per UI unit of an overlay canvas at the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            var window = SceneObject.Host.Devices.Window;
            return ScaleFor(window.Width, window.Height);
        }
    }

    /// <summary>The overlay scale for a window size (see <see cref="MatchWidthOrHeight"/>, <see cref="FitSize"/>).</summary>
    public float ScaleFor(int width, int height)
    {
        if (width <= 0 || height <= 0 || ReferenceResolution.x <= 0 || ReferenceResolution.y <= 0)
            return 1f;
        float lw = MathF.Log2(width / ReferenceResolution.x);
        float lh = MathF.Log2(height / ReferenceResolution.y);
        float m = Mathf.Clamp01(MatchWidthOrHeight);
        float scale = MathF.Pow(2f, lw + (lh - lw) * m);
        float narrowestWidth = ReferenceResolution.y * NarrowestAspect;
        if (narrowestWidth > 0f)
            scale = MathF.Min(scale, width / narrowestWidth);
        scale *= SceneObject.Host.UI.Scale;
        if (FitSize.x > 0f)
            scale = MathF.Min(scale, width / FitSize.x);
        if (FitSize.y > 0f)
            scale = MathF.Min(scale, height / FitSize.y);
        return scale;
    }

    /// <summary>The camera a world-space canvas is seen through (none for overlay canvases).</summary>
    public Camera? EffectiveCamera => RenderMode == CanvasRenderMode.WorldSpace ? WorldCamera ?? SceneObject.Host.Graphics.MainCamera : null;

    /// <summary>Distance in front of the camera (world canvases; 0 for overlays), refreshed each UI pass.</summary>
    internal float Depth { get; private set; }

    /// <summary>Enabling order, for stable ties in sorting.</summary>
    internal long EnableSerial { get; private set; }

    internal bool IsRoot => SceneObject.GetComponent<UiRect>()?.ParentRect is null;

    internal bool TryGetRootFrame(UiRect root, out UiFrame frame)
    {
        var window = SceneObject.Host.Devices.Window;
        if (RenderMode == CanvasRenderMode.ScreenOverlay)
        {
            Depth = 0;
            frame = new UiFrame(new Rect(0, 0, window.Width, window.Height), ScaleFor(window.Width, window.Height));
            return true;
        }
        Camera? camera = EffectiveCamera;
        if (camera is null || !camera.IsActiveAndEnabled)
        {
            frame = default;
            return false;
        }
        Vec3 p = camera.WorldToScreenPoint(Transform.Position);
        Depth = p.z;
        if (p.z <= camera.NearClip)
        {
            frame = default;
            return false;
        }
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float pixelsPerWorldUnit = camera.PixelHeight / (2f * p.z * tan);
        float s = MathF.Abs(Transform.LossyScale.x) * pixelsPerWorldUnit;
        Vec2 size = root.SizeDelta * s;
        frame = new UiFrame(new Rect(p.x - size.x * root.Pivot.x, p.y - size.y * root.Pivot.y, size.x, size.y), s);
        return true;
    }

    protected override void OnCreate() => UiRect.Of(SceneObject);

    protected override void OnEnable()
    {
        EnableSerial = SceneObject.Host.UI.NextSerial();
        SceneObject.Host.UI.AddCanvas(this);
    }

    protected override void OnDisable() => SceneObject.Host.UI.RemoveCanvas(this);
}
