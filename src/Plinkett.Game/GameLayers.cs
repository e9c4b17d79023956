using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>
/// The game's physics layers. Fields rather than constants, so the first use of any of them names
/// them all in the engine (game code compares against these fields, never looking a name up in a frame).
/// </summary>
public static class GameLayers
{
    public static readonly int Scene = 8;
    public static readonly int Mineral = 9;
    public static readonly int Tramcar = 10;
    public static readonly int End = 11;
    public static readonly int Food = 12;

    static GameLayers()
    {
        Layers.Define(Scene, "Scene");
        Layers.Define(Mineral, "Mineral");
        Layers.Define(Tramcar, "Tramcar");
        Layers.Define(End, "End");
        Layers.Define(Food, "Food");
    }

    /// <summary>Names the layers (the first call does it; later ones do nothing).</summary>
    public static void Define() { }
}
