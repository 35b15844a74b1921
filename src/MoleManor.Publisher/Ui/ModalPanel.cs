namespace MoleManor.Publisher.Ui;

/// <summary>
/// A framework panel that covers the game (a dialog, a rewarded video, the splash, the treasure
/// window): while it lives the game is held (<see cref="PublisherOverlay"/>) and it has the keyboard
/// focus. It sits on its own canvas's root object; closing destroys that canvas.
/// </summary>
public abstract class ModalPanel : Behaviour, IKeyHandler
{
    /// <summary>True once closed; a closed panel ignores every further answer.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Closes the panel: the game gets its time back before this returns.</summary>
    protected void CloseModal()
    {
        if (IsClosed)
            return;
        IsClosed = true;
        PublisherOverlay.Leave(this);
        SceneObject.Host.UI.RemoveFocus(this);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Runs a caller's action, logging instead of throwing.</summary>
    protected static void RunSafely(Action? action, string what)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("{0} failed: {1}", what, e);
        }
    }

    protected override void OnEnable()
    {
        PublisherOverlay.Enter(this);
        SceneObject.Host.UI.PushFocus(this);
    }

    protected override void OnDestroy()
    {
        IsClosed = true;
        PublisherOverlay.Leave(this);
        SceneObject.Host.UI.RemoveFocus(this);
    }

    /// <summary>Enter or Escape while the panel has the focus; true when used. Escape never reaches the game.</summary>
    public virtual bool OnKeyDown(Key key) => key == Key.Escape;
}
