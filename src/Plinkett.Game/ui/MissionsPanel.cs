using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>A placeholder dialog with no behaviour.</summary>
public sealed class MissionsPanel : Component
{
}
