using Plinkett.Engine.UI;

namespace Plinkett.Game.Util;

/// <summary>
/// An interface graphic that draws nothing but catches the pointer like any other: an invisible tap
/// area over part of the screen.
/// </summary>
public sealed class NoDrawingRayCast : Graphic
{
    public override bool drawsSomething => false;
}
