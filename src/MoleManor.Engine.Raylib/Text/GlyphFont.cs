using System.Numerics;
using System.Text;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib.Text;

/// <summary>
/// The game's text font: every glyph the font file maps, baked once into a mipmapped atlas and drawn
/// scaled. A text size is the em size in pixels (a Chinese character is size wide); a line box runs
/// from the font's typographic ascent to its descent (one em for the CJK font). Draws and measures
/// straight from the string's code points (no UTF-8 copy, no allocation). Falls back to raylib's
/// default font, with an error in the log, when the file is missing or cannot be loaded.
/// </summary>
internal sealed unsafe class GlyphFont : IDisposable
{
    /// <summary>raylib's bake size: the hhea line height in pixels (about 64 px per em for the CJK font).</summary>
    public const int BaseSize = 92;

    /// <summary>Distance between the tops of two lines, in line boxes.</summary>
    private const float LineSpacing = 1.25f;

    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly HashSet<int> _reportedMissing = new();
    private readonly int _fallbackGlyph;
    private bool _owned;
    private Font _font;

    // Atlas pixels to screen pixels per pixel of em size; the raised top and the line box, in ems.
    private readonly float _atlasPerEm = 1f / BaseSize;
    private readonly float _topShift;
    private readonly float _lineBox = 1f;

    public GlyphFont(string path)
    {
        _font = Load(path, out _owned, out OpenTypeFontInfo? info);
        if (_owned && info is not null)
        {
            float em = info.UnitsPerEm;
            _atlasPerEm = (info.Ascender - info.Descender) / (em * _font.BaseSize);
            _topShift = (info.Ascender - info.TypoAscender) / em;
            _lineBox = MathF.Max(info.TypoAscender - info.TypoDescender, 1) / em;
        }
        else
        {
            _atlasPerEm = 1f / Math.Max(_font.BaseSize, 1);
        }
        for (int i = 0; i < _font.GlyphCount; i++)
            _glyphIndex.TryAdd(_font.Glyphs[i].Value, i);
        _fallbackGlyph = _glyphIndex.TryGetValue('?', out int q) ? q : 0;
    }

    /// <summary>False when the default font stands in (no Chinese glyphs).</summary>
    public bool IsLoaded => _owned;

    public int GlyphCount => _font.GlyphCount;

    /// <summary>Size of the glyph atlas texture in pixels.</summary>
    public (int Width, int Height) AtlasSize => (_font.Texture.Width, _font.Texture.Height);

    private static Font Load(string path, out bool owned, out OpenTypeFontInfo? info)
    {
        owned = false;
        info = null;
        if (!File.Exists(path))
        {
            Log.Error("Font {0} is missing; text falls back to raylib's default font (no Chinese)", path);
            return RL.GetFontDefault();
        }
        int[] codepoints;
        try
        {
            info = OpenTypeFontInfo.Load(path);
            codepoints = info.Codepoints;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error("Font {0} is damaged ({1}); text falls back to raylib's default font (no Chinese)", path, e.Message);
            return RL.GetFontDefault();
        }
        Font font = RL.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.Texture.Id == RL.GetFontDefault().Texture.Id || font.GlyphCount == 0)
        {
            Log.Error("Font {0} could not be loaded; text falls back to raylib's default font (no Chinese)", path);
            return RL.GetFontDefault();
        }
        // Mipmaps keep small labels crisp when the atlas is drawn at 14-20 px.
        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        owned = true;
        return font;
    }

    /// <summary>Draws one or more lines ('\n' breaks); position is the top-left of the first line in pixels.</summary>
    public void Draw(string text, Vector2 position, float size, Color tint)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
            return;
        float scale = size * _atlasPerEm;
        float padding = _font.GlyphPadding;
        float startX = MathF.Round(position.X);
        float x = startX, y = MathF.Round(position.Y - _topShift * size);
        foreach (Rune rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n')
            {
                x = startX;
                y += LineHeight(size);
                continue;
            }
            if (cp < 0x20)
            {
                x += ControlAdvance(cp) * scale;
                continue;
            }
            int index = GlyphIndex(cp);
            GlyphInfo glyph = _font.Glyphs[index];
            Rectangle rec = _font.Recs[index];
            if (cp != ' ' && rec.Width > 0)
            {
                var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
                var dest = new Rectangle(
                    x + (glyph.OffsetX - padding) * scale,
                    y + (glyph.OffsetY - padding) * scale,
                    source.Width * scale,
                    source.Height * scale);
                RL.DrawTexturePro(_font.Texture, source, dest, Vector2.Zero, 0f, tint);
            }
            x += Advance(glyph, rec) * scale;
        }
    }

    /// <summary>Width of the widest line and the height of all lines, in pixels.</summary>
    public Vec2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || size <= 0f)
            return new Vec2(0, text.IsEmpty ? 0 : size * _lineBox);
        float scale = size * _atlasPerEm;
        float line = 0, widest = 0, height = size * _lineBox;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                height += LineHeight(size);
                continue;
            }
            if (cp < 0x20)
            {
                line += ControlAdvance(cp) * scale;
                continue;
            }
            int index = GlyphIndex(cp);
            line += Advance(_font.Glyphs[index], _font.Recs[index]) * scale;
        }
        return new Vec2(MathF.Max(widest, line), height);
    }

    /// <summary>True when the font has a glyph for the code point.</summary>
    public bool HasGlyph(int codepoint) => _glyphIndex.ContainsKey(codepoint);

    private float LineHeight(float size) => MathF.Round(size * _lineBox * LineSpacing);

    private static float Advance(in GlyphInfo glyph, in Rectangle rec) => glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width;

    // A tab is four spaces wide; other control characters ('\r' and the like) take no room.
    private float ControlAdvance(int cp)
    {
        if (cp != '\t' || !_glyphIndex.TryGetValue(' ', out int space))
            return 0f;
        return 4f * Advance(_font.Glyphs[space], _font.Recs[space]);
    }

    private int GlyphIndex(int codepoint)
    {
        if (_glyphIndex.TryGetValue(codepoint, out int index))
            return index;
        if (_reportedMissing.Add(codepoint))
            Log.Warning("The font has no glyph for U+{0:X4} '{1}'; run tools/font/make-font.py", codepoint, char.ConvertFromUtf32(codepoint));
        return _fallbackGlyph;
    }

    public void Dispose()
    {
        if (_owned)
            RL.UnloadFont(_font);
        _owned = false;
        _font = default;
    }
}
