/*
 * Sets up a scene named Demo whose objects show the engine at work, and adds one figure from it to
 * the run's report. Register hands Build to the scene list; Build makes two plain objects and then
 * calls the render, physics, motion and UI parts. The parts share objects by name, so their order
 * matters.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Plinkett.Engine;

namespace Plinkett.Demo;

/// <summary>A small scene that exercises the engine until the game's own scenes take over.</summary>
public sealed partial class DemoModule : IGameModule
{
    public string FirstScene => "Demo";

    public void Register(GameHost host, Settings settings) => host.Scenes.Register("Demo", "Scenes/Demo", Build);

    static void Build(Scene scene)
    {
        // Made before the render part, which finds this object by name and gives it a mesh.
        var spinner = new GameObject("Spinner");
        spinner.AddComponent<Spin>(s => s.degreesPerSecond = 90f);
        var counter = new GameObject("Counter");
        counter.AddComponent<FrameCounter>();
        // Each engine service adds its own part of the demo in a file of its own.
        BuildRenderParts(scene);
        BuildPhysicsParts(scene);
        BuildMotionParts(scene);
        BuildUiParts(scene);
    }

    static partial void BuildRenderParts(Scene scene);
    static partial void BuildPhysicsParts(Scene scene);
    static partial void BuildMotionParts(Scene scene);
    static partial void BuildUiParts(Scene scene);

    public void Report(JsonObject report)
    {
        // With no Counter object or component to be found, the report goes without "demoTicks"
        // rather than showing 0.
        var counter = GameObject.Find("Counter")?.GetComponent<FrameCounter>();
        if (counter != null) report["demoTicks"] = counter.ticks;
    }
}

public sealed class Spin : Component
{
    public float degreesPerSecond = 45f;

    /// <summary>
    /// Scaled by frame time, so speed is independent of frame rate: at 90 degrees per second, a
    /// frame of 1/60 s turns it 1.5 degrees.
    /// </summary>
    public override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0));
}

public sealed class FrameCounter : Component
{
    public int ticks;

    public override void Start() => InvokeRepeating(nameof(Tick), 1f, 1f);

    void Tick() => ticks++;
}
