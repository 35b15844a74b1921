using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.UI;

/// <summary>Inner margins of a layout group, UI units.</summary>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    public static UiPadding All(float v) => new(v, v, v, v);
}

/// <summary>
/// Arranges this object's active children that have a UI rectangle, every UI pass, in sibling order
/// from the top-left: it drives their anchors to its top-left corner, their position and size (children
/// keep their pivots). With <see cref="FitContent"/> it also sizes itself along its main axis to hold
/// them (use point anchors on that axis), which is how a scroll view's content grows with its list.
/// </summary>
public abstract class LayoutGroup : UiElement
{
    public UiPadding Padding { get; set; }

    /// <summary>Where the block of children sits when it is smaller than the inner area.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public bool FitContent { get; set; }

    internal abstract bool FitsWidth { get; }
    internal abstract bool FitsHeight { get; }

    /// <summary>Size that holds the children with padding, UI units, for a group of the given size.</summary>
    internal abstract Vec2 PreferredSize(Vec2 size);

    internal abstract void Arrange(Vec2 size);

    /// <summary>Places a child by its top-left corner, offsets in UI units from the group's top-left, y down.</summary>
    protected static void Place(UiRect child, float left, float top, float width, float height)
    {
        var corner = new Vec2(0, 1);
        child.AnchorMin = corner;
        child.AnchorMax = corner;
        child.SizeDelta = new Vec2(width, height);
        child.AnchoredPosition = new Vec2(left + width * child.Pivot.x, -(top + height * (1 - child.Pivot.y)));
    }

    protected float AlignX => ChildAlignment switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    protected float AlignY => ChildAlignment switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    /// <summary>Number of laid-out children (active, with a UI rectangle).</summary>
    protected int ChildCount()
    {
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (Eligible(children[i]) is not null)
                n++;
        }
        return n;
    }

    protected static UiRect? Eligible(Transform t)
    {
        if (!t.SceneObject.ActiveSelf || !t.SceneObject.IsAlive)
            return null;
        UiRect? r = t.SceneObject.GetComponent<UiRect>();
        return r is null || r.IgnoreLayout ? null : r;
    }
}

/// <summary>Children in a column, top to bottom (or a row with <see cref="HorizontalLayout"/>), each keeping its own size along the line.</summary>
public abstract class LinearLayout : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take the whole inner width (column) or height (row).</summary>
    public bool StretchChildren { get; set; }

    private protected abstract bool IsVertical { get; }

    internal override bool FitsWidth => FitContent && !IsVertical;
    internal override bool FitsHeight => FitContent && IsVertical;

    internal override Vec2 PreferredSize(Vec2 size)
    {
        float main = 0, cross = 0;
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            UiRect? c = Eligible(children[i]);
            if (c is null)
                continue;
            Vec2 s = c.SizeDelta;
            main += IsVertical ? s.y : s.x;
            cross = MathF.Max(cross, IsVertical ? s.x : s.y);
            n++;
        }
        if (n > 1)
            main += Spacing * (n - 1);
        return IsVertical
            ? new Vec2(Padding.Left + Padding.Right + cross, Padding.Top + Padding.Bottom + main)
            : new Vec2(Padding.Left + Padding.Right + main, Padding.Top + Padding.Bottom + cross);
    }

    internal override void Arrange(Vec2 size)
    {
        float innerW = size.x - Padding.Left - Padding.Right;
        float innerH = size.y - Padding.Top - Padding.Bottom;
        Vec2 pref = PreferredSize(size);
        float total = IsVertical ? pref.y - Padding.Top - Padding.Bottom : pref.x - Padding.Left - Padding.Right;
        float cursor = IsVertical ? Padding.Top + (innerH - total) * AlignY : Padding.Left + (innerW - total) * AlignX;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            UiRect? c = Eligible(children[i]);
            if (c is null)
                continue;
            Vec2 s = c.SizeDelta;
            if (IsVertical)
            {
                float w = StretchChildren ? innerW : s.x;
                Place(c, Padding.Left + (innerW - w) * AlignX, cursor, w, s.y);
                cursor += s.y + Spacing;
            }
            else
            {
                float h = StretchChildren ? innerH : s.y;
                Place(c, cursor, Padding.Top + (innerH - h) * AlignY, s.x, h);
                cursor += s.x + Spacing;
            }
        }
    }
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayout : LinearLayout
{
    private protected override bool IsVertical => true;
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayout : LinearLayout
{
    private protected override bool IsVertical => false;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the inner width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in equal cells, row by row from the top-left (the backpack's slots).</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vec2 CellSize { get; set; } = new(100, 100);
    public Vec2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>Columns or rows for the fixed constraints (at least 1).</summary>
    public int ConstraintCount { get; set; } = 2;

    internal override bool FitsWidth => FitContent && Constraint == GridConstraint.FixedRowCount;
    internal override bool FitsHeight => FitContent && Constraint != GridConstraint.FixedRowCount;

    /// <summary>Columns used for n children in a group of the given size.</summary>
    public int ColumnsFor(int n, Vec2 size)
    {
        int k = Math.Max(1, ConstraintCount);
        return Constraint switch
        {
            GridConstraint.FixedColumnCount => k,
            GridConstraint.FixedRowCount => Math.Max(1, (n + k - 1) / k),
            _ => Math.Max(1, (int)MathF.Floor((size.x - Padding.Left - Padding.Right + Spacing.x + 0.001f) / MathF.Max(CellSize.x + Spacing.x, 0.001f))),
        };
    }

    private Vec2 Block(int n, int cols)
    {
        if (n == 0)
            return Vec2.Zero;
        int usedCols = Math.Min(cols, n);
        int rows = (n + cols - 1) / cols;
        return new Vec2(usedCols * CellSize.x + (usedCols - 1) * Spacing.x, rows * CellSize.y + (rows - 1) * Spacing.y);
    }

    internal override Vec2 PreferredSize(Vec2 size)
    {
        int n = ChildCount();
        Vec2 block = Block(n, ColumnsFor(n, size));
        return new Vec2(Padding.Left + Padding.Right + block.x, Padding.Top + Padding.Bottom + block.y);
    }

    internal override void Arrange(Vec2 size)
    {
        int n = ChildCount();
        int cols = ColumnsFor(n, size);
        Vec2 block = Block(n, cols);
        float innerW = size.x - Padding.Left - Padding.Right;
        float innerH = size.y - Padding.Top - Padding.Bottom;
        float x0 = Padding.Left + (innerW - block.x) * AlignX;
        float y0 = Padding.Top + (innerH - block.y) * AlignY;
        int index = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            UiRect? c = Eligible(children[i]);
            if (c is null)
                continue;
            int col = index % cols, row = index / cols;
            Place(c, x0 + col * (CellSize.x + Spacing.x), y0 + row * (CellSize.y + Spacing.y), CellSize.x, CellSize.y);
            index++;
        }
    }
}
