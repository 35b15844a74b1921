using System.Runtime.InteropServices;

namespace MoleManor.Engine.Storage;

/// <summary>The two file-system questions .NET leaves to the C library on Linux: a file's kind and a folder's sync.</summary>
internal static unsafe partial class UnixFiles
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every architecture
    private const int KindMask = 0xF000;
    private const int RegularKind = 0x8000;
    private const int OpenReadOnlyCloseOnExec = 0x80000;

    /// <summary>False when path (links followed) is a device, pipe, socket or folder; null when that cannot be told here.</summary>
    public static bool? IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        byte* buffer = stackalloc byte[256];
        try
        {
            if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
                return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null; // a C library older than statx
        }
        int mode = *(ushort*)(buffer + ModeOffset);
        return (mode & KindMask) == RegularKind;
    }

    /// <summary>
    /// Flushes folder's entries to disk, so a file just renamed into it survives a power cut under its
    /// new name. Best effort: false when the folder cannot be synced.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
            return true; // elsewhere the rename is left to the system
        int fd = Open(folder, OpenReadOnlyCloseOnExec);
        if (fd < 0)
            return false;
        try
        {
            return Fsync(fd) == 0;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
