/*
 * Checks the layout rule against hand-made frames. Each case builds its elements with Element,
 * wraps them in an 800x600 window with Frame, and gives the resulting JSON to
 * LayoutRules.Breaches, whose count of breaches must match the case's number. Position in a frame
 * matters twice: it is the draw order, and it is how parents are looked up.
 */
namespace MoleManor.Game.Tests.Hud;

/// <summary>The layout rule on small frames of two elements: what it lets overlap and what it reports.</summary>
public sealed class LayoutRulesTests
{
    // index, parent, layer, order, covers, interactive, rect, text (null: an image; "cut" marks cut text).
    private static string Element(int index, int parent, string layer, int order, bool covers, bool interactive, string rect, string? text = null)
    {
        // The text argument is only a switch: any value but null adds a text block, and "cut" also
        // sets its flag. The block opens with a comma because it follows rect directly.
        string t = text is null ? "" : $$""", "text": { "text": "字", "box": {{rect}}, "width": 10, "height": 10, "wrap": false, "cut": {{(text == "cut" ? "true" : "false")}} }""";
        // The index must equal the element's place in the frame, since the rule follows parent
        // numbers as list positions; -1 ends that climb.
        return $$"""{ "index": {{index}}, "parent": {{parent}}, "path": "e{{index}}", "layer": "{{layer}}", "order": {{order}}, "covers": {{(covers ? "true" : "false")}}, "interactive": {{(interactive ? "true" : "false")}}, "rect": {{rect}}{{t}} }""";
    }

    private static string Frame(params string[] elements) => $$"""{ "state": "s", "width": 800, "height": 600, "elements": [ {{string.Join(",", elements)}} ] }""";

    /// <summary>
    /// The first pair shares 110x60 pixels, well over the 2 allowed. The tip still counts despite
    /// its higher order, because its layer does not cover. The two buttons give one breach, not
    /// three: each may lie on its parent panel. The text boxes share 4 pixels, but trimming 15% of
    /// 40 leaves ink at 16 to 44 and 52 to 80.
    /// </summary>
    public static TheoryData<string, string, int> Cases => new()
    {
        { "two HUD panels on each other", Frame(Element(0, -1, "Hud", 0, false, false, "[10,10,200,100]"), Element(1, -1, "Hud", 0, false, false, "[100,50,200,100]")), 1 },
        { "a tip on a HUD panel", Frame(Element(0, -1, "Hud", 0, false, false, "[10,10,200,100]"), Element(1, -1, "Notices", 100, false, false, "[100,50,200,100]")), 1 },
        { "a screen over the HUD", Frame(Element(0, -1, "Hud", 0, false, false, "[10,10,200,100]"), Element(1, -1, "Screens", 200, true, false, "[100,50,200,100]")), 0 },
        { "a caption on its button", Frame(Element(0, -1, "Screens", 200, true, true, "[10,10,200,100]"), Element(1, 0, "Screens", 200, true, false, "[20,20,50,30]", "ok")), 0 },
        { "two buttons of one panel on each other", Frame(Element(0, -1, "Screens", 200, true, false, "[0,0,400,400]"), Element(1, 0, "Screens", 200, true, true, "[10,10,200,100]"), Element(2, 0, "Screens", 200, true, true, "[150,50,200,100]")), 1 },
        { "a gauge's fill under its mark", Frame(Element(0, -1, "Hud", 0, false, false, "[0,0,400,40]"), Element(1, 0, "Hud", 0, false, false, "[0,0,300,40]"), Element(2, 0, "Hud", 0, false, false, "[100,0,4,40]")), 0 },
        { "a page's shade over what it hides", Frame(Element(0, -1, "Screens", 200, true, true, "[100,100,200,100]"), Element(1, -1, "Screens", 200, true, false, "[0,0,800,600]"), Element(2, 1, "Screens", 200, true, false, "[150,120,300,200]")), 0 },
        { "lines of text touching by their leading", Frame(Element(0, -1, "Hud", 0, false, false, "[10,10,200,40]", "ok"), Element(1, -1, "Hud", 0, false, false, "[10,46,200,40]", "ok")), 0 },
        { "text cut by its box", Frame(Element(0, -1, "Hud", 0, false, false, "[10,10,200,40]", "cut")), 1 },
        { "a panel past the window's edge", Frame(Element(0, -1, "Screens", 200, true, false, "[700,10,200,100]")), 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRuleReportsWhatBreaksIt(string what, string frame, int breaches)
    {
        List<string> found = LayoutRules.Breaches(frame);
        // A plain count would not say which rule fired, so a failure prints the breaches
        // themselves.
        Assert.True(found.Count == breaches, what + ":\n" + string.Join("\n", found));
    }
}
