using System.Diagnostics;
using Plinkett.Engine;
using Plinkett.Game;
using Plinkett.Game.Data;

namespace Plinkett.SaveLoop;

/// <summary>
/// A process that saves the player record over and over through the game's background writer, for kill tests.
///   save DIR KEY          load the record, then add 1 to the money and save, for ever ("ready" once a save is on disk)
///   show DIR KEY          load the record and print its money
///   kill DIR KEY COUNT    start "save" COUNT times, kill it at a random moment each time, and check every record left loads
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 3) return Usage();
        var (mode, dir, key) = (args[0], args[1], args[2]);
        switch (mode)
        {
            case "save":
                Save(dir, key);
                return 0;
            case "show":
                Console.WriteLine(Show(dir, key));
                return 0;
            case "kill" when args.Length >= 4 && int.TryParse(args[3], out var count):
                return Kill(dir, key, count);
            default:
                return Usage();
        }
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: save DIR KEY | show DIR KEY | kill DIR KEY COUNT");
        return 2;
    }

    static HostHarness Open(string dir, string key)
    {
        var harness = new HostHarness(dir, configure: o => o.LogToFile = false);
        ArchiveKey.Use(key);
        var go = new GameObject("Data");
        go.AddComponent<DataManager>();
        go.AddComponent<AccountConfig>().OnLoadedConverter();
        return harness;
    }

    static void Save(string dir, string key)
    {
        using var harness = Open(dir, key);
        var first = true;
        while (true)
        {
            // As the game does: change the record, hand a snapshot to the background writer, go on.
            PlayerRecord.Set(PlayerRecord.Money, StoredNumber.SaturatingAdd(PlayerRecord.Int(PlayerRecord.Money), 1));
            PlayerRecord.Save();
            if (!first) continue;
            first = false;
            PlayerRecord.Flush();
            Console.WriteLine("ready");
            Console.Out.Flush();
        }
    }

    /// <summary>The money of the record, or "damaged" when start-up had to set a file aside.</summary>
    public static string Show(string dir, string key)
    {
        using var harness = Open(dir, key);
        var damaged = Directory.GetFiles(Path.Combine(dir, "Save"), "*.damaged-*").Length > 0;
        return damaged ? "damaged" : PlayerRecord.Text(PlayerRecord.Money);
    }

    /// <summary>The kill loop as a measuring tool: prints how many records loaded.</summary>
    static int Kill(string dir, string key, int count)
    {
        var self = typeof(Program).Assembly.Location;
        var random = new Random(count);
        var last = -1;
        for (var i = 0; i < count; i++)
        {
            KillOnce(self, dir, key, random.Next(0, 40));
            var value = int.Parse(StoredMoney(dir, key), System.Globalization.CultureInfo.InvariantCulture);
            if (value < last)
            {
                Console.Error.WriteLine($"kill {i + 1}: money went back from {last} to {value}");
                return 1;
            }
            last = value;
        }
        Console.WriteLine($"{count} kills, every record loaded, money {last}");
        return 0;
    }

    /// <summary>The money in the record on disk, read with the key in a host of its own.</summary>
    static string StoredMoney(string dir, string key)
    {
        using var reader = new HostHarness(configure: o => o.LogToFile = false);
        ArchiveKey.Use(key);
        return DataManager.ReadArchive(Path.Combine(dir, "Save", "Account.dat")).mItemList[7].mValue;
    }

    /// <summary>Starts a saving child, waits until it saves, lets it run a little, and kills it.</summary>
    public static void KillOnce(string saveLoopDll, string dir, string key, int runMilliseconds)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { saveLoopDll, "save", dir, key }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var line = child.StandardOutput.ReadLine();
        if (line != "ready")
        {
            child.WaitForExit();
            throw new InvalidOperationException("the saving child did not start: " + child.StandardError.ReadToEnd());
        }
        Thread.Sleep(runMilliseconds);
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
    }
}
