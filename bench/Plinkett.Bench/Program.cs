using BenchmarkDotNet.Running;

namespace Plinkett.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher: `dotnet run -c Release --project bench/Plinkett.Bench -- --filter '*'`;
    /// `goals` prints every goal beside its measured figure and reference; `window-frame` measures the mine (or the
    /// demo scene) in a real window, `pacing` the frame pacer in the mine, `window-goals` every window goal beside the
    /// minimal `reference-window`, `window-shot` writes the mine to a picture, `headless-speed` the program's
    /// autoplayed mine at crew 20 on the virtual clock, `mine-frames` a fixed stretch of the mine for instruction counts, `heavy-frames` the saving frames of the autoplayed
    /// mine by kind, the deposit turnovers and purchases one by one, `deposit-copies` the parts of a deposit copy.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "goals") return Goals.Run(args);
        if (args.Length > 0 && args[0] == "window-frame") return WindowFrame.Run(args);
        if (args.Length > 0 && args[0] == "pacing") return FramePacing.Run(args);
        if (args.Length > 0 && args[0] == "mine-frames") return MineFrames.Run(args);
        if (args.Length > 0 && args[0] == "window-shot") return WindowShot.Run(args);
        if (args.Length > 0 && args[0] == "window-goals") return WindowGoals.Run(args);
        if (args.Length > 0 && args[0] == "reference-window") return ReferenceWindow.Run(args);
        if (args.Length > 0 && args[0] == "headless-speed") return HeadlessSpeed.Run(args);
        if (args.Length > 0 && args[0] == "save-frames") return SaveFrames.Run(args);
        if (args.Length > 0 && args[0] == "heavy-frames") return HeavyFrames.Run(args);
        if (args.Length > 0 && args[0] == "deposit-copies") return DepositCopies.Run(args);
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            Console.Error.WriteLine($"Plinkett.Bench: unknown command '{args[0]}'");
            return 2;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
