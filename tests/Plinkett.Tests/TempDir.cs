/*
 * Creates a uniquely named folder on construction and deletes it, contents included, on Dispose.
 */
namespace Plinkett.Tests;

/// <summary>A folder of the test's own, removed after.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("plinkett-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException leaving Dispose would fail a test whose own checks had passed.
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException) { }
    }
}
