using Plinkett.Engine;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Tests;

/// <summary>The one countdown the crew, the ants and the ore cars spawn by.</summary>
public class SpawnCountdownTests
{
    public static TheoryData<string, float, int, int, bool, float> Cases => new()
    {
        // name, countdown before (in frames), count, most, due, countdown after (in frames; 10 is the interval)
        { "runs down", 3f, 0, 2, false, 2f },
        { "due when it reaches zero", 1f, 0, 2, true, 10f },
        { "due when it is already zero", 0f, 1, 2, true, 10f },
        { "paused while full", 1f, 2, 2, false, 1f },
        { "paused while over full", 1f, 3, 2, false, 1f },
        { "stopped for good below zero", -0.5f, 0, 2, false, -0.5f },
        { "a hair over one frame waits", 1.0001f, 0, 2, false, 0.0001f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_pauses_and_stops_as_the_spawners_need(string name, float before, int count, int most, bool due, float after)
    {
        using var h = new HostHarness();
        h.Frame();
        var frame = Time.deltaTime;
        Assert.True(frame > 0f, name);
        var countdown = before * frame;

        Assert.Equal(due, SpawnCountdown.Due(ref countdown, count, most, 10f * frame));
        Assert.Equal(after * frame, countdown, frame * 1e-3f);
    }
}
