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

    /// <summary>Builds the next deposit of the mine, queues all its targets and pauses the crew until it is sent there.</summary>
    public void SpawnMineral()
    {
        var scen = ScenManager.mInstance ?? throw new InvalidOperationException("no ScenManager exists");
        var s = Balance.SceneIndex;
        var box = Instantiate(scen.mAllMine[s].mMine[0], transform);
        if (mSpawnPos != null) box.transform.position = mSpawnPos.position;
        box.gameObject.SetActive(true);

        var wm = WorkerManager.mInstance;
        if (wm == null) return;
        wm.mAllMineral = box;
        wm.mTargetList.AddRange(box.mAllMineral);
        wm.mStart = false;
    }
}
