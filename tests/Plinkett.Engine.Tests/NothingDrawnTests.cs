/*
 * Compares a host that draws nothing with what a drawing one shows, for animated parts and for
 * particle systems. Animation may skip parts that only drawing would show, yet its events must
 * still fire. Particles may be stepped late, when their state is read, so the tests vary how often
 * they read it. Hosts with the same seed make the runs comparable, and the next value of a random
 * generator shows whether births have drawn from it.
 */
using System.Numerics;
using Plinkett.Engine.UI;

namespace Plinkett.Engine.Tests;

/// <summary>A host that draws nothing leaves out only what drawing alone would show.</summary>
public sealed class NothingDrawnTests
{
    sealed class Events : Component
    {
        public int hits;

        /// <summary>
        /// The clip's event calls this by its name, so the method and the string given to AddEvent
        /// must match.
        /// </summary>
        public void Hit() => hits++;
    }

    [Theory]
    [InlineData("plain", false)]
    [InlineData("collider", true)]
    [InlineData("interface", true)]
    public void Parts_only_drawing_shows_keep_still_while_events_fire_and_parts_others_read_still_move(string part, bool moves)
    {
        using var h = new HostHarness(configure: o => { o.LogToFile = false; o.NothingDrawn = true; });
        var go = new GameObject("Miner");
        var arm = new GameObject("Arm", go.transform);
        if (part == "collider") arm.AddComponent<BoxCollider>();
        // Here the RectTransform sits on the root, not on the arm, and the arm below it must still
        // move.
        if (part == "interface") go.AddComponent<RectTransform>();
        var clip = new AnimationClip("Swing", 1f, loop: true)
            .AddChannel("Arm", ChannelProperty.LocalPosition, Interpolation.Linear, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0, 10, 0)))
            .AddEvent(0.5f, "Hit");
        var events = go.AddComponent<Events>();
        go.AddComponent<Animator>(a => a.controller = new AnimatorController().AddState("Swing", clip, isDefault: true));
        // The event at 0.5 fires at 0.5 s and 1.5 s, and the next would come at 2.5 s. The loop is
        // then 0.2 into its third round, so a moving arm is well away from zero.
        h.RunSeconds(2.2);
        Assert.Equal(2, events.hits);
        Assert.Equal(moves, arm.transform.localPosition != Vector3.Zero);
    }

    [Fact]
    public void Unseen_particles_keep_the_counts_timing_and_random_draws_of_drawn_ones()
    {
        (List<(int, bool)> Counts, float NextEffect, float NextGame) Run(bool nothingDrawn)
        {
            using var h = new HostHarness(seed: 3, configure: o => { o.LogToFile = false; o.NothingDrawn = nothingDrawn; });
            var ps = new GameObject("Sparks").AddComponent<ParticleSystem>(p =>
            {
                p.main.playOnAwake = false;
                p.main.loop = false;
                p.main.duration = 0.5f;
                // A rate of 40 over 0.5 s asks for 20 births, so the cap of 12 is reached and the
                // runs also compare what happens at the limit.
                p.main.maxParticles = 12;
                p.main.startLifetime = new MinMax(0.2f, 0.6f);
                p.main.startSpeed = new MinMax(1f, 4f);
                p.emission.rateOverTime = 40;
                p.collision.enabled = true;
                p.collision.useHeight = true;
                p.collision.bounce = 0.5f;
            });
            var counts = new List<(int, bool)>();
            for (var i = 0; i < 3; i++)
            {
                ps.Play();
                // These 60 frames are 1.2 s, longer than the 0.5 s of emission plus the longest
                // life of 0.6 s, so one play has died out before the next begins.
                for (var f = 0; f < 60; f++)
                {
                    h.Frame();
                    counts.Add((ps.particleCount, ps.isPlaying));
                }
            }
            // Both generators are read while the host still lives. A different number of draws in
            // the two runs would show in the next value.
            return (counts, Rng.Effects.Value, Rng.Value);
        }

        var drawn = Run(false);
        var unseen = Run(true);
        // Makes sure that the cap was really met, as equal counts alone would not show it.
        Assert.Contains(drawn.Counts, c => c.Item1 == 12);
        Assert.Equal(drawn.Counts, unseen.Counts);
        Assert.Equal(drawn.NextEffect, unseen.NextEffect);
        // The births drew nothing from the game's generator: it gives what a fresh one of the same seed gives.
        float fresh;
        using (new HostHarness(seed: 3, configure: o => o.LogToFile = false)) fresh = Rng.Value;
        Assert.Equal(fresh, drawn.NextGame);
        Assert.Equal(fresh, unseen.NextGame);
    }
}

