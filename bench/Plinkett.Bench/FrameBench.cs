/*
 * Builds a headless host with a hundred moving objects once in Setup, then times single RunFrame
 * calls and reports their allocations.
 */
using BenchmarkDotNet.Attributes;
using Plinkett.Engine;

namespace Plinkett.Bench;

/// <summary>One headless frame of a scene with 100 updating components; the goal is 0 bytes allocated per frame.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    HostHarness _harness = null!;

    sealed class Mover : Component
    {
        public float speed = 1f;

        public override void Update()
        {
            var p = transform.localPosition;
            p.X += speed * Time.deltaTime;
            // Jumping back to -10 keeps the positions bounded however many frames the benchmark
            // runs.
            if (p.X > 10f) p.X = -10f;
            transform.localPosition = p;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _harness = new HostHarness(rethrow: false, configure: o => { o.LogToFile = false; o.InMemoryPrefs = true; });
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject("Mover" + i);
            go.AddComponent<Mover>(m => m.speed = 0.5f + i * 0.01f);
        }
        // Ten frames run first, so that one-time work of the first frames stays out of the
        // measurement.
        _harness.Frames(10);
    }

    [Benchmark]
    public void Frame() => _harness.Host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();
}
