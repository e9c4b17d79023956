using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>
/// The game's physics layers. Game code compares against these numbers, never looking a name up in a
/// frame; the names are given to each host the game starts in (<see cref="Define"/>).
/// </summary>
public static class GameLayers
{
    public const int Scene = 8;
    public const int Mineral = 9;
    public const int Tramcar = 10;
    public const int End = 11;
    public const int Food = 12;

    /// <summary>Names the layers in the running host; naming them again changes nothing.</summary>
    public static void Define()
    {
        Layers.Define(Scene, "Scene");
        Layers.Define(Mineral, "Mineral");
        Layers.Define(Tramcar, "Tramcar");
        Layers.Define(End, "End");
        Layers.Define(Food, "Food");
    }
}
