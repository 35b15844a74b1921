using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.UI;

/// <summary>
/// Where a UI object sits: the rectangle layout of every widget. All values are UI units of its canvas
/// (an overlay canvas scales them to pixels, see <see cref="Canvas.ScaleFactor"/>), y up.
/// <list type="bullet">
/// <item>Anchors (0..1 of the parent rectangle, (0, 0) its bottom-left) fix a reference region; equal min
/// and max make a point, different ones stretch with the parent.</item>
/// <item>Pivot (0..1 of this rectangle) is the point that <see cref="AnchoredPosition"/> places, relative
/// to the anchors' reference point (the anchor region lerped by the pivot).</item>
/// <item>Size = anchor region size + <see cref="SizeDelta"/>.</item>
/// </list>
/// The root of a canvas is sized by the canvas. Layout groups drive the anchors, position (and for some,
/// the size) of their children each frame.
/// </summary>
public sealed class UiRect : Component
{
    private static readonly Vec2 Half = new(0.5f, 0.5f);

    public Vec2 AnchorMin { get; set; } = Half;
    public Vec2 AnchorMax { get; set; } = Half;
    public Vec2 Pivot { get; set; } = Half;

    /// <summary>The pivot's offset from the anchors' reference point, UI units.</summary>
    public Vec2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the anchor region, UI units (the plain size when the anchors meet).</summary>
    public Vec2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>A layout group on the parent leaves this rectangle where it is and does not count it.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>The object's UI rectangle, added when it has none.</summary>
    public static UiRect Of(SceneObject obj) => obj.GetComponent<UiRect>() ?? obj.AddComponent<UiRect>();

    /// <summary>Anchors at one point of the parent with the pivot there too (anchor (0, 1) = top-left corner).</summary>
    public void SetAnchor(Vec2 anchorAndPivot, Vec2 position, Vec2 size)
    {
        AnchorMin = anchorAndPivot;
        AnchorMax = anchorAndPivot;
        Pivot = anchorAndPivot;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Stretches over the whole parent, inset by the given margins (UI units).</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        AnchorMin = Vec2.Zero;
        AnchorMax = Vec2.One;
        OffsetMin = new Vec2(left, bottom);
        OffsetMax = new Vec2(-right, -top);
    }

