namespace Plinkett.Engine;

/// <summary>A loaded sound: effects are decoded whole, music is streamed from its file.</summary>
public interface IAudioSample
{
    string Path { get; }
    float Length { get; }
    bool Streamed { get; }
}

/// <summary>
/// The sound device behind the audio sources. A voice is one playing instance of a sample; ids are
/// never reused within a run. The window opens a real device; headless runs and machines without
/// one use <see cref="SilentAudioDevice"/>, which keeps time so voices still end when they would.
/// </summary>
public interface IAudioDevice : IDisposable
{
    bool IsSilent { get; }

    /// <summary>Loads a sound file (WAV); null with a logged warning when it cannot be read.</summary>
    IAudioSample? Load(string path, bool streamed);

    int Play(IAudioSample sample, float volume, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);

    /// <summary>Called once per frame with the real seconds that passed (refills streams, ends voices).</summary>
    void Update(float realDeltaSeconds);
}

/// <summary>Optional part of a backend that owns a sound device.</summary>
public interface IAudioBackend
{
    IAudioDevice Audio { get; }
}

/// <summary>
/// No sound at all, but voices start, pause and end on time, so the game behaves the same. It only keeps
/// a clock: a voice's end is worked out when somebody asks, so a frame costs the same however many play.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    sealed class Sample(string path, float length, bool streamed) : IAudioSample
    {
        public string Path { get; } = path;
        public float Length { get; } = length;
        public bool Streamed { get; } = streamed;
    }

    sealed class Voice
    {
        /// <summary>Device time at which the voice ends (infinite for a loop), while it plays.</summary>
        public double EndsAt;

        /// <summary>Device time at which the voice started, moved on by the time it spent paused.</summary>
        public double StartedAt;

        public double PausedAt;
        public bool Loop;
        public bool Paused;
        public float Length;
    }

    readonly Dictionary<int, Voice> _voices = new();
    readonly List<int> _ended = new();
    // Voices that ended, handed out again: a sound plays at every dig.
    readonly Stack<Voice> _free = new();
    int _next = 1;
    double _now;
    double _nextSweep;

    public bool IsSilent => true;

    /// <summary>Voices held: playing, paused, or ended and not yet handed back.</summary>
    public int VoiceCount => _voices.Count;

    public IAudioSample? Load(string path, bool streamed)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"sound not found: {System.IO.Path.GetFileName(path)}");
            return null;
        }
        return new Sample(path, WavLength(path), streamed);
    }

    /// <summary>Length of a PCM WAV file from its header; 1 s when the header is not understood.</summary>
    public static float WavLength(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (new string(r.ReadChars(4)) != "RIFF") return 1f;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 1f;
            int byteRate = 0;
            while (f.Position + 8 <= f.Length)
            {
                var id = new string(r.ReadChars(4));
                var size = r.ReadInt32();
                if (id == "fmt ")
                {
                    r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                    byteRate = r.ReadInt32();
                    f.Seek(size - 12, SeekOrigin.Current);
                }
                else if (id == "data")
                {
                    return byteRate > 0 ? (float)size / byteRate : 1f;
                }
                else
                {
                    f.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }
        }
        catch (IOException) { }
        return 1f;
    }

    public int Play(IAudioSample sample, float volume, bool loop)
    {
        var id = _next++;
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Length = sample.Length;
        v.Loop = loop && sample.Length > 0;
        v.StartedAt = _now;
        v.EndsAt = v.Loop ? double.PositiveInfinity : _now + Math.Max(0f, sample.Length);
        v.Paused = false;
        _voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) _free.Push(v);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused || Ended(v)) return;
        v.Paused = true;
        v.PausedAt = _now;
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        var away = _now - v.PausedAt;
        v.EndsAt += away;
        v.StartedAt += away;
    }

    public void SetVolume(int voice, float volume) { }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused && !Ended(v);

    /// <summary>Seconds into the voice's sample (0 once it has ended or when unknown).</summary>
    public float Position(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || Ended(v)) return 0f;
        var t = (v.Paused ? v.PausedAt : _now) - v.StartedAt;
        return (float)(v.Loop ? t % v.Length : Math.Min(t, v.Length));
    }

    // A voice lasts at least until the device next moves on, however short its sample.
    bool Ended(Voice v) => !v.Paused && _now >= v.EndsAt && _now > v.StartedAt;

    public void Update(float realDeltaSeconds)
    {
        _now += realDeltaSeconds;
        // Ended voices are handed back now and then; until then asking about one answers "ended".
        if (_now < _nextSweep || _voices.Count == 0) return;
        _nextSweep = _now + 1.0;
        foreach (var (id, v) in _voices)
            if (Ended(v)) _ended.Add(id);
        foreach (var id in _ended) Stop(id);
        _ended.Clear();
    }

    public void Dispose() => _voices.Clear();
}
