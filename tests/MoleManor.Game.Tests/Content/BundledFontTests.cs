/*
 * Guards the font file that ships with the game: every character the game can show needs a glyph
 * in it. The texts come from two sources, the literals that a small C# scanner pulls out of the
 * source files and the decoded content files, and each character is looked up in the parsed font.
 * The scanner walks the code once and hands over to helpers for literals, escapes and
 * interpolation holes; they take an index and return the one to go on from. It has a test of its
 * own, since a literal it missed would let a missing glyph pass unnoticed.
 */
using System.Globalization;
using System.Text;
using MoleManor.Engine.Raylib.Text;

namespace MoleManor.Game.Tests.Content;

/// <summary>
/// The bundled font must hold a glyph for every character the game can show: string and char literals
/// in the sources and the text of the content files (regenerate it with tools/font/make-font.py).
/// </summary>
public sealed class BundledFontTests
{
    /// <summary>
    /// Must stay above FontPath: static initialisers run in textual order, and FontPath is built
    /// from Root.
    /// </summary>
    private static readonly string Root = FindRepositoryRoot();
    private static readonly string FontPath = Path.Combine(Root, "content", DesktopHost.FontFile);

    [Fact]
    public void EveryCharacterOfTheGameHasAGlyph()
    {
        OpenTypeFontInfo font = OpenTypeFontInfo.Load(FontPath);
        // Sorted by code point; TryAdd keeps the first file in which a missing character turned
        // up.
        var missing = new SortedDictionary<int, string>();
        foreach (var (file, text) in GameTexts())
        {
            // Runes join surrogate pairs, so a character beyond U+FFFF is looked up once by its
            // full code point.
            foreach (Rune rune in text.EnumerateRunes())
            {
                if (rune.Value >= 0x20 && !Rune.IsControl(rune) && !font.Contains(rune.Value))
                    missing.TryAdd(rune.Value, Path.GetRelativePath(Root, file));
            }
        }
        Assert.True(missing.Count == 0,
            "The bundled font lacks " + string.Join(", ", missing.Select(m => $"'{char.ConvertFromUtf32(m.Key)}' (U+{m.Key:X4}, {m.Value})")) +
            ". Run tools/font/make-font.py and commit the font.");
    }