    /// <summary>The bottom-left corner relative to the anchor region's bottom-left, UI units.</summary>
    public Vec2 OffsetMin
    {
        get => new(AnchoredPosition.x - SizeDelta.x * Pivot.x, AnchoredPosition.y - SizeDelta.y * Pivot.y);
        set
        {
            Vec2 max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>The top-right corner relative to the anchor region's top-right, UI units.</summary>
    public Vec2 OffsetMax
    {
        get => new(AnchoredPosition.x + SizeDelta.x * (1 - Pivot.x), AnchoredPosition.y + SizeDelta.y * (1 - Pivot.y));
        set
        {
            Vec2 min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    private void SetOffsets(Vec2 min, Vec2 max)
    {
        var size = new Vec2(max.x - min.x, max.y - min.y);
        SizeDelta = size;
        AnchoredPosition = new Vec2(min.x + size.x * Pivot.x, min.y + size.y * Pivot.y);
    }

    /// <summary>The nearest ancestor's UI rectangle; none for a canvas root.</summary>
    public UiRect? ParentRect
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                UiRect? r = t.SceneObject.GetComponent<UiRect>();
                if (r is not null)
                    return r;
            }
            return null;
        }
    }

    /// <summary>The canvas this rectangle is laid out in (the root canvas of its tree); none outside any.</summary>
    public Canvas? Canvas
    {
        get
        {
            UiRect root = this;
            for (UiRect? p = ParentRect; p is not null; p = p.ParentRect)
                root = p;
            return root.SceneObject.GetComponent<Canvas>();
        }
    }

    /// <summary>Current size in UI units (computed from the parent chain on each call).</summary>
    public Vec2 Size => TryGetFrame(out UiFrame f) && f.Scale > 0 ? new Vec2(f.Screen.width / f.Scale, f.Screen.height / f.Scale) : SizeDelta;

    /// <summary>The rectangle in its own space: UI units, origin at the pivot, y up.</summary>
    public Rect LocalRect
    {
        get
        {
            Vec2 s = Size;
            return new Rect(-Pivot.x * s.x, -Pivot.y * s.y, s.x, s.y);
        }
    }

    /// <summary>
    /// The rectangle on screen, pixels from the bottom-left corner, y up; empty when it is not under a
    /// canvas or its world canvas is behind the camera. Computed from the parent chain on each call.
    /// </summary>
    public Rect ScreenRect => TryGetFrame(out UiFrame f) ? f.Screen : default;

    /// <summary>Pixels per UI unit where this rectangle is drawn (0 when it is not on screen).</summary>
    public float ScaleFactor => TryGetFrame(out UiFrame f) ? f.Scale : 0f;

    /// <summary>
    /// The pivot on screen, pixels from the bottom-left. Setting it moves <see cref="AnchoredPosition"/>
    /// so that the pivot lands there (a label following a world point through WorldToScreenPoint).
    /// </summary>
    public Vec2 ScreenPosition
    {
        get => TryGetFrame(out UiFrame f) ? f.PivotPoint(Pivot) : default;
        set
        {
            if (!TryGetFrame(out UiFrame f) || f.Scale <= 0)
                return;
            Vec2 now = f.PivotPoint(Pivot);
            AnchoredPosition += (value - now) / f.Scale;
        }
    }

    /// <summary>
    /// Converts a screen point (pixels from the bottom-left, like Input.MousePosition) into this
    /// rectangle's local space (UI units, origin at the pivot, y up). False when the rectangle is not on
    /// screen. World canvases face the camera, so no camera argument is needed.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vec2 screenPoint, out Vec2 local)
    {
        if (!TryGetFrame(out UiFrame f) || f.Scale <= 0)
        {
            local = default;
            return false;
        }
        Vec2 pivot = f.PivotPoint(Pivot);
        local = (screenPoint - pivot) / f.Scale;
        return true;
    }

    /// <summary>True when the screen point (pixels from the bottom-left) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vec2 screenPoint) => TryGetFrame(out UiFrame f) && f.Screen.Contains(screenPoint);

    /// <summary>Lays this rectangle out inside a parent frame.</summary>
    internal UiFrame Place(in UiFrame parent)
    {
        float s = parent.Scale;
        Rect p = parent.Screen;
        float aMinX = p.x + p.width * AnchorMin.x, aMinY = p.y + p.height * AnchorMin.y;
        float aMaxX = p.x + p.width * AnchorMax.x, aMaxY = p.y + p.height * AnchorMax.y;
        float w = aMaxX - aMinX + SizeDelta.x * s;
        float h = aMaxY - aMinY + SizeDelta.y * s;
        float pivotX = aMinX + (aMaxX - aMinX) * Pivot.x + AnchoredPosition.x * s;
        float pivotY = aMinY + (aMaxY - aMinY) * Pivot.y + AnchoredPosition.y * s;
        return new UiFrame(new Rect(pivotX - w * Pivot.x, pivotY - h * Pivot.y, w, h), s);
    }

    /// <summary>Size in UI units inside a parent of the given size (no screen needed).</summary>
    internal Vec2 SizeIn(Vec2 parentSize) =>
        new(parentSize.x * (AnchorMax.x - AnchorMin.x) + SizeDelta.x, parentSize.y * (AnchorMax.y - AnchorMin.y) + SizeDelta.y);

    /// <summary>Computes the frame from the canvas down (O(depth), no allocation).</summary>
    internal bool TryGetFrame(out UiFrame frame)
    {
        UiRect? parent = ParentRect;
        if (parent is null)
        {
            Canvas? canvas = SceneObject.GetComponent<Canvas>();
            if (canvas is not null)
                return canvas.TryGetRootFrame(this, out frame);
            frame = default;
            return false;
        }
        if (!parent.TryGetFrame(out UiFrame pf))
        {
            frame = default;
            return false;
        }
        frame = Place(pf);
        return true;
    }
}

/// <summary>A laid-out rectangle: screen pixels from the bottom-left and the pixels per UI unit.</summary>
internal readonly struct UiFrame
{
    public readonly Rect Screen;
    public readonly float Scale;

    public UiFrame(Rect screen, float scale)
    {
        Screen = screen;
        Scale = scale;
    }

    public Vec2 PivotPoint(Vec2 pivot) => new(Screen.x + Screen.width * pivot.x, Screen.y + Screen.height * pivot.y);
}

/// <summary>Reaching the UI side of a scene object.</summary>
public static class UiSceneObjectExtensions
{
    /// <summary>The object's UI rectangle, added when it has none.</summary>
    public static UiRect GetUiRect(this SceneObject obj) => UiRect.Of(obj);
}
