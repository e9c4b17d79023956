/*
 * Plays sound effects and streamed music through raylib. Load turns a file into a sample, and Play
 * starts a voice from it and returns an integer id, or 0 on failure. The other calls look that id
 * up in a shared table and do nothing once the voice is gone. Update has to run every frame,
 * because it refills the music buffers and retires voices that have finished.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// The sound card through the window library: effects decoded whole and played through aliases (so
/// one effect can overlap itself), music streamed from its file and refilled every frame.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// For streamed samples Sound stays at its default and Play opens Path again, so each music
    /// voice has its own stream.
    /// </summary>
    sealed class Sample(string path, float length, bool streamed, Sound sound) : IAudioSample
    {
        public string Path { get; } = path;
        public float Length { get; } = length;
        public bool Streamed { get; } = streamed;
        public Sound Sound = sound;
    }

    /// <summary>
    /// IsMusic decides which of Sound and Music is filled in; the other stays at its default and
    /// must not be passed to raylib.
    /// </summary>
    sealed class Voice
    {
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
        public bool Loop;
        public bool Paused;
    }

    readonly Dictionary<int, Voice> _voices = new();
    readonly List<Sample> _samples = new();
    /// <summary>
    /// Ids found finished while Update walks the voices; Stop removes them after the walk, and the
    /// list is empty again between calls.
    /// </summary>
    readonly List<int> _ended = new();
    int _next = 1;

    RaylibAudioDevice() { }

    /// <summary>Opens the default sound device; null when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // Must come before InitAudioDevice, since the messages appear while the device is being
        // opened.
        QuietAlsa();
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady()) return null;
        return new RaylibAudioDevice();
    }

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    /// <summary>
    /// ALSA passes variable arguments after fmt; under cdecl the caller cleans them up, so the
    /// signature can leave them out.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsa(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    /// <summary>The sound library prints a screen of configuration noise on machines without a card; one warning of ours says it.</summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public bool IsSilent => false;

    public IAudioSample? Load(string path, bool streamed)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"sound not found: {Path.GetFileName(path)}");
            return null;
        }
        var length = SilentAudioDevice.WavLength(path);
        Sound sound = default;
        // Streamed files are only checked for existence here; an unreadable one shows up in Play,
        // which then returns 0.
        if (!streamed)
        {
            sound = RL.LoadSound(path);
            if (sound.FrameCount == 0)
            {
                Log.Warning($"sound unreadable: {Path.GetFileName(path)}");
                return null;
            }
        }
        var s = new Sample(path, length, streamed, sound);
        _samples.Add(s);
        return s;
    }

    public int Play(IAudioSample sample, float volume, bool loop)
    {
        if (sample is not Sample s) return 0;
        var v = new Voice { Loop = loop, IsMusic = s.Streamed };
        if (s.Streamed)
        {
            v.Music = RL.LoadMusicStream(s.Path);
            if (v.Music.FrameCount == 0)
            {
                Log.Warning($"music unreadable: {Path.GetFileName(s.Path)}");
                return 0;
            }
            // Set on the voice's own struct, because Update later passes that copy to raylib.
            v.Music.Looping = loop;
            RL.SetMusicVolume(v.Music, volume);
            RL.PlayMusicStream(v.Music);
        }
        else
        {
            // An alias has its own playback state and volume but shares the sample's audio data,
            // so the sample must outlive it.
            v.Sound = RL.LoadSoundAlias(s.Sound);
            RL.SetSoundVolume(v.Sound, volume);
            RL.PlaySound(v.Sound);
        }
        // Ids count up from 1: if voice 1 ends, the next is 2, and a stale 1 finds nothing.
        var id = _next++;
        _voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) Free(v);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.IsMusic) RL.PauseMusicStream(v.Music);
        else RL.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.IsMusic) RL.ResumeMusicStream(v.Music);
        else RL.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) RL.SetMusicVolume(v.Music, volume);
        else RL.SetSoundVolume(v.Sound, volume);
    }

    /// <summary>
    /// A finished voice still counts as playing until the next Update removes it.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

    public void Update(float realDeltaSeconds)
    {
        foreach (var (id, v) in _voices)
        {
            // raylib reports a paused sound as not playing, so without this skip it would be
            // restarted or freed.
            if (v.Paused) continue;
            if (v.IsMusic)
            {
                RL.UpdateMusicStream(v.Music);
                if (!RL.IsMusicStreamPlaying(v.Music)) _ended.Add(id);
            }
            else if (!RL.IsSoundPlaying(v.Sound))
            {
                // Effects have no loop of their own: a looping one starts again when it ends.
                if (v.Loop) RL.PlaySound(v.Sound);
                else _ended.Add(id);
            }
        }
        foreach (var id in _ended) Stop(id);
        _ended.Clear();
    }

    static void Free(Voice v)
    {
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
        }
        else
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        // Voices go first, since their aliases use the samples' data.
        foreach (var v in _voices.Values) Free(v);
        _voices.Clear();
        foreach (var s in _samples)
            if (!s.Streamed) RL.UnloadSound(s.Sound);
        _samples.Clear();
        RL.CloseAudioDevice();
    }
}
