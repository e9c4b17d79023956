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
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException)
        {
            // A read-only folder: lock the file if it is there; if not, nothing can be written there anyway.
            if (!File.Exists(path)) return new DataFolderLock(null);
            try
            {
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
        catch (IOException) when (File.Exists(path) || Directory.Exists(path))
        {
            throw Running(dataDirectory);
        }
        catch (IOException)
        {
            // No lock file can be made (a full disk): play on; the saves will say why they fail.
            return new DataFolderLock(null);
        }
    }

    static StartupException Running(string dataDirectory) =>
        new($"the game is already running on the data folder {dataDirectory}", 3);

    public void Dispose() => _stream?.Dispose();
}
