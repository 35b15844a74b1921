namespace MoleManor.Engine.Hosting;

/// <summary>
/// The product a host runs, as the user's folders know it: the name of its folder in the per-user data
/// and state folders, and the environment variable that moves its saves and log to a folder of the
/// player's choosing (a profile).
/// </summary>
public sealed record ProductInfo(string FolderName, string ProfileVariable)
{
    /// <summary>
    /// Where the product's saves live: $ProfileVariable when set, else on Windows %APPDATA%\FolderName,
    /// elsewhere $XDG_DATA_HOME/FolderName or ~/.local/share/FolderName. getenv reads the environment
    /// (the process's by default).
    /// </summary>
    public string DataFolder(Func<string, string?>? getenv = null) => Folder(getenv, "XDG_DATA_HOME", "share");

    /// <summary>
    /// Where the product's log goes when no profile folder was given: $ProfileVariable when set (the
    /// profile keeps its log), else on Windows the save folder %APPDATA%\FolderName, elsewhere the
    /// per-user state folder, $XDG_STATE_HOME/FolderName or ~/.local/state/FolderName.
    /// </summary>
    public string StateFolder(Func<string, string?>? getenv = null) => Folder(getenv, "XDG_STATE_HOME", "state");

    private string Folder(Func<string, string?>? getenv, string xdgVariable, string localFolder)
    {
        getenv ??= Environment.GetEnvironmentVariable;
        string? profile = getenv(ProfileVariable);
        if (!string.IsNullOrEmpty(profile))
            return Path.GetFullPath(profile);
        // The XDG folders are Linux's; Windows keeps a player's saves (and its log with them) in %APPDATA%.
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), FolderName);
        string? xdg = getenv(xdgVariable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, FolderName);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", localFolder, FolderName);
    }
}
