/*
 * Builds a button, a toggle and a scroll list through UiFactory inside one BeginBuild scope, then
 * clicks and measures them once the scope has closed, to show that the widgets come out wired and
 * laid out.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;

namespace MoleManor.Engine.Tests.UI;

public sealed class UiFactoryTests
{
    [Fact]
    public void FactoryWidgetsWorkWhenBuiltInABatch()
    {
        using var kit = new UiKit();
        Button button;
        Toggle toggle;
        ScrollView list;
        using (kit.Host.BeginBuild())
        {
            Canvas canvas = UiFactory.Canvas(kit.Host, "HUD", sortOrder: 2);
            button = UiFactory.Button(canvas.SceneObject, "Sell", "出售", new Vec2(300, 100), Color4.Green);
            button.Rect.SetAnchor(new Vec2(1, 0), new Vec2(-20, 20), new Vec2(300, 100));
            toggle = UiFactory.Toggle(canvas.SceneObject, "Agree", "同意", 60, Color4.White, Color4.Black);
            // Passing the current SizeDelta back keeps the size the factory chose, and the
            // opposite corner keeps the toggle clear of the button.
            toggle.Rect.SetAnchor(new Vec2(0, 1), new Vec2(20, -20), toggle.Rect.SizeDelta);
            list = UiFactory.ScrollList(canvas.SceneObject, "List", new Vec2(400, 300));
            for (int i = 0; i < 6; i++)
            {
                // Width 0 is left for the list to stretch; only the height of 80 counts.
                Label line = UiFactory.Label(list.Content!.SceneObject, "Row" + i, "石英 x" + i, 30, new Vec2(0, 80));
                line.RaycastTarget = true;
            }
        }
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Assert.Equal("出售", UiFactory.ButtonLabel(button)!.Text);

        kit.Click(button.Rect.ScreenRect.center); // over the label, which lets the pointer through to the button
        Assert.Equal(1, clicks);

        Rect row = toggle.Rect.ScreenRect;
        kit.Click(new Vec2(row.xMax - 10, row.center.y)); // the label side of the row toggles too
        Assert.True(toggle.IsOn);

        kit.Host.UI.UpdateLayout();
        // Six rows with five gaps of 8 give 520, which is 220 more than the 300 viewport.
        Assert.Equal(6 * 80 + 5 * 8, list.Content!.Size.y);
        Assert.Equal(220f, list.ScrollRange.y);
    }
}
