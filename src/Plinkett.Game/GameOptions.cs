namespace Plinkett.Game;

/// <summary>What the command line asks of the game itself.</summary>
public sealed record GameOptions
{
    /// <summary>Show the development buttons.</summary>
    public bool Dev { get; init; }

    /// <summary>A bot plays through the interface.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Enter the restart scene once the mine is running.</summary>
    public bool RestartScene { get; init; }

    /// <summary>Draw debug shapes.</summary>
    public bool DebugDraw { get; init; }
}
