using Plinkett.Engine;

namespace Plinkett.Game.Actors;

/// <summary>The food pieces no ant has claimed yet; each new ant takes the front one.</summary>
public sealed class FoodManager : Component
{
    public static FoodManager? mInstance;

    public List<Transform> mFoodItem = new();

    public FoodManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }
}
