using Plinkett.Engine;

namespace Plinkett.Game.Actors;

/// <summary>Counts down from the scene's start and then sends the drill car on its way.</summary>
public sealed class DrillCarManager : Component
{
    public static DrillCarManager? mInstance;

    /// <summary>Where the car lands.</summary>
    public Transform? mDownPos;

    /// <summary>The car; inactive until it starts.</summary>
    public DrillCarItem? mDrillCarItem;

    /// <summary>The rocks to drill, in visiting order; the car takes them from the front.</summary>
    public List<Transform> mDrillCarTargetList = new();

    /// <summary>Seconds to the start.</summary>
    public float mTime = 10f;

    /// <summary>Where the car parks after the last rock.</summary>
    public Transform? mEnd;

    public DrillCarManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    public override void Update()
    {
        if (!(mTime > 0f)) return;
        mTime -= Time.deltaTime;
        if (mTime <= 0f) mDrillCarItem?.StartCar();
    }
}
