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
/// apply). Lines wrap at spaces and between CJK characters when <see cref="Wrap"/> is on, never before a
/// closing mark (！，。」) or after an opening one (「（). The text is
/// parsed and laid out again only when the text, style or width changes; a steady frame allocates nothing.
/// Labels do not take the pointer by default (<see cref="Graphic.RaycastTarget"/> false).
/// </summary>
public sealed partial class Label : Graphic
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

    /// <summary>Where the laid-out text lies in the frame (pixels from the bottom-left), after the alignment.</summary>
    internal Rect InkRect(in UiFrame frame)
    {
        float s = frame.Scale;
        Rect r = frame.Screen;
        float w = _blockWidth * s, h = _blockHeight * s;
        float x = Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.x + (r.width - w) * 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - w,
            _ => r.x,
        };
        float y = Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.y + (r.height - h) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.y,
            _ => r.yMax - h,
        };
        return new Rect(x, y, w, h);
    }

    private bool _shrinkToFit;

    /// <summary>
    /// A line too long for the rectangle's width is drawn smaller, down to <see cref="MinShrink"/> of the
    /// font size, instead of wrapping mid-word or running past it (a button's caption in a longer language).
    /// </summary>
    public bool ShrinkToFit
    {
        get => _shrinkToFit;
        set
        {
            if (_shrinkToFit == value)
                return;
            _shrinkToFit = value;
            _layoutSize = -1;
        }
    }

    /// <summary>The smallest share of the font size <see cref="ShrinkToFit"/> goes down to.</summary>
    public const float MinShrink = 0.6f;

    private void EnsureLayout(IRenderDevice device, float widthUnits)
    {
        EnsureParsed();
        float width = MathF.Max(widthUnits, 0f);
        float wrapWidth = _wrap ? width : float.PositiveInfinity;
        if (_layoutSize == _fontSize && _layoutSpacing == LineSpacing && _layoutWrap == _wrap && ReferenceEquals(_layoutDevice, device)
            && (!_wrap && !_shrinkToFit || MathF.Abs(_layoutWidth - width) < 0.01f))
            return;
        _layoutSize = _fontSize;
        _layoutSpacing = LineSpacing;
        _layoutWrap = _wrap;
        _layoutWidth = width;
        _layoutDevice = device;
        _layouter ??= new TextLayouter(_pieces, _lines);
        float size = _fontSize;
        if (_shrinkToFit && width > 0f)
        {
            _layouter.Run(device, _fontSize, float.PositiveInfinity, _runs);
            float widest = 0f;
            for (int i = 0; i < _lines.Count; i++)
                widest = MathF.Max(widest, _lines[i].Width);
            if (widest > width)
                size = MathF.Max(_fontSize * MinShrink, _fontSize * width / widest * 0.995f);
        }
        _layouter.Run(device, size, wrapWidth, _runs);
        _blockHeight = 0;
        _blockWidth = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            _blockHeight += i < _lines.Count - 1 ? _lines[i].Box * LineSpacing : _lines[i].Box;
            _blockWidth = MathF.Max(_blockWidth, _lines[i].Width);
        }
    }
}
