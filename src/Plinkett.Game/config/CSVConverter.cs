using Plinkett.Engine;

namespace Plinkett.Game.Config;

/// <summary>Base of the components that fill the game's tables (and create the player record) at start-up.</summary>
public class CSVConverter : Component
{
    public virtual void OnLoadedConverter() { }
}
