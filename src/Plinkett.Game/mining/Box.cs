using Plinkett.Engine;

namespace Plinkett.Game.Mining;

/// <summary>A deposit: the ore targets of one group, in the order they count as cleared.</summary>
public sealed class Box : Component
{
    public static Box? mInstance;

    public List<GoldItem> mAllMineral = new();

    public Box() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }
}
