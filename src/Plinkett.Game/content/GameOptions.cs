using Plinkett.Game.Autoplay;
using Plinkett.Game.Pacing;
namespace Plinkett.Game.Content;

/// <summary>What the command line asks of the game itself.</summary>
public sealed record GameOptions
{
    /// <summary>Show the development buttons.</summary>
    public bool Dev { get; init; }

    /// <summary>A bot plays through the interface.</summary>
    public bool Autoplay { get; init; }

    /// <summary>How the bot plays, when it plays.</summary>
    public AutoplayStyle AutoplayStyle { get; init; } = AutoplayStyle.Bot;

    /// <summary>Enter the restart scene once the mine is running.</summary>
    public bool RestartScene { get; init; }

    /// <summary>Draw debug shapes.</summary>
    public bool DebugDraw { get; init; }

    /// <summary>A folder holding the five balance tables to play with instead of the shipped ones.</summary>
    public string? TablesDirectory { get; init; }

    /// <summary>Where the pacing trace goes, if one is written.</summary>
    public PacingTrace? Trace { get; init; }
}
