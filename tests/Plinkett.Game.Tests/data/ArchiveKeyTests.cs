/*
 * Checks that Configure refuses unusable archive keys with an error that names the setting but not
 * the key, and that the key in the game's own settings file is accepted, masked in the log and
 * good for an encrypt and decrypt round trip.
 */
using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.Tests;

public class ArchiveKeyTests
{
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("", "missing")]
    [InlineData("short", "it has 5")]
    [InlineData("ninechars", "it has 9")]
    [InlineData("Schlüsse", "outside ASCII")]
    [InlineData("\u0001\u0001\u0001\u0001\u0001\u0001\u0001\u0001", "weak DES key")]
    public void Unusable_keys_fail_with_an_error_that_names_the_setting(string? key, string reason)
    {
        var e = Assert.Throws<ArchiveKeyException>(() => ArchiveKey.Configure(Settings.Empty.With(("Archive:Key", key))));
        Assert.Contains("Archive:Key", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // Null and empty keys are skipped, as they leave no text to look for.
        if (!string.IsNullOrEmpty(key)) Assert.DoesNotContain(key, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_setting_is_a_usable_key_and_is_never_logged()
    {
        // Five steps up lead from the build output folder to the root that holds src, so moving
        // this project to another depth breaks the path.
        var path = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Plinkett", "appsettings.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var key = doc.RootElement.GetProperty("Archive").GetProperty("Key").GetString()!;
        using var h = new HostHarness(configure: o => o.LogToFile = false);
        ArchiveKey.Configure(Settings.Empty.With(("Archive:Key", key)));
        Log.Info("the key is " + key);
        Assert.Contains(h.LogLines, l => l.Line == "the key is ***");
        Assert.DoesNotContain(h.LogLines, l => l.Line.Contains(key, StringComparison.Ordinal));
        Assert.Equal("round trip", ArchiveFormat.Decrypt(ArchiveFormat.Encrypt("round trip")));
    }
}
