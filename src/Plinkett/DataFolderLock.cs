namespace Plinkett;

/// <summary>
/// An operating-system lock on a file in the data folder, held while the game runs, so that two copies
/// never write the same record. A second copy fails to take it and stops with exit code 3.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "plinkett.lock";

    readonly FileStream? _stream;

    DataFolderLock(FileStream? stream) => _stream = stream;

    public static DataFolderLock Acquire(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            try
            {
                return new DataFolderLock(new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No lock file can be made (a read-only folder, a full disk): nothing can be written there
                // by a second copy either, so play on without one. One made meanwhile is taken below.
                if (!File.Exists(path)) return new DataFolderLock(null);
            }
        }
        try
        {
            // Opened for reading, so that a read-only folder can be locked too.
            return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
        catch (IOException)
        {
            throw Running(dataDirectory);
        }
    }

    static StartupException Running(string dataDirectory) =>
        new($"the game is already running on the data folder {dataDirectory}", 3);

    public void Dispose() => _stream?.Dispose();
}
