using Plinkett.Engine;

namespace Plinkett.Game.Actors;

/// <summary>Sits on the drill car's animated model to receive its drilling clip's event.</summary>
public sealed class DrillCarAni : Component
{
    /// <summary>The drilling clip's event; the car needs nothing done at it.</summary>
    public void Attack()
    {
    }
}
