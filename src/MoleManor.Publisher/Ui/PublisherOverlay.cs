namespace MoleManor.Publisher.Ui;

/// <summary>
/// The framework's modal layer: while a dialog or a full-screen ad is open the game is held (a hold of
/// the time scale at 0, released when the last one closes) and should neither read its controls nor
/// lock the cursor.
/// </summary>
public static class PublisherOverlay
{
    /// <summary>Draw order of the framework's canvases: the dialogs and ads layer (<see cref="UiLayer"/>), above the game's screens.</summary>
    public const int SortOrder = UiLayer.Dialogs;

    // The current host's open panels.
    private sealed class OpenPanels : List<Component>;

    private static List<Component> Open => HostRegistry.Shared<OpenPanels>();

    // The owner of the overlay's hold on the time scale.
    private static readonly object TimeHold = new();

    /// <summary>True while a dialog or a full-screen ad of the framework is on screen.</summary>
    public static bool IsOpen
    {
        get
        {
            if (HostRegistry.Find<OpenPanels>() is not { } open)
                return false;
            open.RemoveAll(static c => !c.IsAlive);
            return open.Count > 0;
        }
    }

    /// <summary>A modal panel opened: the game's time is held while any is open.</summary>
    internal static void Enter(Component panel)
    {
        Time.Hold(TimeHold, 0f);
        if (!Open.Contains(panel))
            Open.Add(panel);
        Input.CursorLocked = false;
    }

    /// <summary>A modal panel closed: the last one gives the game its time back.</summary>
    internal static void Leave(Component panel)
    {
        if (HostRegistry.Find<OpenPanels>() is not { } open || !open.Remove(panel))
            return;
        if (!IsOpen)
            Time.Release(TimeHold);
    }
}
