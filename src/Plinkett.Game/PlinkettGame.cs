using System.Text.Json.Nodes;
using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>The game as the program runs it: settings checked, scenes registered, the record reported.</summary>
public sealed class PlinkettGame(GameOptions options) : IGameModule
{
    public PlinkettGame() : this(new GameOptions()) { }

    public GameOptions Options { get; } = options;

    public string FirstScene => LaunchScenes.Entry;

    public void Register(GameHost host, Settings settings)
    {
        ArchiveKey.Configure(settings);
        GameSettings.Current = settings;
        NetMsgManager.Configure(settings);
        NetAddressManager.Configure(settings);
        AttributionManager.Configure(settings);
        AdManager.Configure(settings);
        SettingPanel.UseVersion(settings);
        LaunchScenes.Register(host.Scenes, Options);
    }

    public void Report(JsonObject report)
    {
        var account = PlayerRecord.Node(PlayerRecord.Group);
        if (account == null) return;
        var values = new JsonObject();
        foreach (var item in account.mItemList) values[item.mKey] = item.mValue;
        report["account"] = values;
    }
}

/// <summary>The run's settings, for the components that read them when they start.</summary>
public static class GameSettings
{
    public static Settings Current { get; set; } = Settings.Empty;
}
