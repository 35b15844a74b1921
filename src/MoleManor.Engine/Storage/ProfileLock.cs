namespace MoleManor.Engine.Storage;

/// <summary>
/// The advisory lock that keeps two copies of the game off one preference store: the file "NAME.lock"
/// beside the store, held open without sharing for as long as the copy runs. The system lets go of it
/// when the process ends in any way (.NET takes flock on it on Linux and macOS; on Windows the share
/// mode lasts as long as the handle), so a lock file left by a copy that died never blocks a start.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    private readonly FileStream _file;

    private ProfileLock(FileStream file) => _file = file;

    /// <summary>The lock file of the store at storePath.</summary>
    public static string PathFor(string storePath) => Path.GetFullPath(storePath) + ".lock";

    /// <summary>
    /// Takes the lock of the store at storePath. None with heldElsewhere set when another running process
    /// holds it; none with problem set when the lock file cannot be made at all (a read-only profile, a
    /// file where the folder should be): the game then runs unguarded, as it did before locks.
    /// </summary>
    public static ProfileLock? TryTake(string storePath, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        string path = PathFor(storePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return new ProfileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Profile lock {path} could not be taken ({e.Message}); a second copy of the game on this profile would not be stopped";
            return null;
        }
    }

    // EWOULDBLOCK from flock on Linux (11) and macOS (35); a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>Lets go of the lock (the file stays, harmless, for the next start).</summary>
    public void Dispose() => _file.Dispose();
}
