using Plinkett.Engine;

namespace Plinkett.Game.UI;

/// <summary>A note left on an object for whoever edits the scene; it does nothing.</summary>
public sealed class Info : Component
{
    public string Text = "";
}
