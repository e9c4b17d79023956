using System.Runtime.InteropServices;
using Plinkett.Engine;
using Plinkett.Engine.Raylib;

namespace Plinkett.Engine.Raylib.Tests;

/// <summary>
/// The real sound device path, on a machine without a sound card: the sound library is pointed at
/// its "null" output, which opens like a card and throws the samples away.
/// </summary>
public sealed class AudioDeviceTests : IDisposable
{
    static readonly string Config = Path.Combine(Path.GetTempPath(), "plinkett-null-sound-" + Environment.ProcessId + ".conf");
    readonly RaylibAudioDevice? _device;
    readonly string _sounds = Path.Combine(AppContext.BaseDirectory, "assets", "sounds");

    // The sound library reads its settings through the C environment, which .NET's own setter leaves alone.
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv(string name);

    public AudioDeviceTests()
    {
        File.WriteAllText(Config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        SetEnv("ALSA_CONFIG_PATH", Config, 1);
        _device = RaylibAudioDevice.TryOpen();
    }

    public void Dispose()
    {
        _device?.Dispose();
        UnsetEnv("ALSA_CONFIG_PATH");
        File.Delete(Config);
    }

    RaylibAudioDevice Device => _device ?? throw new InvalidOperationException("the null sound output did not open");

    /// <summary>Updates the device in small real steps until the condition holds or a couple of seconds pass.</summary>
    void UpdateUntil(Func<bool> done, int steps = 200)
    {
        for (var i = 0; i < steps && !done(); i++)
        {
            Thread.Sleep(10);
            Device.Update(0.01f);
        }
    }

    [Fact]
    public void Effects_play_pause_resume_and_end_and_a_looping_one_keeps_going()
    {
        Assert.False(Device.IsSilent);
        var coin = Device.Load(Path.Combine(_sounds, "coin.wav"), streamed: false);
        Assert.NotNull(coin);
        Assert.InRange(coin!.Length, 0.4f, 0.6f);
        var once = Device.Play(coin, 0.5f, loop: false);
        var looped = Device.Play(coin, 0.5f, loop: true);
        Assert.NotEqual(once, looped);
        Assert.True(Device.IsPlaying(once));
        Device.Pause(once);
        Assert.False(Device.IsPlaying(once));
        // A paused voice does not end while time passes.
        for (var i = 0; i < 20; i++) Device.Update(0.05f);
        Device.Resume(once);
        Assert.True(Device.IsPlaying(once));
        UpdateUntil(() => !Device.IsPlaying(once));
        Assert.False(Device.IsPlaying(once));
        Assert.True(Device.IsPlaying(looped), "a looping effect starts again when it ends");
        Device.SetVolume(looped, 0.1f);
        Device.Stop(looped);
        Assert.False(Device.IsPlaying(looped));
    }

    [Fact]
    public void Music_streams_loops_until_stopped_and_a_missing_file_is_refused()
    {
        var music = Device.Load(Path.Combine(_sounds, "music_mine.wav"), streamed: true);
        Assert.NotNull(music);
        Assert.True(music!.Streamed);
        var voice = Device.Play(music, 0.4f, loop: true);
        for (var i = 0; i < 30; i++)
        {
            Thread.Sleep(5);
            Device.Update(0.005f);
        }
        Assert.True(Device.IsPlaying(voice));
        Device.Pause(voice);
        Assert.False(Device.IsPlaying(voice));
        Device.Resume(voice);
        Assert.True(Device.IsPlaying(voice));
        Device.Stop(voice);
        Assert.False(Device.IsPlaying(voice));
        Assert.Null(Device.Load(Path.Combine(_sounds, "no_such_sound.wav"), streamed: false));
    }
}
