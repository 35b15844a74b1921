namespace MoleManor.Engine.Storage;

/// <summary>Where a file the game writes on request (a screenshot) may go: a new name or a regular file, nothing else.</summary>
public static class FileTargets
{
    /// <summary>
    /// Null when path names nothing yet or a regular file (which a write may replace); otherwise why it must
    /// not be written: a link (never followed nor replaced), a folder, a device, pipe or socket.
    /// </summary>
    public static string? WhyNotWritable(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
            return "is a link";
        if (Directory.Exists(path))
            return "is a folder";
        if (!info.Exists)
            return null;
        return UnixFiles.IsRegularFile(path) == false ? "is a device, pipe or socket, not a regular file" : null;
    }
}
