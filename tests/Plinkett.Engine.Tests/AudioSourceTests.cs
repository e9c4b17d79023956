/*
 * Checks how sources play, pause, stop, loop and fade, without any sound being heard. The first
 * class runs a harness over generated WAV files and lets virtual time pass with RunSeconds,
 * reading isPlaying and time between steps. The second builds a GameHost on a backend with its own
 * audio device, a recorder wrapped around the silent one, to see which voices and volumes the
 * audio system sends to it. WriteWav is shared by both classes.
 */
using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own directory and host, and tests
    /// that run side by side do not meet.
    /// </summary>
    readonly string _assets = Path.Combine(Path.GetTempPath(), "plinkett-audio-" + Guid.NewGuid().ToString("N"));
    readonly HostHarness _h;

    public AudioSourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "sounds"));
        WriteWav(Path.Combine(_assets, "sounds", "one_second.wav"), 1f);
        WriteWav(Path.Combine(_assets, "sounds", "music.wav"), 2f);
        _h = new HostHarness(configure: o => { o.LogToFile = false; o.AssetsDirectory = _assets; });
    }

    public void Dispose()
    {
        // The host goes first, so that it has let go of the sound files before their directory is
        // deleted.
        _h.Dispose();
        Directory.Delete(_assets, recursive: true);
    }

    /// <summary>A silent 16-bit mono PCM file of the given length.</summary>
    internal static void WriteWav(string path, float seconds, int rate = 8000)
    {
        var samples = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals are written as bare bytes. A string would get a length prefix from
        // BinaryWriter and spoil the header.
        w.Write("RIFF"u8);
        // The size counts what follows the first 8 bytes: 36 bytes of header and two bytes a
        // sample. One second at 8000 Hz gives 36 + 16000 = 16036.
        w.Write(36 + samples * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // 1 is plain PCM, and the next value the single channel. The bytes per second and per
        // sample frame further down follow from these and the 16 bits, so a change to one must be
        // carried into the others.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        // Zero is silence in signed 16-bit samples.
        w.Write(new byte[samples * 2]);
    }

    /// <summary>
    /// The settings go in through the callback because playOnAwake acts as soon as the component is
    /// added; set afterwards it would come too late.
    /// </summary>
    static AudioSource Source(AudioClip? clip, bool loop = false, bool playOnAwake = false) =>
        new GameObject("Source").AddComponent<AudioSource>(s =>
        {
            s.clip = clip;
            s.loop = loop;
            s.playOnAwake = playOnAwake;
        });

    [Fact]
    public void Clips_load_from_the_assets_directory_once_per_path()
    {
        var clip = AudioClip.Load("sounds/one_second.wav");
        Assert.NotNull(clip);
        Assert.Equal(1f, clip.length, 3);
        Assert.Equal("one_second", clip.name);
        Assert.Same(clip, AudioClip.Load("sounds/one_second.wav"));
        // The relative and the full path lead to one clip, so clips are shared by the file they
        // name and not by the text of the path.
        Assert.Same(clip, AudioClip.Load(Path.Combine(_assets, "sounds", "one_second.wav")));
        Assert.True(_h.Host.Service<AudioSystem>().Device.IsSilent);

        Assert.Null(AudioClip.Load("sounds/missing.wav"));
        // Asked for twice, but the failure is reported once, as the single warning shows.
        Assert.Null(AudioClip.Load("sounds/missing.wav"));
        Assert.Single(_h.Warnings, w => w.Contains("missing.wav"));
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_by_itself()
    {
        var source = Source(AudioClip.Load("sounds/one_second.wav"));
        Assert.False(source.isPlaying);
        source.Play();
        Assert.True(source.isPlaying);
        _h.RunSeconds(0.5);
        Assert.True(source.isPlaying);
        // A range, since time moves in whole frames and need not land on 0.5. The next 0.6 s go
        // past the 1 s end.
        Assert.InRange(source.time, 0.45f, 0.52f);
        _h.RunSeconds(0.6);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void A_paused_source_is_not_playing_and_goes_on_from_where_it_was()
    {
        var source = Source(AudioClip.Load("sounds/one_second.wav"));
        source.Play();
        _h.RunSeconds(0.5);
        source.Pause();
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        var at = source.time;
        // Longer than the whole clip: had the time gone on during the pause, the source would have
        // ended.
        _h.RunSeconds(3);
        Assert.False(source.isPlaying);
        Assert.Equal(at, source.time);

        source.UnPause();
        Assert.True(source.isPlaying);
        // 0.5 s before the pause and 0.4 after make 0.9, still inside the clip; 0.2 more pass its
        // end.
        _h.RunSeconds(0.4);
        Assert.True(source.isPlaying);
        _h.RunSeconds(0.2);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Stop_ends_the_clip_and_a_second_play_starts_from_the_beginning()
    {
        var source = Source(AudioClip.Load("sounds/one_second.wav"));
        source.Play();
        _h.RunSeconds(0.6);
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        source.UnPause(); // nothing to go on with after a stop
        Assert.False(source.isPlaying);

        source.Play();
        // 0.6 s were played before the stop. Going on from there would end the clip at 0.4 s, so
        // playing after 0.9 proves a fresh start.
        _h.RunSeconds(0.9);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        var source = Source(AudioClip.Load("sounds/music.wav", streamed: true), loop: true);
        Assert.True(source.clip!.streamed);
        source.Play();
        _h.RunSeconds(5.1);
        Assert.True(source.isPlaying);
        // After 5.1 s of a 2 s clip the time has wrapped twice and still lies within one length.
        Assert.InRange(source.time, 0f, 2f);
        source.Stop();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Without_a_device_ended_voices_are_let_go_though_nobody_asks_and_a_pause_after_the_end_pauses_nothing()
    {
        var device = Assert.IsType<SilentAudioDevice>(_h.Host.Service<AudioSystem>().Device);
        var clip = AudioClip.Load("sounds/one_second.wav");
        var sources = Enumerable.Range(0, 50).Select(_ => Source(clip)).ToList();
        for (var round = 0; round < 20; round++)
        {
            foreach (var s in sources) s.Play();
            // Each round outlasts the 1 s clip, and nothing reads isPlaying meanwhile, so the
            // device has to drop ended voices from its own updates.
            _h.RunSeconds(1.5);
        }
        // A thousand plays, all ended: only the last round's can still be held.
        Assert.InRange(device.VoiceCount, 0, sources.Count);
        Assert.All(sources, s => Assert.False(s.isPlaying));

        var last = sources[0];
        last.Play();
        _h.RunSeconds(1.2);
        // The clip ended 0.2 s ago, so there is nothing to pause, and UnPause must not bring it
        // back.
        last.Pause();
        Assert.False(last.isPaused);
        last.UnPause();
        Assert.False(last.isPlaying);
        Assert.Equal(0f, last.time);
    }

    [Fact]
    public void Music_played_and_paused_at_once_starts_from_its_beginning_when_resumed()
    {
        var source = Source(AudioClip.Load("sounds/one_second.wav"));
        source.Play();
        // Paused before any frame ran. The 2 s wait must not count, or the clip would be over; 0.9
        // s after resuming it still has a little left.
        source.Pause();
        _h.RunSeconds(2);
        source.UnPause();
        _h.RunSeconds(0.9);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_deactivating_stops()
    {
        var source = Source(AudioClip.Load("sounds/one_second.wav"), playOnAwake: true);
        // Already playing with no frame run: enabling starts it, and so does the later activation.
        Assert.True(source.isPlaying);
        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        source.Play(); // inactive: refused
        Assert.False(source.isPlaying);
        Assert.Contains(_h.Warnings, w => w.Contains("inactive"));
        source.gameObject.SetActive(true);
        Assert.True(source.isPlaying);
        EngineObject.Destroy(source.gameObject);
        _h.Frame();
        Assert.Equal(0, _h.Host.Service<AudioSystem>().SourceCount);
    }
}

/// <summary>A backend with a sound device of its own; the audio system must use it and tell it volumes.</summary>
public sealed class AudioDeviceChoiceTests
{
    /// <summary>
    /// Plays through a silent device but says it is not silent, and keeps the latest volume given
    /// for each voice.
    /// </summary>
    sealed class RecordingDevice : IAudioDevice
    {
        readonly SilentAudioDevice _inner = new();
        public readonly Dictionary<int, float> Volumes = new();
        public int Updates;

        public bool IsSilent => false;
        public IAudioSample? Load(string path, bool streamed) => _inner.Load(path, streamed);

        public int Play(IAudioSample sample, float volume, bool loop)
        {
            var id = _inner.Play(sample, volume, loop);
            // The starting volume is noted here as well, so a voice has an entry even if SetVolume
            // is not called for it.
            Volumes[id] = volume;
            return id;
        }

        public void Stop(int voice) => _inner.Stop(voice);
        public void Pause(int voice) => _inner.Pause(voice);
        public void Resume(int voice) => _inner.Resume(voice);
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
        public bool IsPlaying(int voice) => _inner.IsPlaying(voice);

        public void Update(float realDeltaSeconds)
        {
            Updates++;
            _inner.Update(realDeltaSeconds);
        }

        public void Dispose() => _inner.Dispose();
    }

    /// <summary>
    /// Headless for window and input, but it also offers a device through IAudioBackend, which is
    /// how the host comes to use this one.
    /// </summary>
    sealed class SoundBackend : IBackend, IAudioBackend
    {
        readonly HeadlessBackend _inner = new();
        public IAudioDevice Audio { get; } = new RecordingDevice();
        public bool IsHeadless => true;
        public int Width => _inner.Width;
        public int Height => _inner.Height;
        public bool CloseRequested => false;
        public void Attach(GameHost host) { }
        public void PollInput(InputState input) => _inner.PollInput(input);
        public void Render() { }
        public void MoveToBackground() { }
        public void ApplyFrameSettings(int vSyncCount, int targetFrameRate) { }
        public void Dispose() => Audio.Dispose();
    }

    [Fact]
    public void The_backends_device_is_used_and_sources_fade_with_distance_from_the_listener()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var wav = Path.Combine(dir, "ore_clink.wav");
        AudioSourceTests.WriteWav(wav, 1f);
        var backend = new SoundBackend();
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the directory it works in.
            using var host = new GameHost(new VirtualClock(), backend, new HostOptions
            {
                DataDirectory = dir,
                AssetsDirectory = dir,
                LogToFile = false,
                EchoInfoToConsole = false,
                RethrowComponentExceptions = true,
            });
            var device = (RecordingDevice)backend.Audio;
            Assert.Same(device, host.Service<AudioSystem>().Device);

            new GameObject("Camera").AddComponent<AudioListener>();
            var near = new GameObject("Near").AddComponent<AudioSource>(s => { s.clip = AudioClip.Load("ore_clink.wav"); s.playOnAwake = false; });
            var far = new GameObject("Far").AddComponent<AudioSource>(s =>
            {
                s.clip = AudioClip.Load("ore_clink.wav");
                s.playOnAwake = false;
                s.spatialBlend = 1f;
                s.minDistance = 1f;
                s.maxDistance = 51f;
            });
            // The listener is at the origin. The volume falls in a straight line from minDistance
            // to maxDistance: (26 - 1) / (51 - 1) = 0.5 of the way leaves 0.5.
            far.transform.position = new Vector3(26, 0, 0);
            near.volume = 0.5f;
            near.Play();
            far.Play();
            host.RunFrames(3);

            // One update a frame, however many sources play.
            Assert.Equal(3, device.Updates);
            // Voices are numbered from 1 in the order of the Play calls, so 1 is near and 2 is
            // far.
            Assert.Equal(0.5f, device.Volumes[1], 3);
            Assert.Equal(0.5f, device.Volumes[2], 3);
            // Exactly at maxDistance, where nothing is left. The new position reaches the device
            // with the next frame.
            far.transform.position = new Vector3(51, 0, 0);
            host.RunFrame();
            Assert.Equal(0f, device.Volumes[2], 3);
            near.volume = 0.25f;
            // No frame ran since the assignment: a change of volume goes to the device at once,
            // unlike a move.
            Assert.Equal(0.25f, device.Volumes[1], 3);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
