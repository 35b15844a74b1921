using System.Globalization;
using System.Text.Json;

namespace MoleManor.Game.Tests.Hud;

/// <summary>
/// The layout rule, read off one frame's layout (the JSON the game writes with --layout-tour or
/// --layout-report): every element lies inside the window, no label's text runs past its box, and no
/// two elements overlap unless the rule lets them. It lets them when
/// <list type="bullet">
/// <item>one lies under the other in the UI tree (a button's caption on the button);</item>
/// <item>one is a shade over the whole window, or lies in such a shade drawn after the other (a modal
/// page over what it hides);</item>
/// <item>the upper one is on a covering layer (screens and above) higher than the lower one's;</item>
/// <item>they share a parent and one of them is a plain image that takes no clicks (a gauge's fill and its marks);</item>
/// <item>one is a world label (it lies in the world, under the whole UI).</item>
/// </list>
/// A label counts where its ink is, its line boxes trimmed by the leading above and below the letters.
/// </summary>
internal static class LayoutRules
{
    // Pixels two rectangles may share before they count as overlapping (anti-aliased edges).
    private const float Touch = 2f;

    // The share of a line box's height above and below its letters.
    private const float Leading = 0.15f;

    private sealed record Element(int Index, int Parent, string Path, string Layer, int Order, bool Covers, bool Interactive, Box Rect, bool IsText, bool Cut, string Text, Box TextBox, float TextWidth, float TextHeight);

    private readonly record struct Box(float X, float Y, float W, float H)
    {
        public float Right => X + W;
        public float Bottom => Y + H;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[{X:0},{Y:0} {W:0}x{H:0}]");
    }

    /// <summary>Every breach of the rule in one frame's layout, one line each (none when it keeps the rule).</summary>
    public static List<string> Breaches(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        float width = root.GetProperty("width").GetSingle(), height = root.GetProperty("height").GetSingle();
        var elements = new List<Element>();
        foreach (JsonElement e in root.GetProperty("elements").EnumerateArray())
            elements.Add(Read(e));

        var breaches = new List<string>();
        foreach (Element e in elements)
        {
            if (e.Rect.X < -1 || e.Rect.Y < -1 || e.Rect.Right > width + 1 || e.Rect.Bottom > height + 1)
                breaches.Add($"off the window: {e.Path} {e.Rect}");
            if (e.Cut)
                breaches.Add($"text cut: {e.Path} \"{e.Text}\" is {e.TextWidth:0}x{e.TextHeight:0} in a box of {e.TextBox.W:0}x{e.TextBox.H:0}");
        }
        for (int i = 0; i < elements.Count; i++)
        {
            for (int j = i + 1; j < elements.Count; j++)
            {
                Element a = elements[i], b = elements[j];
                if (Overlap(Ink(a), Ink(b)) && !Allowed(a, b, elements, width, height))
                    breaches.Add($"overlap: [{a.Layer}] {a.Path} {a.Rect} and [{b.Layer}] {b.Path} {b.Rect}");
            }
        }
        return breaches;
    }

    // a is drawn before b.
    private static bool Allowed(Element a, Element b, List<Element> all, float width, float height)
    {
        if (IsUnder(a, b, all) || IsUnder(b, a, all))
            return true;
        if (a.Layer == "WorldLabels" || b.Layer == "WorldLabels")
            return true;
        if (FullWindow(a, width, height) || FullWindow(b, width, height))
            return true;
        // b lies in a full-window shade drawn after a: the shade's page covers a.
        for (int p = b.Parent; p >= 0; p = all[p].Parent)
        {
            if (p > a.Index && FullWindow(all[p], width, height) && !IsUnder(all[p], a, all))
                return true;
        }
        if (b.Covers && b.Order > a.Order || a.Covers && a.Order > b.Order)
            return true;
        return a.Parent >= 0 && a.Parent == b.Parent && (IsPlainImage(a) || IsPlainImage(b));
    }

    private static bool IsPlainImage(Element e) => !e.IsText && !e.Interactive;

    // True when child lies under parent in the UI tree.
    private static bool IsUnder(Element parent, Element child, List<Element> all)
    {
        for (int p = child.Parent; p >= 0; p = all[p].Parent)
        {
            if (p == parent.Index)
                return true;
        }
        return false;
    }

    private static bool FullWindow(Element e, float width, float height) =>
        e.Rect.X <= 1 && e.Rect.Y <= 1 && e.Rect.Right >= width - 1 && e.Rect.Bottom >= height - 1;

    private static Box Ink(Element e) => e.IsText ? e.Rect with { Y = e.Rect.Y + e.Rect.H * Leading, H = e.Rect.H * (1 - 2 * Leading) } : e.Rect;

    private static bool Overlap(Box a, Box b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > Touch && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > Touch;

    private static Element Read(JsonElement e)
    {
        bool isText = e.TryGetProperty("text", out JsonElement t);
        return new Element(
            e.GetProperty("index").GetInt32(),
            e.GetProperty("parent").GetInt32(),
            e.GetProperty("path").GetString()!,
            e.GetProperty("layer").GetString()!,
            e.GetProperty("order").GetInt32(),
            e.GetProperty("covers").GetBoolean(),
            e.GetProperty("interactive").GetBoolean(),
            ReadBox(e.GetProperty("rect")),
            isText,
            isText && t.GetProperty("cut").GetBoolean(),
            isText ? t.GetProperty("text").GetString()! : "",
            isText ? ReadBox(t.GetProperty("box")) : default,
            isText ? t.GetProperty("width").GetSingle() : 0f,
            isText ? t.GetProperty("height").GetSingle() : 0f);
    }

    private static Box ReadBox(JsonElement r) => new(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
}
