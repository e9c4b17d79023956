using System.Runtime.InteropServices;

namespace Plinkett.Engine;

/// <summary>What a name in a folder is.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    Link,
    /// <summary>A FIFO, a device or a socket: opening one can block for good or read without end.</summary>
    Other,
}

/// <summary>A file the game reads or writes is something else (a FIFO, a device, a link where none may be).</summary>
public sealed class NotRegularFileException(string path, FileKind kind)
    : IOException($"{Path.GetFileName(path)} is {Describe(kind)}, not a regular file")
{
    public string FilePath { get; } = path;

    public FileKind Kind { get; } = kind;

    static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Link => "a link",
        _ => "a FIFO, device or socket",
    };
}

/// <summary>
/// Looks at a name without opening it: .NET opens a FIFO with a plain open(), which waits for a writer
/// for good, and its file checks cannot tell a FIFO from a file. On Linux this asks statx; elsewhere it
/// answers from what .NET can see.
/// </summary>
public static class FileCheck
{
    /// <summary>The kind of <paramref name="path"/>; a link is followed unless <paramref name="followLinks"/> is false. A folder that may not be searched throws <see cref="UnauthorizedAccessException"/>.</summary>
    public static FileKind Of(string path, bool followLinks = true)
    {
        if (Stat(path, followLinks) is not { } st) return ManagedKind(path, followLinks);
        return st.Mode switch
        {
            0 => FileKind.Missing,
            _ => (st.Mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0xA000 => FileKind.Link,
                _ => FileKind.Other,
            },
        };
    }

    /// <summary>Throws <see cref="NotRegularFileException"/> unless the name is a regular file (after links) or missing.</summary>
    public static void RegularOrMissing(string path)
    {
        var kind = Of(path);
        if (kind is not (FileKind.Regular or FileKind.Missing)) throw new NotRegularFileException(path, kind);
    }

    /// <summary>
    /// Reads a whole regular file, refusing anything else before it is opened, and one longer than
    /// <paramref name="maxBytes"/> (<see cref="FileTooLargeException"/>) before it is read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = long.MaxValue)
    {
        using var fs = OpenRegular(path);
        if (fs.Length > maxBytes) throw new FileTooLargeException(path, fs.Length, maxBytes);
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The first <paramref name="maxBytes"/> bytes of a regular file (all of a shorter one), refusing anything else before it is opened.</summary>
    public static byte[] ReadStart(string path, int maxBytes, out long length)
    {
        using var fs = OpenRegular(path);
        length = fs.Length;
        var bytes = new byte[Math.Min(length, maxBytes)];
        fs.ReadExactly(bytes);
        return bytes;
    }

    static FileStream OpenRegular(string path)
    {
        var kind = Of(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException("no file " + Path.GetFileName(path), path);
        if (kind != FileKind.Regular) throw new NotRegularFileException(path, kind);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
    }

    /// <summary>The device and inode of a name (links followed), or null where that cannot be told or it is missing.</summary>
    public static (ulong Device, ulong Inode)? Identity(string path) => Stat(path, followLinks: true) is { Mode: not 0 } st ? (st.Device, st.Inode) : null;

    /// <summary>The device and inode of an open file.</summary>
    public static (ulong Device, ulong Inode)? Identity(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return StatAt((int)handle.DangerousGetHandle(), "", AtEmptyPath) is { Mode: not 0 } st ? (st.Device, st.Inode) : null;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    readonly record struct Status(int Mode, ulong Device, ulong Inode);

    const int AtFdCwd = -100;
    const int AtSymlinkNoFollow = 0x100;
    const int AtEmptyPath = 0x1000;

    static Status? Stat(string path, bool followLinks) =>
        OperatingSystem.IsLinux() ? StatAt(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow) : null;

    static bool _noStatx;

    // Mode 0 means missing.
    static Status? StatAt(int dirFd, string path, int flags)
    {
        if (_noStatx) return null;
        Span<byte> buffer = stackalloc byte[256];
        int result;
        try
        {
            unsafe
            {
                fixed (byte* b = buffer) result = Native.statx(dirFd, path, flags, 0x7ff /* basic stats */, b);
            }
        }
        catch (EntryPointNotFoundException)
        {
            _noStatx = true;
            return null;
        }
        catch (DllNotFoundException)
        {
            _noStatx = true;
            return null;
        }
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                2 or 20 => new Status(0, 0, 0), // ENOENT, ENOTDIR
                13 => throw new UnauthorizedAccessException($"access to '{path}' is denied: {Marshal.GetPInvokeErrorMessage(errno)}"),
                38 => Unsupported(), // ENOSYS: an old kernel
                _ => throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}"),
            };
        }
        var mode = BitConverter.ToUInt16(buffer[28..30]);
        var inode = BitConverter.ToUInt64(buffer[32..40]);
        var device = ((ulong)BitConverter.ToUInt32(buffer[136..140]) << 32) | BitConverter.ToUInt32(buffer[140..144]);
        return new Status(mode, device, inode);
    }

    static Status? Unsupported()
    {
        _noStatx = true;
        return null;
    }

    static FileKind ManagedKind(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    static unsafe class Native
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
    }
}

/// <summary>A file longer than a setting allows is not read.</summary>
public sealed class FileTooLargeException(string path, long length, long limit)
    : IOException($"{Path.GetFileName(path)} is {length:N0} bytes, over the {limit:N0} read at start")
{
    public long Length { get; } = length;

    public long Limit { get; } = limit;
}
