using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Tests;

/// <summary>Miners on one lump stand around it, each in a place of its own; only their figures move.</summary>
public sealed class DigSpotTests
{
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Eight_miners_stopping_on_one_spot_get_eight_places_apart_clear_of_the_lumps_and_on_the_ground()
    {
        var centre = new Vector3(9.5f, 0f, 7f);
        const float radius = 2.8f;
        var stopped = new Vector3(15f, 0f, 7f);
        // A neighbour in the next row, and the floor the route spans.
        var lumps = new List<(Vector3, float)> { (new Vector3(9.5f, 0f, 14f), 2.8f) };
        var ground = (new Vector2(-30f, -12f), new Vector2(17f, 38f));
        var places = new List<Vector3>();
        for (var i = 0; i < 8; i++) places.Add(DigSpot.Choose(stopped, centre, radius, places, lumps, ground));

        // The first keeps the place its walk ended at: a lone miner looks as before.
        Assert.Equal(stopped, places[0]);
        for (var i = 0; i < places.Count; i++)
        {
            var p = places[i];
            Assert.True(Flat(p, centre) >= radius + DigSpot.Reach - 0.01f, $"place {i} {p} stands in its lump");
            Assert.True(Flat(p, lumps[0].Item1) >= lumps[0].Item2 + DigSpot.Reach - 0.01f, $"place {i} {p} stands in the next lump");
            Assert.True(p.X >= ground.Item1.X && p.X <= ground.Item2.X && p.Z >= ground.Item1.Y && p.Z <= ground.Item2.Y, $"place {i} {p} is off the ground");
            for (var j = 0; j < i; j++)
                Assert.True(Flat(p, places[j]) >= DigSpot.Spacing - 0.01f, $"places {j} {places[j]} and {i} {p} overlap");
        }
    }

    [Fact]
    public void Where_no_place_is_free_the_least_crowded_is_taken_and_off_the_ground_the_stopping_place()
    {
        var centre = Vector3.Zero;
        var stopped = new Vector3(5f, 0f, 0f);
        // Figures on every place of every ring: nothing is free.
        var crowd = new List<Vector3>();
        for (var r = 4.8f; r < 20f; r += 1.5f)
        {
            for (var a = 0f; a < 2f * MathF.PI; a += 0.2f) crowd.Add(new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r));
        }
        var p = DigSpot.Choose(stopped, centre, 2.8f, crowd, [], null);
        Assert.True(Flat(p, centre) >= 2.8f + DigSpot.Reach - 0.01f);
        // A ground that holds no place of any ring leaves the figure where the miner stopped.
        Assert.Equal(stopped, DigSpot.Choose(stopped, centre, 2.8f, [], [], (new Vector2(100f), new Vector2(110f))));
    }

    [Fact]
    public void In_the_game_the_crew_on_a_big_lump_stands_apart_facing_it_and_steps_back_when_done()
    {
        using var game = new LaunchHost();
        game.RunUntilMine();
        // A crew of nine: eight of them are sent to the first big lump.
        PlayerRecord.Set(PlayerRecord.PropLevel(2), 8);
        var wm = WorkerManager.mInstance!;
        wm.UpdateWorker();
        List<WorkerItem> OnBig() => wm.mWorkerList.Where(w => w.IsStart && w.mTarget is { IsBig: true }).ToList();
        game.Harness.RunUntil(() => OnBig().Count >= 6, 60_000, "six miners digging one big lump");
        game.Harness.Frames(30);
        var digging = OnBig();
        var lump = digging[0].mTarget!;
        Assert.All(digging, w => Assert.Same(lump, w.mTarget));
        var bodies = digging.Select(w => w.GetComponent<DigSpot>()!.mBody!).ToList();
        for (var i = 0; i < bodies.Count; i++)
        {
            var toLump = lump.mMineral!.transform.position - bodies[i].position;
            var facing = Vector3.Dot(Vector3.Normalize(new Vector3(bodies[i].forward.X, 0f, bodies[i].forward.Z)), Vector3.Normalize(new Vector3(toLump.X, 0f, toLump.Z)));
            Assert.True(facing > 0.95f, $"miner {i} faces away from the lump ({facing:0.00})");
            for (var j = 0; j < i; j++)
            {
                Assert.True(Flat(bodies[i].position, bodies[j].position) >= DigSpot.Spacing - 0.2f,
                    $"miners {j} and {i} stand {Flat(bodies[i].position, bodies[j].position):0.0} apart");
            }
        }
        // The walk is untouched: the miners themselves stay where their walk ended, only figures moved.
        Assert.Contains(digging, w => Flat(w.transform.position, w.GetComponent<DigSpot>()!.mBody!.position) > 1f);

        var first = digging[0];
        game.Harness.RunUntil(() => !first.IsStart, 60_000, "the dig ending");
        game.Harness.Frames(60);
        var body = first.GetComponent<DigSpot>()!.mBody!;
        Assert.Equal(Vector3.Zero, body.localPosition);
        Assert.Equal(Quaternion.Identity, body.localRotation);
    }

    [Fact]
    public void When_a_deposit_turns_over_no_figure_stays_behind_its_scattered_miner()
    {
        using var game = new LaunchHost();
        game.RunUntilMine();
        PlayerRecord.Set(PlayerRecord.PropLevel(2), 8);
        var wm = WorkerManager.mInstance!;
        wm.UpdateWorker();
        game.Harness.RunUntil(() => PlayerRecord.Int(PlayerRecord.MineNumber) >= 1, 200_000, "the first deposit cleared");
        // In the scatter: every figure flies with its miner.
        game.Harness.RunSeconds(1.5);
        Assert.False(wm.mStart, "the crew is still scattering");
        foreach (var w in wm.mWorkerList)
        {
            var body = w.GetComponent<DigSpot>()!.mBody!;
            Assert.Null(w.GetComponent<DigSpot>()!.Spot);
            Assert.True(Flat(body.position, w.transform.position) < 0.5f, $"{w.name}'s figure is {Flat(body.position, w.transform.position):0.0} from it");
        }
    }
}
