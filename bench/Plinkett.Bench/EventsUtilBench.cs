using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plinkett.Engine;
using Plinkett.Game;
using Plinkett.Game.Events;
using Plinkett.Game.Util;

namespace Plinkett.Bench;

/// <summary>
/// Raising one named event among twenty (three callbacks), and one headless frame of the small scene
/// behaviours: 50 turning wheels, 50 objects facing a point, 20 debug markers with the debug view off.
/// </summary>
[MemoryDiagnoser]
public class EventsUtilBench
{
    HostHarness _harness = null!;
    EventManager _events = null!;
    int _sum;

    [GlobalSetup]
    public void Setup()
    {
        _harness = new HostHarness(rethrow: false, configure: o => { o.LogToFile = false; o.InMemoryPrefs = true; });
        _events = new GameObject("Events").AddComponent<EventManager>();
        for (var n = 0; n < 20; n++) _events.RegistEventItem("Event" + n, v => _sum += v.Length);
        _events.RegistEventItem("Event17", v => _sum += 1);
        _events.RegistEventItem("Event17", v => _sum += 2);
        for (var n = 0; n < 50; n++)
        {
            new GameObject("Wheel" + n).AddComponent<RotateSelf>(r => r.mSpeed = new Vector3(0, 0, 90));
            new GameObject("Sign" + n) { transform = { position = new Vector3(n, 0, 0) } }.AddComponent<LookAtSomeWhere>();
        }
        for (var n = 0; n < 20; n++) new GameObject("Marker" + n).AddComponent<DrawShpere>();
        _harness.Frames(10);
    }

    [Benchmark]
    public void RaiseEvent() => _events.EventHappen("Event17", "value");

    [Benchmark]
    public void BehavioursFrame() => _harness.Host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();
}
