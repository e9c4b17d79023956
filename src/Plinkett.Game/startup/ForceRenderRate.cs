using System.Collections;
using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>
/// Holds the game to a fixed frame rate: sleeps until 10 ms before each deadline and spins for the
/// rest. Deadlines lie on a fixed grid of 1 / <see cref="Rate"/> from the first frame and are never
/// reset to the clock, so after an overrun the following frames catch up.
/// </summary>
public sealed class ForceRenderRate : Component
{
    /// <summary>Frames per second.</summary>
    public float Rate = 50f;

    /// <summary>Real time at which the current frame may end. Kept in double: a float at ten minutes of
    /// play rounds each step by tens of microseconds and the grid drifts by milliseconds per minute.</summary>
    public double currentFrameTime;

    public override void Start()
    {
        Application.vSyncCount = 0;
        Application.targetFrameRate = 9999;
        currentFrameTime = Time.realtimeSinceStartupAsDouble;
        StartRoutine(WaitForNextFrame());
        Physics.autoSimulation = false;
    }

    IEnumerator WaitForNextFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            currentFrameTime += 1.0 / Rate;
            var t = Time.realtimeSinceStartupAsDouble;
            var sleep = currentFrameTime - t - 0.01;
            if (sleep > 0) Time.Sleep((int)(sleep * 1000));
            Time.SpinUntil(currentFrameTime);
        }
    }

    public override void FixedUpdate()
    {
        // Two steps of simulation for every fixed step.
        Physics.Simulate(Time.fixedDeltaTime);
        Physics.Simulate(Time.fixedDeltaTime);
    }
}
