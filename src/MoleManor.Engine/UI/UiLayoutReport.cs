using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.UI;

/// <summary>How a label's text sits in its box: the box, the text as laid out, and where its ink lies; pixels.</summary>
public readonly record struct UiTextFit(string Text, Rect Box, Vec2 Measured, bool Wrap, Rect Ink)
{
    /// <summary>Pixels the text may pass its box by (rounding of the font's metrics).</summary>
    public const float Tolerance = 1.5f;

    /// <summary>True when the text runs past its box: wider (it cannot wrap), or taller than the box.</summary>
    public bool IsCut => Measured.x > Box.width + Tolerance || Measured.y > Box.height + Tolerance;
}

/// <summary>
/// One thing a frame drew on screen: a graphic of a canvas (an image or a label) or what a behaviour's
/// overlay drew. <see cref="Rect"/> is its visible extent in pixels from the top-left (clipped by masks and
/// scroll views; a label's ink, not its box); <see cref="Parent"/> the index of the nearest graphic above
/// it in its canvas tree (-1 for none); <see cref="SortOrder"/> its canvas's sort order, or the overlay's;
/// <see cref="Interactive"/> whether the pointer can hit it (a button, a toggle).
/// </summary>
public sealed record UiLayoutElement(int Index, int Parent, string Path, int SortOrder, bool World, Rect Rect, UiTextFit? Text, bool Interactive);

/// <summary>
/// The layout of one drawn frame, for checks that no two elements collide and no text is cut. Set
/// <see cref="UiSystem.Layout"/> to a report and every frame drawn after it fills it anew.
/// </summary>
public sealed class UiLayoutReport
{
    private readonly List<UiLayoutElement> _elements = new();

    public IReadOnlyList<UiLayoutElement> Elements => _elements;

    /// <summary>The window's size in pixels when the frame was drawn.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    internal void Begin(int width, int height)
    {
        _elements.Clear();
        Width = width;
        Height = height;
    }

    internal int Add(int parent, SceneObject obj, int sortOrder, bool world, Rect rect, UiTextFit? text, bool interactive)
    {
        _elements.Add(new UiLayoutElement(_elements.Count, parent, PathOf(obj), sortOrder, world, rect, text, interactive));
        return _elements.Count - 1;
    }

    internal void AddOverlay(Behaviour behaviour, Rect drawn) =>
        _elements.Add(new UiLayoutElement(_elements.Count, -1, PathOf(behaviour.SceneObject) + ":" + behaviour.GetType().Name,
            behaviour.OverlaySortOrder, false, drawn, null, false));

    private static string PathOf(SceneObject obj)
    {
        string path = obj.Name;
        for (Transform? t = obj.Transform.Parent; t is not null; t = t.Parent)
            path = t.SceneObject.Name + "/" + path;
        return path;
    }
}
