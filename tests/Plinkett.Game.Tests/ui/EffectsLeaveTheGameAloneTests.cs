using Plinkett.Engine;
using Plinkett.Game.Pacing;
using Plinkett.Game.Content;

namespace Plinkett.Game.Tests;

/// <summary>What the effects do (how many particles, whether anything is drawn) never moves a value of a seeded game.</summary>
public sealed class EffectsLeaveTheGameAloneTests
{
    /// <summary>The bot's seeded game, its trace and its record, with every burst and stream scaled by <paramref name="particles"/>.</summary>
    static (string Trace, string Record) Play(int particles, bool nothingDrawn, double seconds = 240)
    {
        using var trace = new StringWriter();
        using var pacing = new PacingTrace(trace, 1.0);
        using var run = new LaunchHost(options: new GameOptions { Autoplay = true, Trace = pacing }, seed: 11);
        run.Harness.Host.Options.NothingDrawn = nothingDrawn;
        var scaled = new HashSet<ParticleSystem>();
        var systems = run.Harness.Host.Service<ParticleService>();
        var frames = (int)(seconds * 50);
        for (var f = 0; f < frames; f++)
        {
            // Systems are enabled as the mine, its miners and the panels come; each is scaled once, before
            // the frame that could first play it.
            for (var i = 0; i < systems.Count; i++)
            {
                var s = systems[i];
                if (particles == 1 || !scaled.Add(s)) continue;
                s.main.maxParticles *= particles;
                s.emission.rateOverTime *= particles;
                for (var b = 0; b < s.emission.bursts.Count; b++)
                    s.emission.bursts[b] = new Burst(s.emission.bursts[b].time, s.emission.bursts[b].count * particles);
            }
            run.Harness.Frame();
        }
        Assert.Empty(run.Harness.Errors);
        var record = string.Join(",", new[] { "Level", "Money", "ExpNow", "SceneNow", "MineNumber", "MineralNumber", "PropLevel_00", "PropLevel_01", "PropLevel_02", "PropNow" }
            .Select(k => k + "=" + run.Value("Account." + k)));
        Assert.True(scaled.Count > 20 || particles == 1, $"{scaled.Count} systems scaled");
        return (trace.ToString(), record);
    }

    [Fact]
    public void Three_times_the_particles_or_none_drawn_the_seeded_game_is_the_same()
    {
        var plain = Play(1, nothingDrawn: false);
        // The bot has bought, dug and earned: the comparison is of a game, not of a standing start.
        Assert.Contains("\"event\":\"upgrade\"", plain.Trace);
        Assert.DoesNotContain("Money=0,", plain.Record);

        var more = Play(3, nothingDrawn: false);
        Assert.Equal(plain.Record, more.Record);
        Assert.Equal(plain.Trace, more.Trace);

        var unseen = Play(1, nothingDrawn: true);
        Assert.Equal(plain.Record, unseen.Record);
        Assert.Equal(plain.Trace, unseen.Trace);
    }
}
