/*
 * Checks that ShownTextDevice publishes a frame's texts only at EndFrame, leaves out those outside
 * the clip and still passes each call to the device it wraps. An empty second frame shows when the
 * old list is replaced.
 */
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.Tests.Rendering;

public sealed class ShownTextDeviceTests
{
    [Fact]
    public void KeepsTheTextOfTheFramePresentedLastLeavingOutWhatIsClippedAway()
    {
        var inner = new RecordingRenderDevice(800, 600);
        var device = new ShownTextDevice(inner);

        device.BeginFrame();
        device.DrawText("金币: 100", new Vec2(10, 20), 40f, new Color4(1, 1, 1, 0.5f));
        device.PushClip(new Rect(0, 300, 800, 100));
        device.DrawText("inside", new Vec2(10, 320), 20f, Color4.White);
        // The clip covers y 300 to 400, so a text at y 500 is dropped; the same spot counts again
        // after PopClip.
        device.DrawText("scrolled away", new Vec2(10, 500), 20f, Color4.White);
        device.PopClip();
        device.DrawText("after the clip", new Vec2(10, 500), 20f, Color4.White);
        Assert.Empty(device.Texts); // nothing is shown before the frame ends
        device.EndFrame();

        Assert.Equal(new[] { "金币: 100", "inside", "after the clip" }, device.Texts.Select(t => t.Text));
        ShownText coins = device.Texts[0];
        Assert.Equal(new Rect(10, 20, 190, 40), coins.Rect); // measured by the device underneath
        Assert.Equal(0.5f, coins.Alpha);
        Assert.Equal(4, inner.Calls.Count(c => c.Kind == "text")); // every call went on

        device.BeginFrame();
        Assert.Equal(3, device.Texts.Count); // still the frame shown, while the next is drawn
        device.EndFrame();
        Assert.Empty(device.Texts);
    }
}
