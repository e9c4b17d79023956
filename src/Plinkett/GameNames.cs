using Plinkett.Engine;

namespace Plinkett;

/// <summary>The names the program hands the engine: where the game keeps its files, its log, and how its projects tag log lines.</summary>
internal static class GameNames
{
    /// <summary>The game's folder in the user's data folder.</summary>
    public const string DataFolder = "Plinkett";

    /// <summary>The log file, in the data folder's Logs.</summary>
    public const string LogFile = "plinkett.log";

    /// <summary>The game's lines by its folder (mining, ads, ...), the SDK's as sdk/ and its folder, the program's as program.</summary>
    public static readonly LogCategory[] LogCategories =
    [
        new("Plinkett.Game", "game", ""),
        new("Plinkett.Sdk", "sdk", "sdk/"),
        new("Plinkett", "program"),
    ];
}
