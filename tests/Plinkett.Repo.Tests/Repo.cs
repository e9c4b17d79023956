/*
 * Walks up from the test binaries' folder to the nearest one holding Plinkett.sln, once at type
 * initialisation; reaching the drive's root without it throws.
 */
namespace Plinkett.Repo.Tests;

/// <summary>The repository these tests were built from.</summary>
public static class Repo
{
    public static readonly string Root = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Plinkett.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }
}
