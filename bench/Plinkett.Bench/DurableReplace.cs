using System.Runtime.InteropServices;

namespace Plinkett.Bench;

/// <summary>
/// The reference for one save: a durable replace written the plain way, with no game code: the old file
/// kept as a backup, a temporary file written and flushed, renamed over the target, the folder synced.
/// </summary>
public static class DurableReplace
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(path)) File.Copy(path, path + ".bak", overwrite: true);
        File.Move(temp, path, overwrite: true);
        SyncFolder(dir);
    }

    const int ReadOnlyDirectory = 0x10000; // O_RDONLY | O_DIRECTORY on Linux

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    static extern int Close(int fd);

    static void SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        var fd = Open(dir, ReadOnlyDirectory);
        if (fd < 0) return;
        Fsync(fd);
        Close(fd);
    }
}
