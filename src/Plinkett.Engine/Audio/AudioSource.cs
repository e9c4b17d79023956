using System.Numerics;

namespace Plinkett.Engine;

/// <summary>
/// Plays a clip on the host's sound device from its object's position. A disabled source is
/// silent; one enabled with <see cref="playOnAwake"/> starts its clip. A clip that does not loop
/// ends by itself and <see cref="isPlaying"/> turns false.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;

    /// <summary>0: heard the same everywhere; 1: fades with distance to the listener, from <see cref="minDistance"/> to nothing at <see cref="maxDistance"/>.</summary>
    public float spatialBlend;

    public float minDistance = 1f;
    public float maxDistance = 50f;

    [SerializeField] float _volume = 1f;
    int _voice;
    bool _paused;
    float _time;
    float _sentVolume = -1f;
    AudioSystem? _system;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            PushVolume();
        }
    }

    /// <summary>Started, not paused, not stopped and not yet at its end.</summary>
    public bool isPlaying => _voice != 0 && !_paused && System.Device.IsPlaying(_voice);

    public bool isPaused
    {
        get
        {
            Settle();
            return _voice != 0 && _paused;
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get
        {
            Settle();
            return _voice != 0 && System.Device is SilentAudioDevice silent ? silent.Position(_voice) : _time;
        }
    }

    /// <summary>
    /// A silent device is not ticked source by source (nothing is heard, see <see cref="AudioSystem"/>): a voice
    /// it has ended is let go when the source is next asked or told something.
    /// </summary>
    void Settle()
    {
        if (_voice == 0 || _paused || !System.Device.IsSilent || System.Device.IsPlaying(_voice)) return;
        _voice = 0;
        _time = 0f;
    }

    AudioSystem System => _system ??= GameHost.Require().Service<AudioSystem>();

    /// <summary>Starts the clip from its beginning (a clip already playing starts over).</summary>
    public void Play()
    {
        StopVoice();
        if (clip == null) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"audio source of {name} cannot play while it is inactive");
            return;
        }
        _sentVolume = EffectiveVolume();
        _voice = System.Device.Play(clip.sample, _sentVolume, loop);
        _paused = false;
        _time = 0f;
    }

    public void Pause()
    {
        Settle();
        if (_voice == 0 || _paused) return;
        System.Device.Pause(_voice);
        _paused = true;
    }

    /// <summary>Goes on from where <see cref="Pause"/> left it.</summary>
    public void UnPause()
    {
        Settle();
        if (_voice == 0 || !_paused) return;
        System.Device.Resume(_voice);
        _paused = false;
    }

    public void Stop()
    {
        StopVoice();
        _time = 0f;
    }

    void StopVoice()
    {
        if (_voice != 0) System.Device.Stop(_voice);
        _voice = 0;
        _paused = false;
    }

    public override void Awake() => System.Register(this);

    public override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy()
    {
        Stop();
        System.Unregister(this);
    }

    /// <summary>Called by the audio system after the device moved on by <paramref name="deltaTime"/>.</summary>
    internal void Tick(float deltaTime)
    {
        if (_voice == 0 || _paused) return;
        if (!System.Device.IsPlaying(_voice))
        {
            // The device ended the voice: the clip ran out.
            _voice = 0;
            _time = 0f;
            return;
        }
        var len = clip?.length ?? 0f;
        _time += deltaTime;
        if (len > 0f && _time >= len) _time = loop ? _time % len : len;
        if (spatialBlend > 0f) PushVolume();
    }

    void PushVolume()
    {
        if (_voice == 0) return;
        var v = EffectiveVolume();
        if (v == _sentVolume) return;
        _sentVolume = v;
        System.Device.SetVolume(_voice, v);
    }

    float EffectiveVolume()
    {
        if (mute) return 0f;
        var v = _volume;
        if (spatialBlend > 0f && System.listener is { } l && l.isActiveAndEnabled)
        {
            var d = Vector3.Distance(transform.position, l.transform.position);
            var span = MathF.Max(1e-3f, maxDistance - minDistance);
            var fade = 1f - Math.Clamp((d - minDistance) / span, 0f, 1f);
            v *= 1f - Math.Clamp(spatialBlend, 0f, 1f) * (1f - fade);
        }
        return v;
    }
}
