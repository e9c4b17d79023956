using System.Text.Json.Nodes;
using Plinkett.Engine;
using Plinkett.Game.Ads;
using Plinkett.Game.Data;
using Plinkett.Game.Telemetry;

namespace Plinkett.Game.Content;

/// <summary>The game as the program runs it: settings checked, scenes registered, the record reported.</summary>
public sealed class PlinkettGame(GameOptions options) : IGameModule
{
    public PlinkettGame() : this(new GameOptions()) { }

    public GameOptions Options { get; } = options;

    public string FirstScene => LaunchScenes.Entry;

    public void Register(GameHost host, Settings settings)
    {
        GameLayers.Define();
        ArchiveKey.Configure(settings);
        // Bound and checked once, before anything starts: a bad value ends the run naming the setting.
        host.Service<GameSession>().Settings = GameSettings.Bind(settings, NetMsgManager.ThinAt);
        NetMsgManager.Configure(settings);
        NetAddressManager.Configure(settings);
        AttributionManager.Configure(settings);
        AdManager.Configure(settings);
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
