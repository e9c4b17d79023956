using Plinkett.Engine;

namespace Plinkett.Game.Util;

/// <summary>Keeps its object alive across scene changes.</summary>
public sealed class DonotDestory : Component
{
    public override void Awake() => DontDestroyOnLoad(gameObject);
}
