using SoundGen;

// Usage: dotnet run --project tools/SoundGen -- assets/sounds
// Everything is seeded and clock-free, so a rerun rewrites the same bytes.
string outDir = args.Length > 0 ? args[0] : Path.Combine("assets", "sounds");
Directory.CreateDirectory(outDir);

(string Name, Func<Track> Make)[] sounds =
[
    ("dig_hit.wav", Effects.DigHit),
    ("ore_clink.wav", Effects.OreClink),
    ("coin.wav", Effects.Coin),
    ("button.wav", Effects.Button),
    ("upgrade.wav", Effects.Upgrade),
    ("level_up.wav", Effects.LevelUp),
    ("mine_done.wav", Effects.MineDone),
    ("ad_loop.wav", Effects.AdLoop),
    ("music_mine.wav", Music.Mine),
    ("music_caves.wav", Music.Caves),
];

foreach (var (name, make) in sounds)
{
    var track = make();
    Wav.Write(Path.Combine(outDir, name), track);
    Console.WriteLine($"{name,-16} {track.Seconds,7:0.000} s  {track.Rate} Hz  peak {track.Peak():0.000}{(track.Loops ? "  (loops)" : "")}");
}
