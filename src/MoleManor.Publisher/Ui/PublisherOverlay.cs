namespace MoleManor.Publisher.Ui;

/// <summary>
/// The framework's modal layer: while a dialog or a full-screen ad is open the game is held (a hold of
/// the time scale at 0, released when the last one closes) and should neither read its controls nor
/// lock the cursor.
/// </summary>
public static class PublisherOverlay
{
    /// <summary>Draw order of the framework's canvases, above every game canvas.</summary>
    public const int SortOrder = 1000;

    private static readonly List<Component> Open = new();

    // The owner of the overlay's hold on the time scale.
    private static readonly object TimeHold = new();

    /// <summary>True while a dialog or a full-screen ad of the framework is on screen.</summary>
    public static bool IsOpen
    {
        get
        {
            Open.RemoveAll(static c => !c.IsAlive);
            return Open.Count > 0;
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
        if (!Open.Remove(panel))
            return;
        if (!IsOpen && EngineHost.HasCurrent)
            Time.Release(TimeHold);
    }

    /// <summary>Forgets open panels (a fresh host in tests).</summary>
    public static void Reset() => Open.Clear();
}
