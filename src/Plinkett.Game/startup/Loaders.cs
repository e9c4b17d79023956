using Plinkett.Engine;
using Plinkett.Game.Config;
using Plinkett.Game.Data;

namespace Plinkett.Game.Startup;

/// <summary>Makes sure a progress tree exists; a second loader removes itself.</summary>
public sealed class DataManagerLoader : Component
{
    public override void Awake()
    {
        if (DataManager.mInstance == null)
        {
            gameObject.AddComponent<DataManager>();
            DontDestroyOnLoad(gameObject);
        }
        else
        {
            Destroy(gameObject);
        }
    }
}

/// <summary>Makes sure the tables' manager exists and the player record is loaded before anything reads it.</summary>
public sealed class ConfigManagerLoader : Component
{
    public override void Awake()
    {
        if (ConfigManager.mInstance != null) return;
        gameObject.AddComponent<DataManager>();
        gameObject.AddComponent<ConfigManager>();
        var account = gameObject.AddComponent<AccountConfig>();
        account.OnLoadedConverter();
    }
}

/// <summary>Placed in scenes beside the event registry; it creates nothing.</summary>
public sealed class EventManagerLoader : Component
{
}
