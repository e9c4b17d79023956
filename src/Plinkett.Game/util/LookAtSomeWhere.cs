using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game.Util;

/// <summary>Keeps its object facing a fixed world point.</summary>
public sealed class LookAtSomeWhere : Component
{
    public Vector3 mLookAt = new(1000f, 0f, 1000f);

    public override void Update() => transform.LookAt(mLookAt);
}
