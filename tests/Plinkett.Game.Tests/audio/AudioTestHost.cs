using Plinkett.Engine;
using Plinkett.Sdk.Haptics;
using Plinkett.Game.Audio;
using Plinkett.Game.Content;
using Plinkett.Game.Data;

namespace Plinkett.Game.Tests;

/// <summary>
/// A virtual-clock host with a progress tree, the audio manager put in by its loader as the first
/// scene does, and the vibration manager on a haptics library that records what reaches it.
/// </summary>
public sealed class AudioTestHost : IDisposable
{
    /// <param name="record">Fills the tree by hand; without it the player record is created or loaded from the data directory.</param>
    /// <param name="dataDirectory">A directory kept between hosts (a restart); a fresh temporary one when null.</param>
    public AudioTestHost(Action<DataManager>? record = null, bool loadAudio = true, string? dataDirectory = null)
    {
        Harness = new HostHarness(dataDirectory, configure: o => o.LogToFile = false);
        ArchiveKey.Use(DataTestHost.TestKey);
        Harness.Backend.Width = 540;
        Harness.Backend.Height = 960;
        Data = new GameObject("Data").AddComponent<DataManager>();
        if (record != null) record(Data);
        else new GameObject("RecordLoader").AddComponent<AccountConfig>().OnLoadedConverter();
        Haptics.Current = HapticsLog;
        if (!loadAudio) return;
        AudioContent.AddAudioManagerLoader();
        Vibrate = AudioContent.AddVibrateManager();
        Harness.Frame();
        Audio = AudioManager.mInstance ?? throw new InvalidOperationException("no audio manager");
    }

    public HostHarness Harness { get; }
    public DataManager Data { get; }
    public AudioManager Audio { get; } = null!;
    public VibrateManager Vibrate { get; } = null!;
    public RecordingHaptics HapticsLog { get; } = new();

    /// <summary>What the loading step does with the stored settings.</summary>
    public void ApplyStoredSettings()
    {
        Audio.UpdateAudioSetting();
        Vibrate.UpdateVibrateSetting();
    }

    public string Stored(string key) => Data.getDataItemDeep(key)?.mValue ?? throw new KeyNotFoundException(key);

    public static AudioClip Clip(string file) => AudioContent.LoadEffect(file) ?? throw new FileNotFoundException(file);

    public static AudioClip Music(string file) => AudioContent.LoadMusic(file) ?? throw new FileNotFoundException(file);

    public void Dispose() => Harness.Dispose();
}

/// <summary>A haptics library that remembers every call made to it, in order.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public List<string> Calls { get; } = new();

    public IEnumerable<HapticImpact> Impacts => Calls.Where(c => c.StartsWith("impact ", StringComparison.Ordinal))
        .Select(c => Enum.Parse<HapticImpact>(c["impact ".Length..]));

    public void Prepare() => Calls.Add("prepare");

    public void Release() => Calls.Add("release");

    public void Impact(HapticImpact impact) => Calls.Add("impact " + impact);
}
