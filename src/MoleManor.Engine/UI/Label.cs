using MoleManor.Engine.Content;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.UI;

/// <summary>Nine-way alignment of content inside a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What a label does with lines that do not fit its rectangle's height.</summary>
public enum VerticalOverflow
{
    /// <summary>Draw them anyway, past the rectangle.</summary>
    Overflow,

    /// <summary>Drop every line that would end below the rectangle.</summary>
    Truncate,
}

/// <summary>
/// Text in a rectangle, drawn with the device's font (the bundled one carries the game's Chinese).
/// Sizes are UI units. With <see cref="RichText"/> on, the markup of <see cref="UI.RichText"/> is read; a
/// colour tag replaces the label colour for its run (the label colour's alpha and the alpha groups still
/// apply). Lines wrap at spaces and between CJK characters when <see cref="Wrap"/> is on. The text is
/// parsed and laid out again only when the text, style or width changes; a steady frame allocates nothing.
/// Labels do not take the pointer by default (<see cref="Graphic.RaycastTarget"/> false).
/// </summary>
public sealed class Label : Graphic
{
    private readonly List<RichTextRun> _runs = new();
    private readonly List<Piece> _pieces = new();
    private readonly List<Line> _lines = new();
    private string _text = "";
    private bool _parsed;
    private float _layoutSize = -1, _layoutWidth = -1, _layoutSpacing = -1;
    private bool _layoutWrap;
    private IRenderDevice? _layoutDevice;
    private float _blockHeight, _blockWidth;
    private TextLayouter? _layouter;

    private string? _key;
    private object?[]? _keyArgs;
    private int _keyVersion = -1;

    public Label() => RaycastTarget = false;

    /// <summary>The text shown. Setting it lets go of a <see cref="Key"/>.</summary>
    public string Text
    {
        get
        {
            FollowKey();
            return _text;
        }
        set
        {
            _key = null;
            _keyArgs = null;
            SetShown(value);
        }
    }

    /// <summary>
    /// The key of a text of the host's <see cref="TextCatalog"/>: the label shows that text in the chosen
    /// language and looks it up again when the language changes. Null when the label shows a plain text.
    /// </summary>
    public string? Key
    {
        get => _key;
        set => SetKey(value);
    }

    /// <summary>Shows the text of key with its placeholders filled by args, again in each new language (see <see cref="Key"/>).</summary>
    public void SetKey(string? key, params object?[] args)
    {
        _key = key;
        _keyArgs = args.Length == 0 ? null : args;
        _keyVersion = -1;
        if (key is null)
            SetShown("");
        else
            FollowKey();
    }

    private void SetShown(string? value)
    {
        value ??= "";
        if (ReferenceEquals(value, _text) || value == _text)
            return;
        _text = value;
        Invalidate();
    }

    private void FollowKey()
    {
        if (_key is null || SceneObject is null)
            return;
        TextCatalog texts = SceneObject.Host.Texts;
        if (_keyVersion == texts.Version)
            return;
        _keyVersion = texts.Version;
        SetShown(_keyArgs is null ? texts.Get(_key) : texts.Format(_key, _keyArgs));
    }

    private float _fontSize = 32f;
    private bool _richText = true;
    private bool _wrap = true;

