using BenchmarkDotNet.Running;

namespace Plinkett.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher: `dotnet run -c Release --project bench/Plinkett.Bench -- --filter '*'`;
    /// `window-frame` measures the demo scene in a real window instead, `pacing` the frame pacer against the window's cap,
    /// `headless-speed [seconds]` the real mine with 20 miners on the virtual clock.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window-frame") return WindowFrame.Run(args);
        if (args.Length > 0 && args[0] == "pacing") return FramePacing.Run(args);
        if (args.Length > 0 && args[0] == "headless-speed") return HeadlessSpeed.Run(args);
        if (args.Length > 0 && args[0] == "save-frames") return SaveFrames.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
