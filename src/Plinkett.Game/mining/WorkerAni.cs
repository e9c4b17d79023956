using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>Receives the dig animation's events on the miner's body model: hits, clearing, flying ore pieces.</summary>
public sealed class WorkerAni : Component
{
    /// <summary>The miner this body belongs to.</summary>
    public WorkerItem? mWorkerItem;

    public void Shake()
    {
    }

    public void AniEnd()
    {
    }

    public void SpawnGodOrCold()
    {
    }

    public void GoldItem()
    {
    }

    public void PlayHuohua()
    {
    }

    public void PlayYan()
    {
    }

    public void SpawnGold()
    {
    }

    public void SpawnCold()
    {
    }

    public void FlyCallBack(Transform piece)
    {
    }
}
