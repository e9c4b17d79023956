using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>Builds the next deposit of the mine when the current one is cleared.</summary>
public sealed class MineralManager : Component
{
    public static MineralManager? mInstance;

    /// <summary>Each new deposit is placed at its world position.</summary>
    public Transform? mSpawnPos;

    public MineralManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    public void SpawnMineral()
    {
    }
}
