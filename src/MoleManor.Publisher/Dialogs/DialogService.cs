namespace MoleManor.Publisher.Dialogs;

/// <summary>
/// The framework's modal confirmation dialog. One dialog at a time: showing a new one replaces the one
/// on screen (which closes without running its actions). The dialog holds the game while it is open
/// (see <see cref="Ui.PublisherOverlay"/>).
/// </summary>
public sealed class DialogService
{
    private DialogPanel? _open;

    /// <summary>The current host's dialog service, made on first use.</summary>
    public static DialogService Instance => HostRegistry.Shared(static () => new DialogService());

    /// <summary>The dialog on screen, if any.</summary>
    public DialogPanel? Current => _open.Exists() ? _open : null;

    public bool IsOpen => Current is not null;

    /// <summary>Opens the dialog in the running host's scene; its actions run later, when the player answers.</summary>
    public DialogPanel Show(DialogRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Current?.Close(DialogResult.Replaced);
        Log.Info("Dialog: {0}", request.Title);
        _open = DialogPanel.Build(request);
        return _open;
    }
}
