namespace Plinkett.Engine;

/// <summary>A sound asset loaded through the host's sound device; loaded once per path and shared.</summary>
public sealed class AudioClip
{
    internal AudioClip(IAudioSample sample)
    {
        this.sample = sample;
        name = System.IO.Path.GetFileNameWithoutExtension(sample.Path);
    }

    internal IAudioSample sample { get; }

    public string name { get; }

    public string path => sample.Path;

    /// <summary>Seconds.</summary>
    public float length => sample.Length;

    /// <summary>Music is read from its file while it plays; effects are decoded whole.</summary>
    public bool streamed => sample.Streamed;

    /// <summary>
    /// Loads a WAV file; a relative path is taken from the assets directory ("sounds/coin.wav").
    /// The same path gives the same clip. Null, with a warning logged once, when it cannot be read.
    /// </summary>
    public static AudioClip? Load(string path, bool streamed = false) => GameHost.Require().Service<AudioSystem>().Load(path, streamed);

    public override string ToString() => $"{name} ({length:0.##} s)";
}

/// <summary>Where the sounds are heard from; sources with a spatial blend fade with their distance to it.</summary>
public sealed class AudioListener : Component
{
    public override void OnEnable() => GameHost.Require().Service<AudioSystem>().listener = this;

    public override void OnDisable()
    {
        var system = GameHost.Current?.Service<AudioSystem>();
        if (system != null && system.listener == this) system.listener = null;
    }
}
