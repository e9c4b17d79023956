using Plinkett.Engine;

namespace Plinkett.Game.Ads;

/// <summary>A marker on the ad test panel's rows; it holds nothing and does nothing.</summary>
public sealed class ADItem : Component
{
}
