/*
 * Checks that state held in static members lasts only as long as the host it was set under. Both
 * tests follow one pattern: change the state under a first host, dispose of it, look at the state
 * while no host lives, then start a second host and look again. The first covers the archive key,
 * haptics and language; the second covers layers, text measuring, the save writer and the player
 * record. New static state that a run can change should be reset with the host and checked here in
 * the same way.
 */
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
        // A key is accepted only while a host lives, so none can be left lying ready for the next
        // one.
        Assert.Throws<InvalidOperationException>(() => ArchiveKey.Use(DataTestHost.TestKey));

        using (new HostHarness(configure: o => o.LogToFile = false))
        {
            Assert.False(ArchiveKey.IsConfigured);
            // Without a key, encrypting throws and does not write something nobody could open.
            Assert.Throws<InvalidOperationException>(() => ArchiveFormat.Encrypt("no key yet"));
            Assert.IsType<DesktopHaptics>(Haptics.Current);
            Assert.Equal("English", Localization.CurrentLanguage);
        }
    }

    /// <summary>
    /// A save whose encoding throws makes the writer fail at will, with no need for a full or
    /// locked disk.
    /// </summary>
    sealed class Refused : SaveSnapshot
    {
        public override void Encode(System.Buffers.ArrayBufferWriter<byte> file) => throw new IOException("refused");
    }

    /// <summary>
    /// Gives the same size for any text; it is there to be told apart from the default measurer by
    /// its type.
    /// </summary>
    sealed class Wide : Plinkett.Engine.UI.ITextMeasurer
    {
        public System.Numerics.Vector2 Measure(string text, float fontSize, bool bold) => new(1000f, 1000f);
    }

    [Fact]
    public void A_new_host_has_no_layer_names_text_measurer_save_writer_or_record_state_from_the_one_before()
    {
        // Declared outside the host's block so that it can be compared with the second host's
        // writer.
        SaveWriter first;
        using (var host = new DataTestHost())
        {
            host.LoadRecord();
            GameLayers.Define();
            Layers.Define(20, "OnlyInTheFirst");
            Plinkett.Engine.UI.TextMeasure.measurer = new Wide();
            first = host.Harness.Host.Saves;
            // A minute between tries keeps a retry from getting in the way of the check below.
            first.RetryBaseMs = 60_000;
            first.Submit(Path.Combine(host.Harness.DataDirectory, "refused.dat"), null, new Refused());
            // The failure shows only after the submitted save has been tried, so the test waits
            // before it asks.
            first.WaitIdle();
            Assert.True(first.Failing);
            // The money item is removed so that the read below finds it missing and gives 0. The
            // second host repeats this, to see whether the first one left a trace.
            host.Manager.DeleteDataItem(host.Manager.getDataItemDeep(PlayerRecord.Money)!, host.Manager.getDataItemDeep(PlayerRecord.Group)!);
            Assert.Equal(0, PlayerRecord.Int(PlayerRecord.Money));
            // Loading may already have counted saves, so the check is on the difference and not on
            // a fixed number.
            var saves = PlayerRecord.SaveCount;
            PlayerRecord.Save();
            Assert.Equal(saves + 1, PlayerRecord.SaveCount);
            Assert.Equal(20, Layers.NameToLayer("OnlyInTheFirst"));
        }

        // Between hosts only the engine's own names are known, and texts are estimated.
        Assert.Equal(-1, Layers.NameToLayer("Scene"));
        Assert.Equal("UI", Layers.LayerToName(Layers.UI));
        Assert.IsType<Plinkett.Engine.UI.ApproximateTextMeasurer>(Plinkett.Engine.UI.TextMeasure.measurer);
        Assert.Equal(0, PlayerRecord.SaveCount);

        using (var host = new DataTestHost())
        {
            Assert.Equal(-1, Layers.NameToLayer("OnlyInTheFirst"));
            Assert.Equal(-1, Layers.NameToLayer("Scene"));
            Assert.IsType<Plinkett.Engine.UI.ApproximateTextMeasurer>(Plinkett.Engine.UI.TextMeasure.measurer);
            var second = host.Harness.Host.Saves;
            Assert.NotSame(first, second);
            Assert.False(second.Failing);
            // Back at the default of 1000 ms, not the 60,000 set on the first writer.
            Assert.Equal(1000, second.RetryBaseMs);
            Assert.Equal(0, second.Submitted);
            Assert.Equal(0, PlayerRecord.SaveCount);
            host.LoadRecord();
            host.Manager.DeleteDataItem(host.Manager.getDataItemDeep(PlayerRecord.Money)!, host.Manager.getDataItemDeep(PlayerRecord.Group)!);
            // The same key was already read as missing under the first host. It must be warned
            // about again here, exactly once, which would not happen if a memory of that warning
            // had outlived its host.
            var warned = host.Harness.Warnings.Count();
            Assert.Equal(0, PlayerRecord.Int(PlayerRecord.Money));
            Assert.Equal(warned + 1, host.Harness.Warnings.Count());
            Assert.Contains(host.Harness.Warnings, w => w.Contains("Account.Money is missing", StringComparison.Ordinal));
        }
    }
}
