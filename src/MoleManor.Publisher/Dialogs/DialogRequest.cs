namespace MoleManor.Publisher.Dialogs;

/// <summary>How the dialog's own close button (the × in its corner) appears.</summary>
public enum CloseButtonMode
{
    Hidden,

    /// <summary>Shown greyed out; clicking it does nothing.</summary>
    Disabled,

    /// <summary>Shown; clicking it closes the dialog without running either action.</summary>
    Enabled,
}

/// <summary>What a confirmation dialog shows and does (see <see cref="DialogService.Show"/>).</summary>
public sealed class DialogRequest
{
    public string Title { get; init; } = "";
    public string Content { get; init; } = "";
    public string ConfirmText { get; init; } = "确定";
    public string CancelText { get; init; } = "取消";

    /// <summary>Runs after the dialog closed, when the player pressed confirm (or Enter, or the pad's South button).</summary>
    public Action? OnConfirm { get; init; }

    /// <summary>Runs after the dialog closed, when the player pressed cancel.</summary>
    public Action? OnCancel { get; init; }

    /// <summary>Whether the confirm and cancel buttons are shown. A dialog without them closes on a click.</summary>
    public bool ShowButtons { get; init; } = true;

    public CloseButtonMode CloseButton { get; init; } = CloseButtonMode.Enabled;

    /// <summary>Escape (or the pad's East button) closes the dialog without running either action.</summary>
    public bool AllowClose { get; init; } = true;

    /// <summary>The large card (1000x600 UI units instead of 760x440).</summary>
    public bool Large { get; init; }

    /// <summary>The confirm button carries the video mark: confirming starts a rewarded video.</summary>
    public bool ConfirmByVideo { get; init; }
}
