using Plinkett.Engine;

namespace Plinkett.Game.Mining;

/// <summary>
/// The countdown the crew, the ants and the ore cars spawn by. Below 0 it has stopped for good; while
/// there are as many as allowed it pauses; otherwise it runs down by the frame's time, and when it is
/// no longer above 0 one is due and it starts again from the interval.
/// </summary>
public static class SpawnCountdown
{
    /// <summary>Runs <paramref name="countdown"/> for one frame; true when a new one is due now.</summary>
    public static bool Due(ref float countdown, int count, int most, float interval)
    {
        if (countdown < 0f || count >= most) return false;
        countdown -= Time.deltaTime;
        if (countdown > 0f) return false;
        countdown = interval;
        return true;
    }
}
