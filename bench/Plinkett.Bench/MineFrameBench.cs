using BenchmarkDotNet.Attributes;

namespace Plinkett.Bench;

/// <summary>
/// One frame of the real mine scene with a crew of 20 and its interface, the autoplay bot taking the next
/// mine whenever one is cleared, saves included; goals: p99 ≤ 200 µs and 0 bytes a frame between saves.
/// Run both as the window runs it and as the headless program does (what only drawing shows left out).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BackToBackConfig))]
public class MineFrameBench
{
    MineRun _run = null!;

    [Params(false, true)]
    public bool NothingDrawn;

    [GlobalSetup]
    public void Setup()
    {
        _run = new MineRun(nothingDrawn: NothingDrawn);
        _run.Harness.RunSeconds(20);
    }

    [Benchmark]
    public void Frame() => _run.Host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();
}
