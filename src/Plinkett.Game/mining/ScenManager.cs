using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>Builds the current mine and deposit from the record, and turns taps on the mine into a short speed boost.</summary>
public sealed class ScenManager : Component
{
    /// <summary>The deposit templates of one mine; only the first is used.</summary>
    [Serializable]
    public sealed class Mine
    {
        public List<Box> mMine = new();
    }

    public static ScenManager? mInstance;

    /// <summary>Taps are cast through it; ore icons are placed by projecting through it.</summary>
    public Camera? MainCamera;

    /// <summary>Seconds of tap boost left.</summary>
    public float mSpeedTime;

    /// <summary>The floor plane the dig debris bounces on.</summary>
    public Transform? mPlanes;

    /// <summary>One scenery template per mine, in mine order.</summary>
    public List<GameObject> mAllScene = new();

    /// <summary>The deposits of each mine, same order.</summary>
    public List<Mine> mAllMine = new();

    public ScenManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    public override void Start() => UpdateScene();

    public void UpdateScene()
    {
    }

    /// <summary>1 starts or prolongs the boost, 2 ends it; other values do nothing.</summary>
    public void AddSpeed(int index)
    {
    }

    public override void Update()
    {
    }
}
