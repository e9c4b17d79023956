namespace Plinkett.Engine.Tests;

/// <summary>Layers a game would name, named here the way a game does it: in each host it starts.</summary>
internal static class TestLayers
{
    public const int Scene = 8;
    public const int Mineral = 9;
    public const int Tramcar = 10;
    public const int End = 11;
    public const int Food = 12;

    static readonly (int Layer, string Name)[] Named = [(Scene, "Scene"), (Mineral, "Mineral"), (Tramcar, "Tramcar"), (End, "End"), (Food, "Food")];

    /// <summary>Names the layers in the running host.</summary>
    public static void Define()
    {
        foreach (var (layer, name) in Named) Layers.Define(layer, name);
    }
}