/// <summary>Where nothing is drawn a particle system is stepped only when somebody asks for its state.</summary>
public sealed class UnseenParticleCatchUpTests
{
    /// <summary>
    /// A one-shot effect is over at most 1.1 s after Play: 0.5 s of emission and a longest life of
    /// 0.6 s. With loop set it emits until it is stopped.
    /// </summary>
    static ParticleSystem Effect(bool loop) => new GameObject("Fx").AddComponent<ParticleSystem>(p =>
    {
        p.main.playOnAwake = false;
        p.main.loop = loop;
        p.main.duration = 0.5f;
        p.main.maxParticles = 40;
        p.main.startLifetime = new MinMax(0.2f, 0.6f);
        p.emission.rateOverTime = 30;
        p.emission.bursts.Add(new Burst(0.1f, 6));
        p.collision.enabled = true;
        p.collision.useHeight = true;
        p.collision.height = -1f;
        p.collision.bounce = 0.5f;
    });

    /// <summary>Plays the effect every <paramref name="playEvery"/> frames and reads it every <paramref name="readEvery"/>.</summary>
    static List<(int Frame, int Count, bool Playing, bool Emitting, float Time)> Run(bool nothingDrawn, bool loop, int playEvery, int readEvery)
    {
        using var h = new HostHarness(seed: 5, configure: o => { o.LogToFile = false; o.NothingDrawn = nothingDrawn; });
        var ps = Effect(loop);
        var seen = new List<(int, int, bool, bool, float)>();
        for (var f = 0; f < 600; f++)
        {
            if (f % playEvery == 0)
            {
                // A stream is played and stopped in turn: with playEvery at 60 it plays at frame
                // 0, stops at 60 and plays again at 120. A one-shot effect is played anew each
                // time.
                if (loop && f % (2 * playEvery) != 0) ps.Stop();
                else ps.Play();
            }
            h.Frame();
            // Reading is what brings an unseen system up to date, so it happens only on the last
            // frame of each stretch. With readEvery at 7 those are frames 6, 13 and so on; with 1
            // it is every frame.
            if (f % readEvery == readEvery - 1) seen.Add((f, ps.particleCount, ps.isPlaying, ps.isEmitting, ps.time));
        }
        return seen;
    }

    [Theory]
    [InlineData(false, 45, 1)]
    [InlineData(false, 75, 7)]
    [InlineData(false, 200, 101)]
    [InlineData(true, 60, 13)]
    public void Read_now_and_then_an_unseen_effect_shows_what_a_drawn_one_shows(bool loop, int playEvery, int readEvery)
    {
        var drawn = Run(false, loop, playEvery, readEvery);
        var unseen = Run(true, loop, playEvery, readEvery);
        // Two runs that never showed a particle, or never came to rest, would be equal as well, so
        // the drawn one must have done both.
        Assert.Contains(drawn, s => s.Count > 0);
        Assert.Contains(drawn, s => !s.Playing);
        Assert.Equal(drawn, unseen);
    }

    // A stream left unread for longer than its particles live and a cycle lasts is stepped only through
    // that last stretch: the same play, emission and cycle time, particles out as many as a drawn one has.
    [Fact]
    public void A_stream_read_seldom_keeps_its_play_and_cycle_and_has_particles_out_when_a_drawn_one_has()
    {
        // Reads fall on frames 148, 297, 446 and 595, in turn shortly before a stop and shortly
        // before a new play. The 2.98 s between them is longer than a cycle and a life together.
        var drawn = Run(false, loop: true, playEvery: 150, readEvery: 149);
        var unseen = Run(true, loop: true, playEvery: 150, readEvery: 149);
        Assert.Equal(drawn.Count, unseen.Count);
        Assert.Contains(drawn, s => s.Count > 0);
        Assert.Contains(drawn, s => !s.Playing);
        for (var i = 0; i < drawn.Count; i++)
        {
            Assert.Equal((drawn[i].Playing, drawn[i].Emitting, drawn[i].Count > 0), (unseen[i].Playing, unseen[i].Emitting, unseen[i].Count > 0));
            Assert.Equal(drawn[i].Time, unseen[i].Time, 3);
            // The births differ, so the count need only be near: 15 drawn allows 5 to 48. For 0
            // drawn the range would allow 3, but the comparison above already demands none.
            Assert.InRange(unseen[i].Count, drawn[i].Count / 3, drawn[i].Count * 3 + 3);
        }
    }

    [Fact]
    public void An_unseen_effect_nobody_reads_is_not_stepped_and_one_that_ended_long_ago_is_idle_at_once()
    {
        float fresh;
        // This host is disposed before the next is made, and its first value is what an untouched
        // generator of this seed gives.
        using (new HostHarness(seed: 5, configure: o => o.LogToFile = false)) fresh = Rng.Effects.Value;

        using var h = new HostHarness(seed: 5, configure: o => { o.LogToFile = false; o.NothingDrawn = true; });
        var stream = Effect(loop: true);
        var burst = Effect(loop: false);
        stream.Play();
        burst.Play();
        h.RunSeconds(600);
        // Ten minutes of frames and not one birth drawn: neither was stepped.
        Assert.Equal(fresh, Rng.Effects.Value);

        Assert.False(burst.isPlaying);
        Assert.Equal(0, burst.particleCount);
        Assert.True(stream.isPlaying);
        // The first read catches up: the stream has particles out, no more than its maxParticles
        // of 40.
        Assert.InRange(stream.particleCount, 1, 40);
    }
}
