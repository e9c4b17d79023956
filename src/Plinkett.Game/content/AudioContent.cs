using Plinkett.Engine;
using Plinkett.Game.Audio;

namespace Plinkett.Game.Content;

/// <summary>
/// The sound and vibration managers as scene content. Put <see cref="AddAudioManagerLoader"/> and
/// <see cref="AddVibrateManager"/> into the first scene of the run (before the loading scene
/// starts); both managers then survive every scene change. <see cref="AddMusicChooser"/> belongs in
/// the main interface scene, which starts after the loading step has applied the stored settings.
/// </summary>
public static class AudioContent
{
    public const string SoundsFolder = "sounds";

    /// <summary>Effect players made up front; the pool grows by itself when they are all busy.</summary>
    public const int PoolSize = 4;

    public static readonly string[] MusicFiles = ["music_mine.wav", "music_caves.wav"];

    public static AudioClip? LoadEffect(string file) => AudioClip.Load(Path.Combine(SoundsFolder, file));

    public static AudioClip? LoadMusic(string file) => AudioClip.Load(Path.Combine(SoundsFolder, file), streamed: true);

    /// <summary>
    /// An inactive template of the audio manager: the manager with the game's effect clips, a music
    /// source and <see cref="PoolSize"/> effect players.
    /// </summary>
    public static GameObject BuildAudioManagerTemplate(Transform? parent = null)
    {
        var root = new GameObject("AudioManager", parent);
        root.SetActive(false);

        var bgm = new GameObject("BGM", root.transform);
        var bgmSource = bgm.AddComponent<AudioSource>(s =>
        {
            s.loop = true;
            s.playOnAwake = false;
        });

        var pool = new List<AudioObject>(PoolSize);
        for (var i = 0; i < PoolSize; i++)
        {
            var entry = new GameObject($"Audio_{i}", root.transform);
            // Free players rest switched off, as a released one does.
            entry.SetActive(false);
            var source = entry.AddComponent<AudioSource>(s => s.playOnAwake = false);
            pool.Add(entry.AddComponent<AudioObject>(o => o.mAudioSource = source));
        }

        root.AddComponent<AudioManager>(m =>
        {
            m.mAudioList = pool;
            m.mBGMAudio = bgmSource;
        });
        root.AddComponent<AudioEffects>(e =>
        {
            e.mDigHit = LoadEffect("dig_hit.wav");
            e.mOreToCounter = LoadEffect("ore_clink.wav");
            e.mCredit = LoadEffect("coin.wav");
            e.mButton = LoadEffect("button.wav");
            e.mUpgrade = LoadEffect("upgrade.wav");
            e.mLevelUp = LoadEffect("level_up.wav");
            e.mMineDone = LoadEffect("mine_done.wav");
            e.mAdButton = LoadEffect("ad_loop.wav");
        });
        return root;
    }

    /// <summary>A loader that puts the audio manager into the run when it starts, its template kept beneath it.</summary>
    public static AudioManagerLoader AddAudioManagerLoader(Transform? parent = null)
    {
        var loader = new GameObject("AudioManagerLoader", parent);
        var template = BuildAudioManagerTemplate(loader.transform);
        return loader.AddComponent<AudioManagerLoader>(l => l.mAudioManager = template);
    }

    /// <summary>The vibration manager on an object of its own that survives scene changes.</summary>
    public static VibrateManager AddVibrateManager()
    {
        var go = new GameObject("VibrateManager");
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<VibrateManager>();
    }

    /// <summary>Picks one of the music tracks when its scene starts (and on the buttons bound to it).</summary>
    public static AudioBGMChange AddMusicChooser(GameObject on, bool playWhenStart = true)
    {
        var tracks = new List<AudioClip>();
        foreach (var file in MusicFiles)
            if (LoadMusic(file) is { } clip) tracks.Add(clip);
        return on.AddComponent<AudioBGMChange>(c =>
        {
            c.mBGM = tracks;
            c.mIsPlayWhenStart = playWhenStart;
        });
    }
}
