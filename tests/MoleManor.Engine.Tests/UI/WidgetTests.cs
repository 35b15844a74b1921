/*
 * Drives buttons, toggles, sliders and key focus with simulated pointer and key input, then checks
 * what they report and draw. A test builds its own UiKit, attaches widgets under the kit's root
 * and sends presses, drags, releases or keys; the widgets answer through listeners, state
 * properties and the recorded draw calls. The button and slider factories hand back an undisposed
 * kit, so the calling test must wrap it in a using block. Pointer positions and widget rectangles
 * share one coordinate space, which is why expected values can be worked out from the layout
 * numbers.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.UI;

namespace MoleManor.Engine.Tests.UI;

public sealed class ButtonTests
{
    /// <summary>
    /// Serves as both the button's middle and the click target. At 300 by 100 the button spans x
    /// 810 to 1110 and y 490 to 590, so (10, 10) lies well outside it.
    /// </summary>
    private static readonly Vec2 Center = new(960, 540);

    private static (UiKit, Button, Image) MakeButton()
    {
        var kit = new UiKit();
        Image image = kit.ImageAt("button", kit.Root, Center, new Vec2(300, 100));
        // The channels differ on purpose: on a white image, a tint that replaced the colour would
        // look the same as one that multiplied it.
        image.Color = new Color4(1f, 0.5f, 0.5f);
        Button button = image.SceneObject.AddComponent<Button>();
        return (kit, button, image);
    }

    [Fact]
    public void ClicksOnlyWhileInteractable()
    {
        var (kit, button, _) = MakeButton();
        using (kit)
        {
            int clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            kit.Click(Center);
            Assert.Equal(1, clicks);

            button.Interactable = false;
            kit.Click(Center);
            Assert.Equal(1, clicks);

            button.Interactable = true;
            // The group sits on the button's ancestor while the button's own flag is true again,
            // so the missing click can come only from the inherited block.
            AlphaGroup group = kit.Root.AddComponent<AlphaGroup>();
            group.Interactable = false;
            kit.Click(Center);
            Assert.Equal(1, clicks);
            Assert.True(kit.Host.UI.IsPointerOverUi); // an inert button still catches the pointer

            // Lifts the group's block first, leaving the button's own flag as the sole reason for
            // the release below not to count.
            group.Interactable = true;
            button.Interactable = true;
            kit.Press(Center);
            button.Interactable = false; // switched off between press and release
            kit.Release(Center);
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void ListenersCanBeRemovedOneOrAll()
    {
        var (kit, button, _) = MakeButton();
        using (kit)
        {
            var calls = new List<string>();
            Action a = () => calls.Add("a");
            Action b = () => calls.Add("b");
            button.OnClick.AddListener(a);
            button.OnClick.AddListener(b);
            button.OnClick.AddListener(a);
            button.OnClick.RemoveListener(a); // the last registration goes
            kit.Click(Center);
            // Registrations run a, b, a. Dropping the last a leaves a, b; dropping the first would
            // have left b, a, so the order checked here tells the two apart.
            Assert.Equal(new[] { "a", "b" }, calls);
            button.OnClick.RemoveAllListeners();
            kit.Click(Center);
            Assert.Equal(2, calls.Count);
            Assert.Equal(0, button.OnClick.ListenerCount);
        }
    }

    [Fact]
    public void StateTintsMultiplyIntoTheTargetImage()
    {
        var (kit, button, image) = MakeButton();
        using (kit)
        {
            // The arguments are the tints for normal, highlighted, pressed and disabled, in that
            // order. The disabled one changes alpha alone.
            button.Colors = new ColorBlock(Color4.White, new Color4(0.8f, 0.8f, 0.8f), new Color4(0.5f, 0.5f, 0.5f), new Color4(1, 1, 1, 0.25f));
            // Reads the draw calls afresh each time it is called, and Single also fails the test
            // if anything but exactly one rectangle was drawn.
            Color4 Drawn() => kit.CallsOf("rect").Single().Color;

            kit.MoveTo(new Vec2(10, 10));
            kit.Frame();
            Assert.Equal(SelectionState.Normal, button.CurrentState);
            Assert.Equal(new Color4(1f, 0.5f, 0.5f), Drawn());

            kit.MoveTo(Center);
            kit.Frame();
            Assert.Equal(SelectionState.Highlighted, button.CurrentState);
            // Image colour times tint, channel by channel: 1 x 0.8 = 0.8 and 0.5 x 0.8 = 0.4.
            Assert.Equal(new Color4(0.8f, 0.4f, 0.4f), Drawn());

            kit.Press(Center);
            Assert.Equal(SelectionState.Pressed, button.CurrentState);
            // There is no Frame call after the press, so this relies on Press itself running the
            // frame that updates the state and redraws.
            Assert.Equal(new Color4(0.5f, 0.25f, 0.25f), Drawn());

            kit.DragTo(new Vec2(10, 10)); // still held, but off the button
            Assert.Equal(SelectionState.Normal, button.CurrentState);
            kit.Release(new Vec2(10, 10));

            button.Interactable = false;
            kit.Frame();
            Assert.Equal(SelectionState.Disabled, button.CurrentState);
            // The disabled tint leaves red, green and blue as they are and scales alpha: 1 x 0.25
            // = 0.25.
            Assert.Equal(new Color4(1f, 0.5f, 0.5f, 0.25f), Drawn());
            Assert.Equal(new Color4(1f, 0.5f, 0.5f), image.Color); // the image's own colour is untouched
        }
    }
}

public sealed class ToggleAndSliderTests
{
    private static readonly Vec2 Center = new(960, 540);

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckmark()
    {
        using var kit = new UiKit();
        Image box = kit.ImageAt("toggle", kit.Root, Center, new Vec2(60, 60));
        Toggle toggle = box.SceneObject.AddComponent<Toggle>();
        Image check = kit.Image("check", box.SceneObject);
        // The checkmark is a child lying over the box, so it must not catch the pointer meant for
        // the toggle.
        check.RaycastTarget = false;
        toggle.Checkmark = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        kit.Frame();
        Assert.False(check.Enabled);
        kit.Click(Center);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        kit.Click(Center);
        // After two clicks the toggle is off. This turns it on silently: the checkmark appears,
        // yet the list of seen values stays at two entries.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(check.Enabled);
    }

    [Fact]
    public void AGroupKeepsOneToggleOn()
    {
        using var kit = new UiKit();
        ToggleGroup group = kit.Root.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at x = 200, 400 and 600 with a width of 100, so the toggles don't
            // overlap and a click hits just one.
            Image img = kit.ImageAt("t" + i, kit.Root, new Vec2(200 + 200 * i, 500), new Vec2(100, 100));
            toggles[i] = img.SceneObject.AddComponent<Toggle>();
            toggles[i].Group = group;
        }
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The listener needs its own copy: a for loop has one shared variable, which would
            // read 3 by the time the listeners run.
            int id = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add(id + (on ? "+" : "-")));
        }

        kit.Click(new Vec2(200, 500));
        kit.Click(new Vec2(600, 500));
        Assert.Same(toggles[2], group.ActiveToggle);
        // The toggle being replaced reports off before the new one reports on. Toggle 1 was never
        // touched and stays silent.
        Assert.Equal(new[] { "0+", "0-", "2+" }, changes);
        kit.Click(new Vec2(600, 500)); // switching the lit one off is not allowed
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        kit.Click(new Vec2(600, 500));
        Assert.Null(group.ActiveToggle);
    }

    /// <summary>
    /// Builds a slider with a fill image and a handle. The caller owns the returned kit and must
    /// dispose it.
    /// </summary>
    private static (UiKit, Slider, Image fill, UiRect handle) MakeSlider()
    {
        var kit = new UiKit();
        // track 1000 units wide from x = 460 to 1460
        Image track = kit.ImageAt("slider", kit.Root, Center, new Vec2(1000, 40));
        Slider slider = track.SceneObject.AddComponent<Slider>();
        Image fill = kit.Image("fill", track.SceneObject);
        fill.RaycastTarget = false;
        slider.FillImage = fill;
        var handleObj = new SceneObject("handle", track.SceneObject);
        UiRect handle = handleObj.GetUiRect();
        // The zero height is added to the stretched height of the track, so the handle ends up 30
        // by 40.
        handle.SizeDelta = new Vec2(30, 0);
        slider.HandleRect = handle;
        return (kit, slider, fill, handle);
    }

    [Fact]
    public void PressAndDragSetTheValueFromThePointer()
    {
        var (kit, slider, fill, handle) = MakeSlider();
        using (kit)
        {
            var seen = new List<float>();
            slider.OnValueChanged.AddListener(seen.Add);
            // The value is the pointer's share of the track: (710 - 460) / 1000 = 0.25. Likewise x
            // = 1210 gives 0.75, whatever the change in y.
            kit.Press(new Vec2(710, 540));
            Assert.Equal(0.25f, slider.Value, 3);
            kit.DragTo(new Vec2(1210, 560));
            Assert.Equal(0.75f, slider.Value, 3);
            kit.DragTo(new Vec2(3000, 560)); // past the end clamps
            kit.Release(new Vec2(3000, 560));
            Assert.Equal(1f, slider.Value);
            // Three entries for one press and two drags: the release at the last drag position
            // leaves the value unchanged and adds none.
            Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen.Select(v => MathF.Round(v, 3)));

            slider.Value = 0.4f;
            Assert.Equal(0.4f, fill.FillAmount, 4);
            Assert.Equal(0.4f, handle.AnchorMin.x, 4);
            // The handle is centred on the value: 460 + 0.4 x 1000 = 860, less half its width
            // gives 845. Its top is 540 - 20 = 520.
            Assert.Equal(new Rect(460 + 400 - 15, 520, 30, 40), handle.ScreenRect);
        }
    }

    /// <summary>
    /// Columns are min, max, whole numbers, value set, value expected and normalized value. For
    /// example, 99 in 5 to 15 is clamped to 15, and (15 - 5) / (15 - 5) = 1; 2.54 in whole numbers
    /// rounds to 3, or 0.3 of the range.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 2.54f, 2.54f, 0.254f)]
    [InlineData(0f, 10f, true, 2.54f, 3f, 0.3f)]
    [InlineData(0f, 10f, false, -5f, 0f, 0f)]
    [InlineData(5f, 15f, false, 99f, 15f, 1f)]
    public void ValuesStayInTheRange(float min, float max, bool whole, float set, float expected, float normalized)
    {
        var (kit, slider, _, _) = MakeSlider();
        using (kit)
        {
            // The maximum goes first because a new slider runs from 0 to 1: a minimum of 5 set
            // before it would lie above the maximum.
            slider.MaxValue = max;
            slider.MinValue = min;
            slider.WholeNumbers = whole;
            slider.Value = set;
            Assert.Equal(expected, slider.Value, 4);
            Assert.Equal(normalized, slider.NormalizedValue, 4);
        }
    }

    [Fact]
    public void AnInertSliderIgnoresThePointer()
    {
        var (kit, slider, _, _) = MakeSlider();
        using (kit)
        {
            slider.Interactable = false;
            // On a live slider this same press gives 0.25, so a value still at 0 shows the press
            // was ignored.
            kit.Press(new Vec2(710, 540));
            kit.Release(new Vec2(710, 540));
            Assert.Equal(0f, slider.Value);
        }
    }
}

public sealed class FocusTests
{
    private sealed class Dialog : Behaviour, IKeyHandler
    {
        public readonly List<Key> Keys = new();
        public bool Handles = true;

        public bool OnKeyDown(Key key)
        {
            // The key is noted before the answer is given, so declined keys are listed too. That
            // is how the test sees a key being offered and then passed on.
            Keys.Add(key);
            return Handles;
        }
    }

    [Fact]
    public void EnterAndEscapeGoToTheTopmostActiveDialog()
    {
        using var kit = new UiKit();
        Dialog below = new SceneObject("below", kit.Root).AddComponent<Dialog>();
        Dialog above = new SceneObject("above", kit.Root).AddComponent<Dialog>();
        // The handler pushed last is on top and is asked first.
        kit.Host.UI.PushFocus(below);
        kit.Host.UI.PushFocus(above);

        kit.Pointer.Press(Key.Escape);
        kit.Frame();
        kit.Pointer.Release(Key.Escape);
        Assert.Equal(new[] { Key.Escape }, above.Keys);
        Assert.Empty(below.Keys);
        Assert.True(kit.Host.UI.IsKeyConsumed(Key.Escape));

        above.SceneObject.SetActive(false); // a hidden dialog is skipped
        above.Handles = false;
        kit.Pointer.Press(Key.Enter);
        kit.Frame();
        kit.Pointer.Release(Key.Enter);
        // This second frame ends the one in which Enter was consumed. The handler below still has
        // a single Enter, so the key was delivered once.
        kit.Frame();
        Assert.Equal(new[] { Key.Enter }, below.Keys);
        Assert.Same(below, kit.Host.UI.FocusedHandler);
        Assert.False(kit.Host.UI.IsKeyConsumed(Key.Enter)); // consumed only in its own frame

        above.SceneObject.SetActive(true);
        kit.Pointer.Press(Key.Enter);
        kit.Frame();
        Assert.Equal(new[] { Key.Escape, Key.Enter }, above.Keys); // declined, so it falls through
        Assert.Equal(new[] { Key.Enter, Key.Enter }, below.Keys);
    }
}
