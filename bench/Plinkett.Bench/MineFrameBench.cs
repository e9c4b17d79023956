using BenchmarkDotNet.Attributes;

namespace Plinkett.Bench;

/// <summary>
/// One frame of the real mine scene with a crew of 20, its interface on top; goals: p99 ≤ 200 µs and
/// 0 bytes allocated per frame between saves.
/// </summary>
[MemoryDiagnoser]
public class MineFrameBench
{
    MineRun _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        _run = new MineRun();
        _run.Harness.RunSeconds(20);
    }

    [Benchmark]
    public void Frame() => _run.Host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();
}
