using Plinkett.Engine;

namespace Plinkett.Game.UI;

/// <summary>A placeholder dialog with no behaviour.</summary>
public sealed class MissionsPanel : Component
{
}
