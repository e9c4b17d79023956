using Plinkett.Engine;

namespace Plinkett.Game.UI;

/// <summary>The icon that greets a new miner; its own animation plays the burst and removes it.</summary>
public sealed class WorkerIcon : Component
{
    public Animator? mAnimator;
    public ParticleSystem? mEffect;

    public void PlayEffect() => mEffect?.Play();

    public void DestroySelf() => Destroy(gameObject);
}