    [Fact]
    public void FontHoldsPrintableAsciiAndTheGameTitle()
    {
        OpenTypeFontInfo font = OpenTypeFontInfo.Load(FontPath);
        for (int c = 0x20; c < 0x7F; c++)
            Assert.True(font.Contains(c), $"no glyph for '{(char)c}'");
        foreach (char c in "鼹鼠庄园")
            Assert.True(font.Contains(c), $"no glyph for '{c}'");
        // The sum is U+6E00, an ordinary ideograph. Should a game text ever use it, the glyph test
        // would demand it and this line would have to name another.
        Assert.False(font.Contains(0x4E00 + 0x2000), "the subset should not carry unused ideographs");
        Assert.InRange(new FileInfo(FontPath).Length, 8_000, 200_000);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(FontPath)!, "OFL.txt")), "the font's licence must ship with it");
    }

    [Theory]
    [InlineData("var a = \"挖掘\"; // 注释不算", "挖掘")]
    [InlineData("/* 块注释 */ string s = @\"逐字\"\"引号\";", "逐字\"引号")]
    [InlineData("Log.Info($\"背包{count}个 {{}}\");", "背包个 {")]
    [InlineData("char c = '币'; char e = '\\u91D1';", "币金")]
    [InlineData("const string R = \"\"\"\n  原始\n  \"\"\";", "原始")]
    [InlineData("string t = \"a\\\"金\\\\\";", "a\"金\\")]
    public void LiteralScannerFindsTheTextsAndSkipsComments(string code, string expected)
    {
        // Compared as a set, so order, repeats and extra characters such as the line breaks of a
        // raw string do not matter.
        var found = new HashSet<char>(CSharpLiterals.Characters(code));
        foreach (char c in expected)
            Assert.Contains(c, found);
        Assert.DoesNotContain('注', found);
        Assert.DoesNotContain('块', found);
    }

    private static IEnumerable<(string File, string Text)> GameTexts()
    {
        // The game, and the renderer showcase the window tests draw with the same font.
        foreach (string folder in new[] { "src", Path.Combine("tests", "Showcase") })
        {
            foreach (string file in Files(Path.Combine(Root, folder), "*.cs"))
                yield return (file, new string(CSharpLiterals.Characters(File.ReadAllText(file)).ToArray()));
        }
        // The trailing separator keeps the prefix test below to this folder; a sibling such as
        // "fonts-old" would still be read.
        string fonts = Path.Combine(Root, "content", "fonts") + Path.DirectorySeparatorChar;
        foreach (string file in Files(Path.Combine(Root, "content"), "*"))
        {
            if (file.StartsWith(fonts, StringComparison.Ordinal))
                continue;
            byte[] bytes = File.ReadAllBytes(file);
            // A zero byte marks a file as binary, which also leaves out text saved as UTF-16.
            if (Array.IndexOf(bytes, (byte)0) >= 0)
                continue; // sounds and other binary content
            // Bytes that are not valid UTF-8 become U+FFFD, which is then looked up in the font
            // like any other character.
            yield return (file, new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes));
        }
    }

    private static IEnumerable<string> Files(string folder, string pattern)
    {
        if (!Directory.Exists(folder))
            yield break;
        foreach (string file in Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(folder, file);
            // Split relative to the searched folder, so a "bin" or "obj" above it in the path does
            // not hide everything.
            string[] parts = relative.Split(Path.DirectorySeparatorChar);
            if (parts.Any(p => p is "bin" or "obj"))
                continue;
            yield return file;
        }
    }

    private static string FindRepositoryRoot()
    {
        // Walks up from the folder of the test binaries to the first one holding the solution
        // file, so the tests do not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "MoleManor.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("MoleManor.sln not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>The characters inside C# string and char literals (comments skipped, escapes decoded).</summary>
internal static class CSharpLiterals
{
    public static IEnumerable<char> Characters(string code)
    {
        var sb = new StringBuilder();
        int i = 0;
        while (i < code.Length)
        {
            char c = code[i];
            // Comments are tested before literals, so a quote inside a comment does not open a
            // string.
            if (c == '/' && At(code, i + 1) == '/')
                i = SkipTo(code, i, "\n");
            else if (c == '/' && At(code, i + 1) == '*')
                i = SkipTo(code, i + 2, "*/") + 2;
            else if (c is '"' or '\'' || (c is '$' or '@' && At(code, i + 1) is '"' or '$' or '@'))
                i = Literal(code, i, sb);
            else if (char.IsLetterOrDigit(c) || c == '_')
                while (i < code.Length && (char.IsLetterOrDigit(code[i]) || code[i] == '_'))
                    i++;
            else
                i++;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reading past the end gives '\0', which lets callers look ahead without a bounds check.
    /// </summary>
    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    /// <summary>
    /// Returns the index where the end mark begins, not the one behind it, or the text's length
    /// when there is none; callers add the mark's length themselves.
    /// </summary>
    private static int SkipTo(string s, int from, string end)
    {
        int k = s.IndexOf(end, from, StringComparison.Ordinal);
        return k < 0 ? s.Length : k;
    }

    /// <summary>
    /// Expects i on a prefix or the opening quote, appends the decoded characters to sb and returns
    /// the index behind the literal.
    /// </summary>
    private static int Literal(string code, int i, StringBuilder sb)
    {
        bool interpolated = false, verbatim = false;
        while (At(code, i) is '$' or '@')
        {
            interpolated |= code[i] == '$';
            verbatim |= code[i] == '@';
            i++;
        }
        if (At(code, i) == '\'')
        {
            i++;
            if (At(code, i) == '\\')
                i = Escape(code, i + 1, sb);
            else
                sb.Append(code[i++]);
            return i + 1;
        }
        int quotes = 0;
        // One quote opens a normal string and two are an empty one, both handled by the loop
        // further down; three or more open a raw string.
        while (At(code, i + quotes) == '"')
            quotes++;
        if (quotes >= 3)
        {
            // A raw string ends at a run of quotes as long as the one that opened it. Its body is
            // copied as it stands, with line breaks and indentation and without decoding escapes
            // or holes.
            string fence = new('"', quotes);
            int end = SkipTo(code, i + quotes, fence);
            sb.Append(code, i + quotes, end - i - quotes);
            // Without a closing fence, end is already the text's length, and adding the quotes
            // would overshoot it.
            return Math.Min(end + quotes, code.Length);
        }
        i++;
        while (i < code.Length)
        {
            char c = code[i];
            if (c == '"')
            {
                // In a verbatim string a doubled quote is one quote of text, so it has to be
                // checked before a quote is taken as the end.
                if (verbatim && At(code, i + 1) == '"')
                {
                    sb.Append('"');
                    i += 2;
                    continue;
                }
                return i + 1;
            }
            if (c == '\\' && !verbatim)
            {
                i = Escape(code, i + 1, sb);
                continue;
            }
            if (interpolated && c == '{')
            {
                if (At(code, i + 1) == '{')
                {
                    sb.Append('{');
                    i += 2;
                    continue;
                }
                i = Hole(code, i + 1, sb);
                continue;
            }
            // A normal string cannot run over a line end, so an unclosed one is dropped here and
            // scanning picks up on the next line.
            if (c == '\n' && !verbatim)
                return i;
            sb.Append(c);
            i++;
        }
        return i;
    }

    // An interpolation hole: code up to the matching brace; literals inside it count too.
    private static int Hole(string code, int i, StringBuilder sb)
    {
        // The caller has already passed the opening brace, hence the start at 1; nested braces as
        // in {new { A = 1 }} bring the depth to 2 and back.
        int depth = 1;
        while (i < code.Length && depth > 0)
        {
            char c = code[i];
            if (c == '{')
                depth++;
            else if (c == '}')
                depth--;
            else if (c is '"' or '\'' or '$' or '@')
            {
                // Strings are handed over whole, so a brace inside a nested literal does not
                // change the depth.
                i = Literal(code, i, sb);
                continue;
            }
            i++;
        }
        return i;
    }

    private static int Escape(string code, int i, StringBuilder sb)
    {
        char c = At(code, i);
        switch (c)
        {
            case 'u':
                sb.Append((char)int.Parse(code.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                return i + 5;
            case 'U':
                // Can append two chars, as code points above U+FFFF need a surrogate pair.
                sb.Append(char.ConvertFromUtf32(int.Parse(code.AsSpan(i + 1, 8), NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
                return i + 9;
            case 'x':
                int k = i + 1;
                // \x takes one to four hex digits and stops at the first other character: \x41G
                // gives 'A' and leaves the G as text.
                while (k < code.Length && k < i + 5 && Uri.IsHexDigit(code[k]))
                    k++;
                sb.Append((char)int.Parse(code.AsSpan(i + 1, k - i - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                return k;
            default:
                sb.Append(c switch { 'n' => '\n', 't' => '\t', 'r' => '\r', '0' => '\0', _ => c });
                return i + 1;
        }
    }
}
