using Plinkett.Engine;

namespace Plinkett.Game.Audio;

/// <summary>
/// Puts one audio manager into the run from a template, then removes itself. Several scenes may
/// carry a loader; only the first makes a manager.
/// </summary>
public sealed class AudioManagerLoader : Component
{
    /// <summary>An inactive template object carrying an <see cref="AudioManager"/>.</summary>
    public GameObject? mAudioManager;

    public override void Start()
    {
        var live = AudioManager.awake;
        if (live is { IsDestroyed: false })
        {
            // A template's manager publishes itself when it is made; the live one stays the global.
            AudioManager.mInstance = live;
        }
        else if (mAudioManager != null)
        {
            var copy = Instantiate(mAudioManager, transform.parent);
            copy.name = mAudioManager.name;
            copy.SetActive(true);
        }
        else
        {
            Log.Warning("audio manager loader: no template");
        }
        Destroy(gameObject);
    }
}
