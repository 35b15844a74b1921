/*
 * Checks how markup and plain text become drawn text. RichTextTests calls RichText.Parse directly
 * and compares the runs as short strings. LabelTests puts a Label on a headless UiKit canvas,
 * steps a frame and compares the recorded "text" draw calls by string, size, colour and position.
 * The positions rest on the recorder's fixed advances, 20 units for a wide character and 11 for an
 * ASCII one at size 20, so a change to those metrics shifts most of the numbers. A property set
 * after a frame shows in the calls only once another frame has run.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.UI;

namespace MoleManor.Engine.Tests.UI;

public sealed class RichTextTests
{
    private static readonly Color4 Red = new(1, 0, 0);
    private static readonly Color4 Blue = new(0, 0, 1);

    /// <summary>Runs written as "text|color|size" with color "-" for none and size "-" / "50%" / "40".</summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", new[] { "plain|-|-" } },
        { "<color=#FF0000>red</color> after", new[] { "red|FF0000FF|-", " after|-|-" } },
        { "<color=#FF0000>a<color=#0000FF>b</color>c</color>", new[] { "a|FF0000FF|-", "b|0000FFFF|-", "c|FF0000FF|-" } },
        { "<color=#FF000080>half</color>", new[] { "half|FF000080|-" } },
        { "<size=25%>small</size>big", new[] { "small|-|25%", "big|-|-" } },
        { "<size=40>abs<size=50%>in</size></size>", new[] { "abs|-|40", "in|-|50%" } },
        { "<color=#4C80FF>石英</color>\n<size=25%>价值: 35</size>", new[] { "石英|4C80FFFF|-", "\\n", "价值: 35|-|25%" } },
        { "line1\r\nline2", new[] { "line1|-|-", "\\n", "line2|-|-" } },
        { "<b>bold</b>", new[] { "<b>bold</b>|-|-" } },
        { "a < b > c", new[] { "a < b > c|-|-" } },
        { "<color=#GG0000>x</color>", new[] { "<color=#GG0000>x</color>|-|-" } },
        { "</color>stray", new[] { "</color>stray|-|-" } },
        { "<color=#FF0000>open", new[] { "open|FF0000FF|-" } },
        { "<size=0%>zero</size>", new[] { "<size=0%>zero</size>|-|-" } },
        { "<color=red>n</color>", new[] { "n|FF0000FF|-" } },
        { "x<", new[] { "x<|-|-" } },
    };

    /// <summary>
    /// Flattens a run into one string so that a failed case prints readably. A percent size is
    /// looked at before a size in units, and a run with neither gives "-".
    /// </summary>
    private static string Describe(RichTextRun r)
    {
        // Tested first because a break is compared as a bare backslash and n, without the colour
        // and size fields the other runs have.
        if (r.LineBreak)
            return "\\n";
        string color = r.Color is Color4 c ? Hex(c) : "-";
        string size = r.SizePercent is float p ? p + "%" : r.SizeUnits is float u ? u.ToString() : "-";
        return r.Text + "|" + color + "|" + size;
    }

    /// <summary>
    /// Adds the alpha as two hex digits after the RGB ones: an alpha of 128 / 255 scales back to
    /// 128 and prints as "80", which is how the FF000080 case keeps its last pair.
    /// </summary>
    private static string Hex(Color4 c) => c.ToHexRgb() + Mathf.RoundToInt(c.a * 255).ToString("X2");

    [Theory]
    [MemberData(nameof(Cases))]
    public void MarkupParsesIntoStyledRuns(string text, string[] expected)
    {
        // The array comparison checks count and order too, so an extra empty run between two tags
        // would fail a case.
        Assert.Equal(expected, RichText.Parse(text).Select(Describe).ToArray());
    }

    [Fact]
    public void WithRichTextOffTagsAreText()
    {
        Assert.Equal(new[] { "<color=#FF0000>a</color>|-|-" }, RichText.Parse("<color=#FF0000>a</color>", rich: false).Select(Describe));
    }

    [Fact]
    public void RunSizesArePercentOfTheBaseSize()
    {
        // Against a base of 40, "a" has no size and takes 40, "b" takes 50 % of it, 20, and "c"
        // keeps its own 12 whatever the base is.
        List<RichTextRun> runs = RichText.Parse("a<size=50%>b</size><size=12>c</size>");
        Assert.Equal(new[] { 40f, 20f, 12f }, runs.Select(r => r.SizeFor(40f)));
        Assert.Equal(Red, RichText.Parse("<color=#FF0000>x")[0].Color);
        // The value may also stand in quotes, and the tag may stay open to the end of the text.
        Assert.Equal(Blue, RichText.Parse("<color=\"#0000FF\">x")[0].Color);
    }
}

public sealed class LabelTests
{
    /// <summary>
    /// Anchor and pivot are both the top-left corner and the position is zero, so the label's
    /// rectangle starts at (0, 0) of the draw calls, whose y grows downwards, and expected
    /// positions need no offset.
    /// </summary>
    private static Label MakeLabel(UiKit kit, string text, Vec2 size, float fontSize = 20f)
    {
        SceneObject obj = kit.Box("label", kit.Root, new Vec2(0, 1), Vec2.Zero, size);
        obj.GetUiRect().Pivot = new Vec2(0, 1); // top-left corner of the screen
        Label label = obj.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Reads the recorder anew at each call. Tests that step several frames expect the latest
    /// frame's calls alone, such as three lines and then two, so fetch them again after each Frame.
    /// </summary>
    private static DrawCall[] Texts(UiKit kit) => kit.CallsOf("text");

    [Fact]
    public void RichRunsDrawInTheirColoursAndSizesOnOneBaseline()
    {
        using var kit = new UiKit();
        Label label = MakeLabel(kit, "<color=#FF0000>ab</color><size=50%>cd</size>", new Vec2(500, 100));
        // Green at half alpha: the untagged run must take all of it, while the tagged run, whose
        // own alpha is full, must take the 0.5 only.
        label.Color = new Color4(0, 1, 0, 0.5f);
        kit.Frame();
        DrawCall[] t = Texts(kit);
        Assert.Equal(new[] { "ab", "cd" }, t.Select(c => c.Text));
        Assert.Equal(new Color4(1, 0, 0, 0.5f), t[0].Color); // the tag's colour, the label's alpha
        Assert.Equal(new Color4(0, 1, 0, 0.5f), t[1].Color);
        Assert.Equal(new[] { 20f, 10f }, t.Select(c => c.Size));
        // The recorder advances 0.55 em per ASCII character: "ab" is 22 wide, and "cd" sits after it, bottom-aligned.
        Assert.Equal(new Vec2(0, 0), new Vec2(t[0].Rect.x, t[0].Rect.y));
        // x is 2 characters x 0.55 x 20 = 22. y is 20 - 10 = 10, which puts the bottom of the
        // smaller run level with the bottom of the larger.
        Assert.Equal(new Vec2(22, 10), new Vec2(t[1].Rect.x, t[1].Rect.y));
    }

    [Fact]
    public void ChineseWrapsBetweenCharactersAndLatinAtSpaces()
    {
        using var kit = new UiKit();
        Label label = MakeLabel(kit, "巨大鼹鼠逃走了！", new Vec2(60, 200)); // 3 characters of 20 per line
        kit.Frame();
        Assert.Equal(new[] { "巨大鼹", "鼠逃走", "了！" }, Texts(kit).Select(c => c.Text));
        Assert.Equal(new[] { 0f, 24f, 48f }, Texts(kit).Select(c => c.Rect.y)); // line boxes 1.2 apart

        label.Text = "dig deep now"; // words 44 / 44 / 33 wide at 20 units, spaces 11
        // "dig deep" is 8 characters, 88 wide, and fits in 100; " now" would bring it to 132. The
        // space at the break is in neither line.
        label.Rect.SizeDelta = new Vec2(100, 200);
        kit.Frame();
        Assert.Equal(new[] { "dig deep", "now" }, Texts(kit).Select(c => c.Text));

        // The same 132 units now stay on one line although the rectangle is 100 wide.
        label.Wrap = false;
        kit.Frame();
        Assert.Equal(new[] { "dig deep now" }, Texts(kit).Select(c => c.Text));
    }

    /// <summary>Wide characters are 20 units at size 20, ASCII 11; lines are written "a|b".</summary>
    [Theory]
    [InlineData("观看视频！", 80f, "观看视|频！")]
    [InlineData("你好，世界。", 40f, "你|好，|世|界。")]
    [InlineData("真的吗？！", 80f, "真的|吗？！")]
    [InlineData("正在加载…", 80f, "正在加|载…")]
    [InlineData("看完视频，领取奖励！", 100f, "看完视频，|领取奖励！")]
    [InlineData("金币不足!", 80f, "金币不|足!")]
    [InlineData("他说「快跑」", 60f, "他说|「快|跑」")]
    [InlineData("按（E）收集", 60f, "按|（E）|收集")]
    [InlineData("see “煤块”", 80f, "see|“煤块”")]
    [InlineData("啊！！！！", 40f, "啊！|！！|！")]
    public void NoLineStartsWithAClosingMarkOrEndsWithAnOpeningOne(string text, float width, string lines)
    {
        // In "观看视频！" at 80 four characters fit, but the mark would then open the next line, so 频
        // moves down with it. In "他说「快跑」" at 60 the opening bracket fits as third character, yet
        // moves down so as not to end the line. In "啊！！！！" the rule has to give way: with only
        // marks left, later lines do start with one.
        using var kit = new UiKit();
        MakeLabel(kit, text, new Vec2(width, 400));
        kit.Frame();
        Assert.Equal(lines.Split('|'), Texts(kit).Select(c => c.Text));
    }

    [Fact]
    public void ShrinkToFitDrawsALongLineSmallerInsteadOfWrapping()
    {
        using var kit = new UiKit();
        // 88 / 110 = 0.8, so size 16 is the largest that fits; the range below leaves room for a
        // result slightly under it.
        Label label = MakeLabel(kit, "abcdefghij", new Vec2(88, 40)); // 110 units at size 20
        label.ShrinkToFit = true;
        kit.Frame();
        DrawCall line = Assert.Single(Texts(kit));
        Assert.Equal("abcdefghij", line.Text);
        Assert.InRange(line.Size, 15.5f, 16f);
        Assert.True(label.TextSize.x <= 88f);

        // Shrinking must not stick: at 33 units the text fits again and goes back to the full 20.
        label.Text = "abc"; // fits: its own size
        kit.Frame();
        Assert.Equal(20f, Assert.Single(Texts(kit)).Size);

        label.Text = "abcdefghij";
        // 45 / 110 is about 0.41, below the floor. At 60 % the size is 12 and the ten characters
        // still take 66 units, hence more than one line.
        label.Rect.SizeDelta = new Vec2(45, 40); // not even at 60 %: it wraps at the smallest size
        kit.Frame();
        Assert.All(Texts(kit), c => Assert.Equal(20f * Label.MinShrink, c.Size, 3));
        // Also keeps the check above from passing on an empty list.
        Assert.True(Texts(kit).Length > 1);
    }

    [Fact]
    public void AWordLongerThanTheLineBreaksByCharacters()
    {
        using var kit = new UiKit();
        // A fifth character would need 55 units, so the ten letters split 4, 4 and 2 without any
        // space to break at.
        MakeLabel(kit, "abcdefghij", new Vec2(45, 200)); // 4 characters of 11 per line
        kit.Frame();
        Assert.Equal(new[] { "abcd", "efgh", "ij" }, Texts(kit).Select(c => c.Text));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 75f, 40f)]
    [InlineData(TextAnchor.LowerRight, 150f, 80f)]
    [InlineData(TextAnchor.UpperRight, 150f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 40f)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAnchor anchor, float x, float y)
    {
        using var kit = new UiKit();
        // The free space is 230 - 80 = 150 across and 120 - 40 = 80 down: centred text gets half
        // of each, right and lower text the whole. A single line counts as 40 high, not as the 48
        // of a line box.
        Label label = MakeLabel(kit, "背包", new Vec2(230, 120)); // one line, 80 x 40 at size 40
        label.FontSize = 40;
        label.Alignment = anchor;
        kit.Frame();
        DrawCall t = Assert.Single(Texts(kit));
        Assert.Equal(new Vec2(x, y), new Vec2(t.Rect.x, t.Rect.y));
    }

    [Fact]
    public void TruncationDropsLinesBelowTheRectangle()
    {
        using var kit = new UiKit();
        // At size 20 the lines start at 0, 24 and 48. The second ends at 44, inside the 45 units;
        // the third starts below them.
        Label label = MakeLabel(kit, "一\n二\n三", new Vec2(100, 45));
        kit.Frame();
        // Without truncation, the label's initial setting, the third line is drawn even outside
        // the rectangle.
        Assert.Equal(3, Texts(kit).Length);
        label.VerticalOverflow = VerticalOverflow.Truncate;
        kit.Frame();
        Assert.Equal(new[] { "一", "二" }, Texts(kit).Select(c => c.Text));
    }

    [Fact]
    public void LayoutIsCachedUntilTheTextChanges()
    {
        using var kit = new UiKit();
        Label label = MakeLabel(kit, "<color=#FF0000>信号强度: 30</color>", new Vec2(400, 50));
        kit.Frame();
        string first = Texts(kit)[0].Text!;
        kit.Frame();
        // Compares references, since an equal string built again each frame would pass a
        // comparison by value.
        Assert.Same(first, Texts(kit)[0].Text); // the same cached string reaches the device
        label.Text = "<color=#FF0000>信号强度: 31</color>";
        kit.Frame();
        Assert.Equal("信号强度: 31", Texts(kit)[0].Text);
    }

    [Fact]
    public void TextScalesWithTheCanvas()
    {
        // Half of 1920x1080 each way, so the canvas scale is 0.5 and size 40 reaches the device as
        // 20.
        using var kit = new UiKit(960, 540);
        MakeLabel(kit, "金币: 5", new Vec2(400, 50), fontSize: 40);
        kit.Frame();
        Assert.Equal(20f, Texts(kit)[0].Size);
    }

    [Fact]
    public void AutoHeightLetsLongTextScroll()
    {
        using var kit = new UiKit();
        SceneObject view = kit.Box("view", kit.Root, Vec2.Zero, Vec2.Zero, new Vec2(100, 100));
        view.GetUiRect().Pivot = Vec2.Zero;
        ScrollView scroll = view.AddComponent<ScrollView>();
        UiRect content = scroll.CreateContent();
        Label text = content.SceneObject.AddComponent<Label>();
        text.FontSize = 20;
        text.AutoHeight = true;
        text.Text = string.Concat(Enumerable.Repeat("隐私保护协议", 10)); // 60 characters, 5 per line
        // Runs the layout alone; the sizes are checked without drawing a frame.
        kit.Host.UI.UpdateLayout();
        Assert.Equal(11 * 24f + 20f, content.Size.y, 3); // 12 lines of 20, tops 24 apart
        // The content's 284 less the view's 100.
        Assert.Equal(184f, scroll.ScrollRange.y, 3);
        // The width passed in matches the content's, so the answer must agree with the height the
        // layout gave.
        Assert.Equal(new Vec2(100, 284), text.GetPreferredSize(100));
    }
}
