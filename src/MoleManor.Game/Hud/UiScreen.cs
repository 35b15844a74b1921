using MoleManor.Engine.Hosting;
using MoleManor.Publisher.Ui;

namespace MoleManor.Game.Hud;

/// <summary>
/// A screen the player opens over the game (the backpack, the sell panel, the shop). While one is shown
/// the cursor is free and the view and the shovel rest (<see cref="AnyOpen"/>, read by the input); the
/// one opened last closes the others the keys can close, so two never lie on top of each other. It
/// closes with Escape or the pad's East or Start button; Tab and the arrow keys (the d-pad) move a
/// focus frame over its buttons, and Enter or the pad's South button presses the focused one.
/// </summary>
public sealed class UiScreen : Behaviour, IKeyHandler
{
    // The current host's screens, in the order they were shown.
    private sealed class OpenScreens : List<UiScreen>;

    private static List<UiScreen> Open => HostRegistry.Shared<OpenScreens>();

    /// <summary>Colour of the frame around the focused button.</summary>
    public Color4 focusColor = new(1f, 0.95f, 0.55f, 1f);

    /// <summary>Thickness of the focus frame and its distance outside the button, UI units.</summary>
    public float focusWidth = 6f;

    private readonly List<Button> _buttons = new();
    private SceneObject? _frame;
    private Button? _focused;

    /// <summary>True while any screen of the running host is shown.</summary>
    public static bool AnyOpen
    {
        get
        {
            if (HostRegistry.Find<OpenScreens>() is not { } open)
                return false;
            open.RemoveAll(static s => !s.IsAlive);
            return open.Count > 0;
        }
    }

    /// <summary>
    /// False for a screen that is not closed from the keys (a menu, the pause panel): Escape and the pad's
    /// East button are then left to whoever owns the menu.
    /// </summary>
    public bool closable = true;

    /// <summary>While true the screen leaves the keys and pad buttons alone (a setting waiting for a new key has them).</summary>
    public bool Suspended { get; set; }

    /// <summary>The button the keyboard or pad would press now, once the player has moved the focus.</summary>
    public Button? Focused => _focused.Exists() && _focused.IsInteractable() ? _focused : null;

    protected override void OnEnable()
    {
        // One screen at a time: a screen the keys close (the backpack, the sell panel, the shop) shuts
        // the others of its kind as it opens, so none is left open under it.
        if (closable)
        {
            for (int i = Open.Count - 1; i >= 0; i--)
            {
                if (i < Open.Count && Open[i] != this && Open[i].closable && Open[i].IsAlive)
                    Open[i].Close();
            }
        }
        if (!Open.Contains(this))
            Open.Add(this);
        SceneObject.Host.UI.PushFocus(this);
        Input.CursorLocked = false;
        _focused = null;
        HideFrame();
    }

    protected override void OnDisable()
    {
        Open.Remove(this);
        SceneObject.Host.UI.RemoveFocus(this);
        _focused = null;
        HideFrame();
    }

    protected override void OnDestroy() => Open.Remove(this);

    /// <summary>Hides the screen.</summary>
    public void Close() => SceneObject.SetActive(false);

    public bool OnKeyDown(Key key)
    {
        if (Suspended)
            return false;
        if (key == Key.Escape && closable)
        {
            Close();
            return true;
        }
        if (key == Key.Enter && Focused is not null)
        {
            Press();
            return true;
        }
        return false;
    }

    protected override void OnUpdate()
    {
        // A publisher dialog or video over the screen has the controls.
        if (PublisherOverlay.IsOpen || Suspended)
            return;
        // Only the screen opened last (the settings over the pause panel) takes the arrows and the pad.
        if (AnyOpen && Open[^1] != this)
            return;
        if (closable && Input.GetButtonDown(GamepadButton.East))
        {
            Close();
            return;
        }
        bool back = Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Left)
            || Input.GetKeyDown(Key.Tab) && (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift));
        bool forward = !back && (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Tab));
        if (back || forward)
            MoveFocus(forward ? 1 : -1);
        if (Input.GetButtonDown(GamepadButton.South))
        {
            if (Focused is null)
                MoveFocus(1);
            else
                Press();
        }
        if (_focused is not null && Focused is null)
            HideFrame();
    }

    private void Press()
    {
        Button? button = Focused;
        button?.OnClick.Invoke();
        // The press may have rebuilt the screen or closed it; the frame follows what is left.
        if (button is not null && !button.IsInteractable())
            MoveFocus(1);
    }

    /// <summary>Moves the focus to the next (step 1) or previous (step -1) interactable button.</summary>
    public void MoveFocus(int step)
    {
        _buttons.Clear();
        SceneObject.GetComponentsInChildren(_buttons);
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            if (!_buttons[i].IsInteractable())
                _buttons.RemoveAt(i);
        }
        if (_buttons.Count == 0)
        {
            _focused = null;
            HideFrame();
            return;
        }
        int current = _focused is null ? -1 : _buttons.IndexOf(_focused);
        int next = current < 0 ? (step > 0 ? 0 : _buttons.Count - 1) : ((current + step) % _buttons.Count + _buttons.Count) % _buttons.Count;
        _focused = _buttons[next];
        ShowFrame(_focused);
    }

    // Four thin bars just outside the button's edges, moved onto the focused button.
    private void ShowFrame(Button button)
    {
        if (!_frame.Exists())
        {
            _frame = new SceneObject("FocusFrame", SceneObject);
            UiRect.Of(_frame);
            Bar("Top", new Vec2(0, 1), new Vec2(1, 1));
            Bar("Bottom", new Vec2(0, 0), new Vec2(1, 0));
            Bar("Left", new Vec2(0, 0), new Vec2(0, 1));
            Bar("Right", new Vec2(1, 0), new Vec2(1, 1));
        }
        _frame.Transform.SetParent(button.Transform, false);
        UiRect rect = UiRect.Of(_frame);
        rect.IgnoreLayout = true;
        rect.Stretch(-focusWidth, -focusWidth, -focusWidth, -focusWidth);
        _frame.SetActive(true);
    }

    private void Bar(string name, Vec2 anchorMin, Vec2 anchorMax)
    {
        var bar = new SceneObject(name, _frame);
        Image image = bar.AddComponent<Image>();
        image.Color = focusColor;
        image.RaycastTarget = false;
        UiRect r = image.Rect;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = new Vec2(0.5f, 0.5f);
        r.AnchoredPosition = Vec2.Zero;
        r.SizeDelta = new Vec2(anchorMin.x == anchorMax.x ? focusWidth : 0f, anchorMin.y == anchorMax.y ? focusWidth : 0f);
    }

    private void HideFrame()
    {
        if (_frame.Exists())
        {
            _frame.Transform.SetParent(Transform, false);
            _frame.SetActive(false);
        }
    }
}
