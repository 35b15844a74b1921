using System.Globalization;
using System.Text;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.UI;

/// <summary>
/// One styled stretch of a label's text, or a line break. Size is either a percentage of the label's
/// base size (<c>&lt;size=50%&gt;</c>) or absolute UI units (<c>&lt;size=40&gt;</c>); neither means the base size.
/// </summary>
public readonly record struct RichTextRun(string Text, Color4? Color = null, float? SizePercent = null, float? SizeUnits = null, bool LineBreak = false)
{
    /// <summary>The run's font size for a label of the given base size.</summary>
    public float SizeFor(float baseSize) => SizeUnits ?? (SizePercent is float p ? baseSize * p / 100f : baseSize);

    public static RichTextRun Break => new("", LineBreak: true);
}

/// <summary>
/// Parses a label's markup: <c>&lt;color=#RRGGBB&gt;</c>, <c>#RRGGBBAA</c> or a few colour names, closed by
/// <c>&lt;/color&gt;</c>; <c>&lt;size=NN%&gt;</c> or <c>&lt;size=NN&gt;</c> closed by <c>&lt;/size&gt;</c>; the innermost open tag
/// wins; an unclosed tag lasts to the end. '\n' (and "\r\n") breaks the line. Anything else that looks
/// like a tag (unknown names, bad values, a closing tag with nothing open) is kept as text.
/// </summary>
public static class RichText
{
    public static List<RichTextRun> Parse(string text, bool rich = true)
    {
        var runs = new List<RichTextRun>();
        Parse(text, rich, runs);
        return runs;
    }

    public static void Parse(string text, bool rich, List<RichTextRun> runs)
    {
        runs.Clear();
        // Plain text of one line (a HUD number, a name) is one run of the text itself: nothing to copy.
        if (text.AsSpan().IndexOfAny(rich ? "<\n\r" : "\n\r") < 0)
        {
            if (text.Length > 0)
                runs.Add(new RichTextRun(text));
            return;
        }
        var sb = new StringBuilder();
        var colors = new List<Color4>();
        var sizes = new List<(bool Percent, float Value)>();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                i++;
                continue;
            }
            if (c == '\n')
            {
                Flush(sb, colors, sizes, runs);
                runs.Add(RichTextRun.Break);
                i++;
                continue;
            }
            if (rich && c == '<' && TryTag(text, i, out int end, out ReadOnlySpan<char> tag) && Apply(tag, sb, colors, sizes, runs))
            {
                i = end + 1;
                continue;
            }
            sb.Append(c);
            i++;
        }
        Flush(sb, colors, sizes, runs);
    }

    /// <summary>
    /// Finds the '&gt;' that closes the '&lt;' at start, giving up at another '&lt;', a newline or
    /// the end of the text. An empty "&lt;&gt;" is refused too.
    /// </summary>
    private static bool TryTag(string text, int start, out int end, out ReadOnlySpan<char> tag)
    {
        for (int j = start + 1; j < text.Length; j++)
        {
            char c = text[j];
            if (c == '>')
            {
                end = j;
                tag = text.AsSpan(start + 1, j - start - 1);
                return tag.Length > 0;
            }
            if (c == '<' || c == '\n')
                break;
        }
        end = -1;
        tag = default;
        return false;
    }

    /// <summary>
    /// Refusal must leave the buffer and stacks untouched, because the caller then keeps the tag as
    /// text. On acceptance the flush comes before the stack changes, so pending text gets the style
    /// it was written under.
    /// </summary>
    private static bool Apply(ReadOnlySpan<char> tag, StringBuilder sb, List<Color4> colors, List<(bool, float)> sizes, List<RichTextRun> runs)
    {
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryColor(Unquote(tag[6..]), out Color4 color))
                return false;
            Flush(sb, colors, sizes, runs);
            colors.Add(color);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            ReadOnlySpan<char> v = Unquote(tag[5..]);
            bool percent = v.EndsWith("%");
            if (percent)
                v = v[..^1];
            // Writing the test as !(value > 0) also turns away NaN, which value <= 0 would let
            // through.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !(value > 0) || float.IsInfinity(value))
                return false;
            Flush(sb, colors, sizes, runs);
            sizes.Add((percent, value));
            return true;
        }
        // With separate stacks, tags may overlap: in "<color=red><size=40>x</color>y" the "y"
        // loses the red but keeps size 40.
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
        {
            Flush(sb, colors, sizes, runs);
            colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase) && sizes.Count > 0)
        {
            Flush(sb, colors, sizes, runs);
            sizes.RemoveAt(sizes.Count - 1);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryColor(ReadOnlySpan<char> v, out Color4 color)
    {
        if (v.Length > 0 && v[0] == '#')
            return Color4.TryParseHex(v, out color);
        color = v.ToString().ToLowerInvariant() switch
        {
            "white" => Color4.White,
            "black" => Color4.Black,
            "red" => new Color4(1, 0, 0),
            "green" => new Color4(0, 0.5f, 0),
            "lime" => new Color4(0, 1, 0),
            "blue" => new Color4(0, 0, 1),
            "yellow" => new Color4(1, 1, 0),
            "cyan" => new Color4(0, 1, 1),
            "magenta" => new Color4(1, 0, 1),
            "orange" => new Color4(1, 0.647f, 0),
            "grey" or "gray" => new Color4(0.5f, 0.5f, 0.5f),
            _ => default,
        };
        // The default colour doubles as the "unknown name" result, so a name mapped to that value
        // would be refused as well.
        return color != default;
    }

    private static void Flush(StringBuilder sb, List<Color4> colors, List<(bool Percent, float Value)> sizes, List<RichTextRun> runs)
    {
        // Adjacent tags therefore produce no empty runs.
        if (sb.Length == 0)
            return;
        Color4? color = colors.Count > 0 ? colors[^1] : null;
        float? percent = null, units = null;
        if (sizes.Count > 0)
        {
            // Sizes don't compound: 50% inside another 50% is still half the base size, 16 for a
            // base of 32.
            var (isPercent, value) = sizes[^1];
            if (isPercent)
                percent = value;
            else
                units = value;
        }
        runs.Add(new RichTextRun(sb.ToString(), color, percent, units));
        sb.Clear();
    }
}
