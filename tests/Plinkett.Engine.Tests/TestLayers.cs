namespace Plinkett.Engine.Tests;

/// <summary>Layers a game would name, named here the way a game does it: in each host it starts.</summary>
internal static class TestLayers
{
    public const int Scene = 8;
    public const int Mineral = 9;
    public const int Tramcar = 10;
    public const int End = 11;
    public const int Food = 12;

    /// <summary>Names the layers in the running host.</summary>
    public static void Define()
    {
        Layers.Define(Scene, "Scene");
        Layers.Define(Mineral, "Mineral");
        Layers.Define(Tramcar, "Tramcar");
        Layers.Define(End, "End");
        Layers.Define(Food, "Food");
    }
}
