using MoleManor.Publisher.Ui;

namespace MoleManor.Publisher.Dialogs;

/// <summary>How a dialog ended.</summary>
public enum DialogResult
{
    Confirmed,
    Cancelled,

    /// <summary>Closed by its × or Escape (or a click on a dialog without buttons); no action ran.</summary>
    Closed,

    /// <summary>Another dialog took its place; no action ran.</summary>
    Replaced,
}

/// <summary>
/// One open confirmation dialog: a shaded screen with a card holding the title, the content, the
/// confirm and cancel buttons and the × close button. Built by <see cref="DialogService.Show"/>; it
/// closes itself (and destroys its canvas) before running the chosen action, and runs at most one.
/// </summary>
public sealed class DialogPanel : ModalPanel
{
    private readonly DialogRequest _request;

    private DialogPanel(DialogRequest request) => _request = request;

    public DialogRequest Request => _request;
    public Label Title { get; private set; } = null!;
    public Label Content { get; private set; } = null!;

    /// <summary>The confirm and cancel buttons; none when the request hides the buttons.</summary>
    public Button? ConfirmButton { get; private set; }

    public Button? CancelButton { get; private set; }

    /// <summary>The × button; none when hidden.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>The play mark on the confirm button of a confirm-by-video dialog.</summary>
    public Image? VideoMark { get; private set; }

    /// <summary>How the dialog ended; none while it is open.</summary>
    public DialogResult? Result { get; private set; }

    internal static DialogPanel Build(DialogRequest request)
    {
        Canvas canvas = PublisherUi.Canvas("DialogCanvas", 10);
        SceneObject root = canvas.SceneObject;
        Image shade = PublisherUi.Stretched(root, "Shade", PublisherUi.Shade);
        Vec2 size = request.Large ? new Vec2(1000, 600) : new Vec2(760, 440);
        Image card = PublisherUi.Place(UiFactory.Image(shade.SceneObject, "Card", size, PublisherUi.Card), new Vec2(0.5f, 0.5f), Vec2.Zero, size);
        float titleSize = request.Large ? 60f : 52f;
        Label title = PublisherUi.Text(card.SceneObject, "Title", request.Title, titleSize, PublisherUi.Ink,
            new Vec2(0.5f, 1f), new Vec2(0, -40), new Vec2(size.x - 200, titleSize * 1.6f));
        Label content = UiFactory.Label(card.SceneObject, "Content", request.Content, request.Large ? 44f : 38f, Vec2.Zero, TextAnchor.MiddleCenter, PublisherUi.SoftInk);
        content.Wrap = true;
        float top = 60 + titleSize * 1.6f, bottom = request.ShowButtons ? 180 : 60;
        content.Rect.Stretch(left: 60, right: 60, top: top, bottom: bottom);
        // A text longer than the card holds makes the card taller, so that none of it runs past the card.
        float need = content.GetPreferredSize(size.x - 120).y - (size.y - top - bottom);
        if (need > 0)
            card.Rect.SizeDelta = new Vec2(size.x, size.y + MathF.Ceiling(need));

        var panel = new DialogPanel(request) { Title = title, Content = content };
        if (request.ShowButtons)
        {
            var buttonSize = new Vec2(size.x * 0.36f, 110);
            float gap = size.x * 0.22f;
            Button cancel = PublisherUi.Button(card.SceneObject, "CancelButton", request.CancelText, PublisherUi.Cancel,
                new Vec2(0.5f, 0f), new Vec2(-gap, 50), buttonSize);
            Button confirm = PublisherUi.Button(card.SceneObject, "ConfirmButton", request.ConfirmText, PublisherUi.Confirm,
                new Vec2(0.5f, 0f), new Vec2(gap, 50), buttonSize);
            // The pivot of a bottom anchor is the button's bottom edge; centre them on the offsets instead.
            cancel.Rect.Pivot = confirm.Rect.Pivot = new Vec2(0.5f, 0f);
            cancel.OnClick.AddListener(panel.Cancel);
            confirm.OnClick.AddListener(panel.Confirm);
            if (request.ConfirmByVideo)
                panel.VideoMark = AddVideoMark(confirm);
            panel.ConfirmButton = confirm;
            panel.CancelButton = cancel;
        }
        else
        {
            // Nothing else would let the player out: the card itself takes the click.
            card.SceneObject.AddComponent<Button>().OnClick.AddListener(panel.Close);
        }
        if (request.CloseButton != CloseButtonMode.Hidden)
        {
            Button close = PublisherUi.Button(card.SceneObject, "CloseButton", "×", new Color4(0.86f, 0.85f, 0.82f, 1f),
                new Vec2(1f, 1f), new Vec2(-18, -18), new Vec2(72, 72), 56f);
            UiFactory.ButtonLabel(close)!.Color = PublisherUi.SoftInk;
            close.Interactable = request.CloseButton == CloseButtonMode.Enabled;
            close.OnClick.AddListener(panel.Close);
            panel.CloseButton = close;
        }
        root.AddComponent(panel);
        return panel;
    }

    private static Image AddVideoMark(Button confirm)
    {
        Image mark = PublisherUi.Place(UiFactory.Image(confirm.SceneObject, "VideoMark", new Vec2(40, 40), Color4.White),
            new Vec2(0f, 0.5f), new Vec2(34, 0), new Vec2(40, 40));
        mark.Texture = PublisherUi.PlayMark;
        mark.RaycastTarget = false;
        Label? label = UiFactory.ButtonLabel(confirm);
        label?.Rect.Stretch(left: 56);
        return mark;
    }

    /// <summary>Closes the dialog and runs the confirm action (the confirm button, Enter, the pad's South button).</summary>
    public void Confirm() => Finish(DialogResult.Confirmed, _request.OnConfirm);

    /// <summary>Closes the dialog and runs the cancel action.</summary>
    public void Cancel() => Finish(DialogResult.Cancelled, _request.OnCancel);

    /// <summary>Closes the dialog without running either action.</summary>
    public void Close() => Finish(DialogResult.Closed, null);

    internal void Close(DialogResult result) => Finish(result, null);

    private void Finish(DialogResult result, Action? action)
    {
        if (Result is not null)
            return;
        Result = result;
        Log.Info("Dialog {0}: {1}", _request.Title, result);
        CloseModal();
        RunSafely(action, "Dialog action of " + _request.Title);
    }

    protected override void OnUpdate()
    {
        if (Result is not null)
            return;
        if (Input.GetButtonDown(GamepadButton.South) && _request.ShowButtons)
            Confirm();
        else if (Input.GetButtonDown(GamepadButton.East) && _request.AllowClose)
            Close();
    }

    public override bool OnKeyDown(Key key)
    {
        if (Result is not null)
            return false;
        if (key == Key.Enter && _request.ShowButtons)
        {
            Confirm();
            return true;
        }
        if (key == Key.Escape && _request.AllowClose)
        {
            Close();
            return true;
        }
        // A modal dialog keeps Escape from reaching the game even when it cannot be closed with it.
        return key == Key.Escape;
    }
}
