using Plinkett.Engine;
using Plinkett.Game;
using Plinkett.Game.Data;

namespace Plinkett.Bench;

/// <summary>
/// Tells the frames that saved: the record or any other file handed to the background writer in the
/// frame, or a file written on the frame itself (the writer's own writes, counted by both counters,
/// are not the frame's).
/// </summary>
public readonly record struct SaveMark(long Records, long Submitted, long Files, long Written)
{
    public static SaveMark Now => new(PlayerRecord.SaveCount, GameHost.Require().Saves.Submitted, AtomicFile.WriteCount, GameHost.Require().Saves.Written);

    public bool SavedSince(SaveMark before) =>
        Records != before.Records || Submitted != before.Submitted || Files - before.Files > Written - before.Written;
}