    /// <summary>Base font size in UI units (the line height of plain text).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = MathF.Max(0f, value);
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value)
                return;
            _richText = value;
            Invalidate();
        }
    }

    /// <summary>Wrap at the rectangle's width; off lets lines run past it.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => _wrap = value;
    }

    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Overflow;

    /// <summary>
    /// Distance between the tops of two lines as a multiple of the taller line box (the font's line
    /// height at the line's largest size, as the device measures it).
    /// </summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>
    /// Sizes the rectangle's height to the text every UI pass (wrapping at its current width), for text
    /// that scrolls or stacks in a layout. The width stays as laid out.
    /// </summary>
    public bool AutoHeight { get; set; }

    /// <summary>Width and height of the text in UI units when wrapped at width (measured with the host's renderer).</summary>
    public Vec2 GetPreferredSize(float width) => Measure(SceneObject.Host.Devices.Renderer, width);

    internal Vec2 Measure(IRenderDevice device, float width)
    {
        EnsureLayout(device, width);
        return new Vec2(_blockWidth, _blockHeight);
    }

    /// <summary>The parsed runs of the current text (markup removed).</summary>
    public IReadOnlyList<RichTextRun> Runs
    {
        get
        {
            EnsureParsed();
            return _runs;
        }
    }

    /// <summary>Number of laid-out lines after the last draw.</summary>
    public int LineCount => _lines.Count;

    /// <summary>Width and height of the laid-out text block in UI units after the last draw.</summary>
    public Vec2 TextSize => new(_blockWidth, _blockHeight);

    private void Invalidate()
    {
        _parsed = false;
        _layoutSize = -1;
    }

    private void EnsureParsed()
    {
        FollowKey();
        if (_parsed)
            return;
        UI.RichText.Parse(_text, _richText, _runs);
        _parsed = true;
    }

    internal override void Draw(UiDrawContext ctx, in UiFrame frame, float alpha)
    {
        FollowKey();
        if (_text.Length == 0 || frame.Scale <= 0)
            return;
        Color4 baseColor = FinalColor(Color, alpha);
        if (baseColor.a <= 0f)
            return;
        float s = frame.Scale;
        Rect r = frame.Screen;
        float widthUnits = r.width / s, heightUnits = r.height / s;
        EnsureLayout(ctx.Device, widthUnits);

        float y = Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (heightUnits - _blockHeight) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => heightUnits - _blockHeight,
            _ => 0f,
        };
        float top = ctx.ScreenHeight - r.yMax;
        for (int li = 0; li < _lines.Count; li++)
        {
            Line line = _lines[li];
            if (VerticalOverflow == VerticalOverflow.Truncate && y + line.Box > heightUnits + 0.01f)
                break;
            float x = Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (widthUnits - line.Width) * 0.5f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => widthUnits - line.Width,
                _ => 0f,
            };
            for (int pi = line.First; pi < line.First + line.Count; pi++)
            {
                Piece p = _pieces[pi];
                Color4 c = p.Color is Color4 tagged ? FinalColor(tagged, alpha * Color.a) : baseColor;
                if (c.a <= 0f)
                    continue;
                // Smaller runs sit on the line's bottom so mixed sizes share a baseline.
                float py = y + (line.Box - p.Box);
                ctx.Device.DrawText(p.Text, new Vec2(r.x + (x + p.X) * s, top + py * s), p.Size * s, c);
            }
            y += line.Box * LineSpacing;
        }
    }

    private void EnsureLayout(IRenderDevice device, float widthUnits)
    {
        EnsureParsed();
        float wrapWidth = _wrap ? MathF.Max(widthUnits, 0f) : float.PositiveInfinity;
        if (_layoutSize == _fontSize && _layoutSpacing == LineSpacing && _layoutWrap == _wrap && ReferenceEquals(_layoutDevice, device)
            && (!_wrap || MathF.Abs(_layoutWidth - wrapWidth) < 0.01f))
            return;
        _layoutSize = _fontSize;
        _layoutSpacing = LineSpacing;
        _layoutWrap = _wrap;
        _layoutWidth = wrapWidth;
        _layoutDevice = device;
        _layouter ??= new TextLayouter(_pieces, _lines);
        _layouter.Run(device, _fontSize, wrapWidth, _runs);
        _blockHeight = 0;
        _blockWidth = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            _blockHeight += i < _lines.Count - 1 ? _lines[i].Box * LineSpacing : _lines[i].Box;
            _blockWidth = MathF.Max(_blockWidth, _lines[i].Width);
        }
    }

    /// <summary>A styled stretch of one line; Box is its line-box height, UI units.</summary>
    internal readonly record struct Piece(string Text, float X, float Width, float Size, float Box, Color4? Color);

    /// <summary>A laid-out line: its pieces, visible width and the tallest piece's line box.</summary>
    internal readonly record struct Line(int First, int Count, float Width, float Box);

    /// <summary>
    /// Greedy line filling over tokens (words with their trailing spaces, or single CJK characters).
    /// A piece is a stretch of one run's text: it becomes a string of its own only when it is not the
    /// whole run, so a one-line label that changes (a HUD number) lays out without allocating.
    /// </summary>
    private sealed class TextLayouter
    {
        private readonly List<Piece> _pieces;
        private readonly List<Line> _lines;
        private IRenderDevice _device = null!;
        private float _baseSize, _wrapWidth;
        private string _pieceSource = "";
        private int _pieceStart, _pieceLength;
        private float _pieceSize, _pieceWidth;
        private Color4? _pieceColor;
        private int _lineFirst;
        private float _lineX, _lineMax;

        public TextLayouter(List<Piece> pieces, List<Line> lines)
        {
            _pieces = pieces;
            _lines = lines;
        }

        public void Run(IRenderDevice device, float baseSize, float wrapWidth, List<RichTextRun> runs)
        {
            _device = device;
            _baseSize = baseSize;
            _wrapWidth = wrapWidth;
            _pieces.Clear();
            _lines.Clear();
            _pieceLength = 0;
            _lineFirst = 0;
            _lineX = 0;
            _lineMax = 0;
            for (int ri = 0; ri < runs.Count; ri++)
            {
                RichTextRun run = runs[ri];
                if (run.LineBreak)
                {
                    EndLine(_baseSize, trim: false);
                    continue;
                }
                float size = run.SizeFor(_baseSize);
                StartStyle(size, run.Color);
                string t = run.Text;
                int i = 0;
                while (i < t.Length)
                {
                    int end = TokenEnd(t, i);
                    ReadOnlySpan<char> token = t.AsSpan(i, end - i);
                    float w = _device.MeasureText(token, size).x;
                    if (_lineX + _pieceWidth + w > _wrapWidth + 0.01f && _lineX + _pieceWidth > 0f)
                    {
                        EndLine(size, trim: true);
                        StartStyle(size, run.Color);
                        if (IsAllSpace(token))
                        {
                            i = end;
                            continue;
                        }
                    }
                    if (w > _wrapWidth + 0.01f && _lineX == 0f && _pieceLength == 0)
                    {
                        AppendByCharacters(t, i, end, size, run.Color);
                        i = end;
                        continue;
                    }
                    Append(t, i, end - i, w);
                    i = end;
                }
                ClosePiece(trim: false);
            }
            if (_pieces.Count > _lineFirst || _lines.Count == 0 || _pieceLength > 0)
                EndLine(_baseSize, trim: false);
            _device = null!;
        }

        // Adds text[start, start + length) to the piece: the next stretch of the same run.
        private void Append(string text, int start, int length, float width)
        {
            if (_pieceLength == 0)
            {
                _pieceSource = text;
                _pieceStart = start;
            }
            _pieceLength += length;
            _pieceWidth += width;
        }

        private void AppendByCharacters(string text, int start, int end, float size, Color4? color)
        {
            int i = start;
            while (i < end)
            {
                int len = char.IsHighSurrogate(text[i]) && i + 1 < end ? 2 : 1;
                float w = _device.MeasureText(text.AsSpan(i, len), size).x;
                if (_lineX + _pieceWidth + w > _wrapWidth + 0.01f && _lineX + _pieceWidth > 0f)
                {
                    EndLine(size, trim: false);
                    StartStyle(size, color);
                }
                Append(text, i, len, w);
                i += len;
            }
        }

        private void StartStyle(float size, Color4? color)
        {
            ClosePiece(trim: false);
            _pieceSize = size;
            _pieceColor = color;
        }

        private void ClosePiece(bool trim)
        {
            if (_pieceLength == 0)
                return;
            int length = _pieceLength;
            if (trim)
            {
                while (length > 0 && _pieceSource[_pieceStart + length - 1] == ' ')
                    length--;
            }
            _pieceLength = 0;
            _pieceWidth = 0;
            if (length == 0)
                return;
            string text = _pieceStart == 0 && length == _pieceSource.Length ? _pieceSource : _pieceSource.Substring(_pieceStart, length);
            Vec2 m = _device.MeasureText(text, _pieceSize);
            _pieces.Add(new Piece(text, _lineX, m.x, _pieceSize, m.y, _pieceColor));
            _lineX += m.x;
            _lineMax = MathF.Max(_lineMax, m.y);
        }

        private void EndLine(float emptySize, bool trim)
        {
            ClosePiece(trim);
            if (trim && _pieces.Count > _lineFirst)
            {
                // A wrap drops the spaces at the end of the line so alignment sees the visible width.
                Piece last = _pieces[^1];
                string t = last.Text.TrimEnd(' ');
                if (t.Length != last.Text.Length)
                {
                    float w = t.Length == 0 ? 0f : _device.MeasureText(t, last.Size).x;
                    _pieces[^1] = last with { Text = t, Width = w };
                    _lineX = last.X + w;
                }
            }
            float box = _pieces.Count > _lineFirst ? _lineMax : _device.MeasureText(" ", emptySize).y;
            _lines.Add(new Line(_lineFirst, _pieces.Count - _lineFirst, _lineX, box));
            _lineFirst = _pieces.Count;
            _lineX = 0;
            _lineMax = 0;
        }

        private static bool IsAllSpace(ReadOnlySpan<char> s)
        {
            for (int i = 0; i < s.Length; i++)
            {
                if (s[i] != ' ')
                    return false;
            }
            return true;
        }

        /// <summary>A token is a run of non-space characters with its trailing spaces, or one wide character.</summary>
        private static int TokenEnd(string t, int i)
        {
            if (IsWide(t[i]))
            {
                int j = i + 1;
                while (j < t.Length && t[j] == ' ')
                    j++;
                return j;
            }
            int k = i;
            while (k < t.Length && t[k] != ' ' && !IsWide(t[k]))
                k++;
            while (k < t.Length && t[k] == ' ')
                k++;
            return k == i ? i + 1 : k;
        }

        private static bool IsWide(char c) => c >= '\u2E80';
    }
}
