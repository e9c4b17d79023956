using IconGen;

// Usage: dotnet run --project tools/IconGen             the window's icon, assets/icon/plinkett.png
//        dotnet run --project tools/IconGen -- OUT_DIR  every size as plinkett-N.png, Plinkett.ico, Plinkett.icns
// Clock-free and seed-free, so a rerun writes the same bytes; the window's icon is the 256 one.
if (args.Length == 0)
{
    var window = Path.Combine("assets", "icon", "plinkett.png");
    Directory.CreateDirectory(Path.GetDirectoryName(window)!);
    File.WriteAllBytes(window, Formats.Png(Art.Draw(256), 256));
    Console.WriteLine($"icon: {window}");
    return;
}
var outDir = args[0];
Directory.CreateDirectory(outDir);

int[] sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];
var png = new Dictionary<int, byte[]>();
foreach (var size in sizes)
{
    png[size] = Formats.Png(Art.Draw(size), size);
    File.WriteAllBytes(Path.Combine(outDir, $"plinkett-{size}.png"), png[size]);
}
File.WriteAllBytes(Path.Combine(outDir, "Plinkett.ico"), Formats.Ico([.. new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(s => (s, png[s]))]));
// The PNG-carrying entries of the format: 16, 32, 64, 128, 256, 512 and 1024 pixels (the @2x ones reuse the same pictures).
File.WriteAllBytes(Path.Combine(outDir, "Plinkett.icns"), Formats.Icns([
    ("icp4", png[16]), ("icp5", png[32]), ("icp6", png[64]), ("ic07", png[128]), ("ic08", png[256]),
    ("ic09", png[512]), ("ic10", png[1024]), ("ic11", png[32]), ("ic12", png[64]), ("ic13", png[256]), ("ic14", png[512]),
]));
Console.WriteLine($"icon: {sizes.Length} sizes, .ico and .icns in {outDir}");
