using Plinkett.Engine;
using Plinkett.Game.Config;

namespace Plinkett.Game.Mining;

/// <summary>One lump of gold or clod of earth that miners hit until its hit points are used up.</summary>
public sealed class GoldItem : Component
{
    /// <summary>The visible ore body, hidden when the target is cleared.</summary>
    public GameObject? mMineral;

    /// <summary>Rocks at every hit.</summary>
    public Animator? mAnimator;

    /// <summary>True: gold; false: a clod of earth.</summary>
    public bool GoldOrClod;

    /// <summary>True: miners dig from the +x side facing -x; false: from the -z side facing +z.</summary>
    public bool LeftOrRight;

    /// <summary>A big target is handed to eight miners.</summary>
    public bool IsBig;

    /// <summary>Row key in the hit-point table.</summary>
    public int ID;

    /// <summary>Hits still needed.</summary>
    public int HP;

    /// <summary>Miners sent to this big target so far.</summary>
    public int mBig_WorkerNum;

    public override void Start()
    {
        var config = ConfigManager.mInstance;
        if (config == null) return;
        foreach (var row in config.mMineStae)
        {
            if (row.MineID != ID) continue;
            HP = row.Count;
            return;
        }
    }
}
