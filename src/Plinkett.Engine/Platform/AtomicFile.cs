namespace Plinkett.Engine;

/// <summary>
/// Replaces files so that a crash or a full disk leaves either the old content or the new, never half
/// of each: write a temporary file in the same folder, flush it to disk, then rename it over the target.
/// </summary>
public static class AtomicFile
{
    static long _writes;

    /// <summary>Files replaced so far in this process (benchmarks tell frames that saved from those that did not).</summary>
    public static long WriteCount => Interlocked.Read(ref _writes);

    /// <summary>
    /// Asked before every write, on the writing thread; it throws when this process may no longer write
    /// (the program's data folder lock was taken by another copy). The write then fails like any other.
    /// </summary>
    public static Action? BeforeWrite { get; set; }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; with a backup path, the previous file is kept there.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null, bool durable = true)
    {
        BeforeWrite?.Invoke();
        var (dir, temp) = Names(path);
        Directory.CreateDirectory(dir);
        using (var fs = CreateFresh(temp))
        {
            fs.Write(bytes);
            if (durable) fs.Flush(flushToDisk: true);
        }
        if (backupPath != null && FileCheck.Of(path, followLinks: false) == FileKind.Regular)
        {
            // The backup is the last file that was written whole, so a damaged target can fall back to it.
            // It is linked under a name of its own and renamed over the old backup: at every moment one
            // backup is there (removing the old one first would leave none for a moment).
            var backupTemp = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(backupPath))!, "." + Path.GetFileName(backupPath) + ".tmp");
            DeleteName(backupTemp);
            if (!HardLink(path, backupTemp))
            {
                using var copy = CreateFresh(backupTemp);
                using (var from = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0)) from.CopyTo(copy);
                if (durable) copy.Flush(flushToDisk: true);
            }
            File.Move(backupTemp, backupPath, overwrite: true);
        }
        File.Move(temp, path, overwrite: true);
        if (durable) SyncDirectory(dir);
        Interlocked.Increment(ref _writes);
    }

    /// <summary>
    /// A new file under a name that may hold a leftover of a killed write: the name is removed (a link is
    /// removed, not followed) and the file made with O_EXCL, so an existing name or a link planted meanwhile
    /// is refused and nothing outside the folder is ever opened for writing.
    /// </summary>
    static FileStream CreateFresh(string path)
    {
        DeleteName(path);
        // Unbuffered: the bytes go down in one write, and no buffer is made for each save.
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.None);
    }

    static void DeleteName(string path)
    {
        // A folder in the way is left to make the open fail with a clear error.
        if (FileCheck.Of(path, followLinks: false) is FileKind.Missing or FileKind.Directory) return;
        File.Delete(path);
    }

    static bool HardLink(string existing, string newName)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return Native.link(existing, newName) == 0;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    // The folder and temporary name of the last few files, per thread: a writer that saves the same files
    // over and over builds no names.
    [ThreadStatic] static (string Path, string Dir, string Temp)[]? _names;

    static (string Dir, string Temp) Names(string path)
    {
        var names = _names ??= new (string, string, string)[4];
        foreach (var n in names)
            if (ReferenceEquals(n.Path, path)) return (n.Dir, n.Temp);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
        Array.Copy(names, 0, names, 1, names.Length - 1);
        names[0] = (path, dir, temp);
        return (dir, temp);
    }

    public static void WriteAllText(string path, string text, System.Text.Encoding encoding, string? backupPath = null, bool durable = true)
    {
        var preamble = encoding.GetPreamble();
        var bytes = new byte[preamble.Length + encoding.GetByteCount(text)];
        preamble.CopyTo(bytes, 0);
        encoding.GetBytes(text, 0, text.Length, bytes, preamble.Length);
        WriteAllBytes(path, bytes, backupPath, durable);
    }

    /// <summary>
    /// Makes the rename itself durable: the folder's entry is flushed too. .NET cannot open a folder
    /// as a file, so on Unix the folder is opened and synced through the C library. False where that
    /// was not possible (the replace itself has still happened).
    /// </summary>
    internal static bool SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var fd = Native.open(dir, 0 /* read only: enough to sync a folder */);
            if (fd < 0) return false;
            try { return Native.fsync(fd) == 0; }
            finally { Native.close(fd); }
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        internal static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        internal static extern int link([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string oldPath, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string newPath);
    }
}
