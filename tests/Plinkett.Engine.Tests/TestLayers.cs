namespace Plinkett.Engine.Tests;

/// <summary>Layers a game would name, named here the way a game does it.</summary>
internal static class TestLayers
{
    public static readonly int Scene = 8;
    public static readonly int Mineral = 9;
    public static readonly int Tramcar = 10;
    public static readonly int End = 11;
    public static readonly int Food = 12;

    static TestLayers()
    {
        Layers.Define(Scene, "Scene");
        Layers.Define(Mineral, "Mineral");
        Layers.Define(Tramcar, "Tramcar");
        Layers.Define(End, "End");
        Layers.Define(Food, "Food");
    }
}
