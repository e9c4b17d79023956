namespace Plinkett.Engine;

/// <summary>
/// The host's sound: the backend's device when it has one, else a silent device that keeps time.
/// Once per frame, before the components run, the device moves on by the real frame time and the
/// sources learn which of their voices have ended. A silent device only moves its clock: nothing is
/// heard, so the sources are not ticked, and each works out its state when asked.
/// </summary>
public sealed class AudioSystem : HostService
{
    readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    readonly List<AudioSource> _sources = new(32);
    IAudioDevice? _device;
    bool _ownsDevice;
    bool _dirty;

    public override int Order => -10;

    public IAudioDevice Device
    {
        get
        {
            if (_device != null) return _device;
            _device = (Host.Backend as IAudioBackend)?.Audio;
            if (_device == null)
            {
                _device = new SilentAudioDevice();
                _ownsDevice = true;
            }
            return _device;
        }
    }

    internal AudioListener? listener;

    public int SourceCount
    {
        get
        {
            var n = 0;
            foreach (var s in _sources)
                if (s != null) n++;
            return n;
        }
    }

    internal AudioClip? Load(string path, bool streamed)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(Host.Options.AssetsDirectory, path));
        if (_clips.TryGetValue(full, out var clip)) return clip;
        var sample = Device.Load(full, streamed);
        clip = sample == null ? null : new AudioClip(sample);
        // A file that cannot be read is remembered too, so it is reported once, not at every play.
        _clips[full] = clip;
        return clip;
    }

    internal void Register(AudioSource s) => _sources.Add(s);

    internal void Unregister(AudioSource s)
    {
        var i = _sources.IndexOf(s);
        if (i < 0) return;
        _sources[i] = null!;
        _dirty = true;
    }

    protected internal override void EarlyUpdate()
    {
        var dt = Time.unscaledDeltaTime;
        var device = Device;
        device.Update(dt);
        if (!device.IsSilent)
        {
            var n = _sources.Count;
            for (var i = 0; i < n; i++) _sources[i]?.Tick(dt);
        }
        if (_dirty)
        {
            _dirty = false;
            _sources.RemoveAll(static s => s == null);
        }
    }

    protected internal override void Detached()
    {
        foreach (var s in _sources) s?.Stop();
        _sources.Clear();
        // The device stays set: components destroyed after this still stop their voices on it.
        if (_ownsDevice) _device?.Dispose();
        _clips.Clear();
    }
}
