using Plinkett.Engine;
using Plinkett.Sdk.Haptics;
using Plinkett.Sdk.Localisation;
using Plinkett.Game.Data;

namespace Plinkett.Game.Tests;

/// <summary>What one run sets up ends with its host: the next host starts clean, with no hand reset between.</summary>
public sealed class HostStateTests
{
    [Fact]
    public void A_new_host_has_no_archive_key_haptics_or_language_from_the_one_before()
    {
        var haptics = new RecordingHaptics();
        using (new HostHarness(configure: o => o.LogToFile = false))
        {
            ArchiveKey.Use(DataTestHost.TestKey);
            Haptics.Current = haptics;
            Localization.CurrentLanguage = "Japanese";
            Assert.True(ArchiveKey.IsConfigured);
            Assert.Same(haptics, Haptics.Current);
        }

        Assert.False(ArchiveKey.IsConfigured);
        Assert.Throws<InvalidOperationException>(() => ArchiveKey.Use(DataTestHost.TestKey));

        using (new HostHarness(configure: o => o.LogToFile = false))
        {
            Assert.False(ArchiveKey.IsConfigured);
            Assert.Throws<InvalidOperationException>(() => ArchiveFormat.Encrypt("no key yet"));
            Assert.IsType<DesktopHaptics>(Haptics.Current);
            Assert.Equal("English", Localization.CurrentLanguage);
        }
    }
}
