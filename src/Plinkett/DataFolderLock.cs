using Plinkett.Engine;

namespace Plinkett;

/// <summary>
/// An operating-system lock on a file in the data folder, held while the game runs, so that two copies
/// never write the same record. A second copy fails to take it and stops with exit code 3. The lock is
/// on the file, not on its name: when the folder is deleted under a running game, the next write finds
/// the name gone, takes the lock anew on a new file, and a second copy started after is still refused;
/// when another copy got there first, this one writes nothing more.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "plinkett.lock";

    readonly string _dataDirectory;
    readonly string _path;
    FileStream? _stream;
    // The held file's device and inode, told once: an open file's never change, so a write costs one stat.
    (ulong Device, ulong Inode)? _held;
    bool _lost;

    DataFolderLock(string dataDirectory, FileStream? stream)
    {
        _dataDirectory = dataDirectory;
        _path = Path.Combine(dataDirectory, FileName);
        _stream = stream;
        _held = stream == null ? null : FileCheck.Identity(stream.SafeFileHandle);
    }

    public static DataFolderLock Acquire(string dataDirectory) => new(dataDirectory, Take(dataDirectory));

    static FileStream? Take(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        // A FIFO there would block the open for good, a link would lock a file elsewhere.
        var kind = FileCheck.Of(path, followLinks: false);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new StartupException($"{new NotRegularFileException(path, kind).Message} in the data folder {dataDirectory}; remove it", 2);
        if (kind == FileKind.Missing)
        {
            try
            {
                return new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No lock file can be made (a read-only folder, a full disk): nothing can be written there
                // by a second copy either, so play on without one. One made meanwhile is taken below.
                if (FileCheck.Of(path, followLinks: false) == FileKind.Missing) return null;
            }
        }
        try
        {
            // Opened for reading, so that a read-only folder can be locked too.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        catch (IOException)
        {
            throw Running(dataDirectory);
        }
    }

    /// <summary>
    /// Before each write: the lock must still be on the file the folder names. A lock file that went with
    /// its folder is taken anew; one another copy holds now stops this copy's writes (an exception the
    /// writer reports as a failed save).
    /// </summary>
    public void Check()
    {
        lock (this)
        {
            if (_lost) throw new IOException("another copy of the game holds the data folder now; this one writes nothing more");
            if (_stream == null || _held is not { } held) return;
            if (FileCheck.Identity(_path) == held) return;
            FileStream? again;
            try
            {
                Directory.CreateDirectory(_dataDirectory);
                again = Take(_dataDirectory);
            }
            catch (StartupException e)
            {
                _lost = true;
                Log.Warning("the data folder's lock was lost (" + e.Message + "); this copy writes nothing more");
                throw new IOException("another copy of the game holds the data folder now; this one writes nothing more");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The folder cannot be made again: the write that follows fails on its own.
                return;
            }
            if (again == null) return;
            _stream.Dispose();
            _stream = again;
            _held = FileCheck.Identity(again.SafeFileHandle);
            Log.Warning("the data folder's lock file was removed while the game ran; the lock is taken again");
        }
    }

    static StartupException Running(string dataDirectory) =>
        new($"the game is already running on the data folder {dataDirectory}", 3);

    public void Dispose()
    {
        lock (this) _stream?.Dispose();
    }
}
