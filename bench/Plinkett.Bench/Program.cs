using BenchmarkDotNet.Running;

namespace Plinkett.Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet's switcher: `dotnet run -c Release --project bench/Plinkett.Bench -- --filter '*'`.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
