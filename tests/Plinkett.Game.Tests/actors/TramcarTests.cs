/*
 * Checks how tramcars spawn, queue, load and leave, first on a bare straight track and then in the
 * real mine. TramcarFixture builds the track, the end trigger, a switched-off template and the
 * manager; tests either let the manager spawn cars or put them down with Place. A car lives in two
 * lists, the manager's mTramcarList and the track's followers, which must stay in the same order,
 * front car first. Whether a car runs is read from its follower's isActive. ActorMine starts the
 * full game in a chosen mine and is shared with the drill car's mine test.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Actors;
using Plinkett.Game.Content;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Tests;

/// <summary>A straight track along +z at height 1 with an end trigger, a car template and a manager.</summary>
sealed class TramcarFixture : IDisposable
{
    /// <summary>
    /// Distance from a car's centre to its front or rear face. Followers measure to the centre, so
    /// the tests add or subtract this to reach a face.
    /// </summary>
    public const float HalfLength = 1.4f;

    /// <summary>
    /// Passing spawn as false allows the manager zero cars, so the track holds just those a test
    /// places.
    /// </summary>
    public TramcarFixture(float length = 40f, int cars = 2, float spawnCd = 1f, bool spawn = true)
    {
        Harness = new HostHarness();
        var root = new GameObject("Track");
        Path = root.AddComponent<SplinePath>(p =>
        {
            // The points are world positions on a straight line from z = 0, so a follower's
            // distance equals its z. The position sums in the tests rely on that.
            p.localSpace = false;
            p.points.AddRange([new Vector3(0, 1, 0), new Vector3(0, 1, length)]);
        });
        Track = root.AddComponent<SplineFollower>(f => f.path = Path);

        var end = new GameObject("End") { layer = GameLayers.End };
        end.transform.position = new Vector3(0, 1, length);
        end.AddComponent<BoxCollider>(c =>
        {
            c.isTrigger = true;
            // One unit deep, so its near face is 0.5 before the end of the track. A car's front
            // touches it when the centre is at length - 0.5 - 1.4.
            c.size = new Vector3(3, 3, 1);
        });

        var spawnPoint = new GameObject("Spawn").transform;
        spawnPoint.position = new Vector3(0, 1, 0);
        Template = BuildCar();
        Manager = new GameObject("Manager").AddComponent<TramcarManager>(m =>
        {
            m.mTramcarPre = Template;
            m.mTramcarParent = spawnPoint;
            m.mTrack = Track;
            m.mSpawnCD = spawnCd;
            m.mTramcarNumber = spawn ? cars : 0;
        });
    }

    public HostHarness Harness { get; }
    public SplinePath Path { get; }
    public SplineFollower Track { get; }
    public TramcarItem Template { get; }
    public TramcarManager Manager { get; }

    static TramcarItem BuildCar()
    {
        var go = new GameObject("Car") { layer = GameLayers.Tramcar };
        // The template is off and stays off; each copy has to be switched on, as Place does.
        go.SetActive(false);
        go.AddComponent<BoxCollider>(c => c.size = new Vector3(2, 1.6f, HalfLength * 2));
        GoldItem Piece(string name)
        {
            var p = new GameObject(name, go.transform);
            // Hidden pieces mean an empty car. Switching one on is how a test loads it, and a car
            // counts as full with both showing.
            p.SetActive(false);
            return p.AddComponent<GoldItem>();
        }
        var one = Piece("Cargo1");
        var two = Piece("Cargo2");
        return go.AddComponent<TramcarItem>(t =>
        {
            t.mGold_1 = one;
            t.mGold_2 = two;
        });
    }

    /// <summary>Puts a car on the track by hand at <paramref name="distance"/>, as the manager would, and places it there at once.</summary>
    public TramcarItem Place(float distance, bool active, bool loaded = false)
    {
        var car = EngineObject.Instantiate(Template, Manager.mTramcarParent);
        car.gameObject.SetActive(true);
        if (loaded)
        {
            car.mGold_1!.gameObject.SetActive(true);
            car.mGold_2!.gameObject.SetActive(true);
        }
        // List and track get the car in the same step, so their order agrees. Place front cars
        // before the ones behind them.
        Manager.mTramcarList.Add(car);
        var f = Track.AddFollower(car.transform, TramcarManager.CarSpeed, FollowerMode.Automatic, active);
        f.distance = distance;
        car.transform.position = Path.Evaluate(distance, out var tangent);
        car.transform.rotation = Rotations.LookRotation(tangent, Vector3.UnitY);
        return car;
    }

    /// <summary>
    /// Finds the follower by transform, so the car must still be on the track. Tests that outlast
    /// its stay fetch the follower once and keep it.
    /// </summary>
    public SplineFollower.Follower FollowerOf(TramcarItem car) => Track.Find(car.transform)!;

    public void Dispose() => Harness.Dispose();
}

public sealed class TramcarTests
{
    [Fact]
    public void Two_cars_a_second_apart_and_no_third_until_one_reaches_the_end()
    {
        using var f = new TramcarFixture(length: 20f, cars: 2, spawnCd: 1f);
        var list = f.Manager.mTramcarList;
        f.Harness.Frame();
        // The first car comes in the very first frame; the interval counts only between cars.
        Assert.Single(list);
        var first = Time.time;

        f.Harness.RunUntil(() => list.Count == 2, 100, "a second car");
        Assert.InRange(Time.time - first, 0.96, 1.04);

        // Full: the countdown pauses until a car leaves at the end.
        var removedAt = -1.0;
        var third = f.Harness.RunUntil(() =>
        {
            Assert.True(list.Count <= 2, "a third car on a full track");
            if (removedAt < 0 && list.Count < 2) removedAt = Time.time;
            // Two cars are on the track when this starts, so the count alone would end the run at
            // once. removedAt must be set first, and it keeps the first moment a place was free.
            return list.Count == 2 && removedAt >= 0;
        }, 1000, "a car leaving and another taking its place");
        Assert.True(third > 0);
        // The first car ran at 5 a second until its front met the end trigger, 18.1 units on.
        Assert.InRange(removedAt - first, 3.55, 3.75);
        // The third car comes one interval after the place fell free.
        Assert.InRange(Time.time - removedAt, 0.96, 1.06);
        Assert.Equal(list.Count, f.Track.followers.Count);
        Assert.Empty(f.Harness.Errors);
    }

    /// <summary>
    /// The gap runs from the front car's rear face to the back car's centre. With 1.49 the back car
    /// sits at 20 - 1.4 - 1.49 = 17.11, so its own front is just 0.09 short of the other. The rows
    /// with startActive false show that the rule also starts a stopped car, beyond 1.5, and leaves
    /// it alone within it.
    /// </summary>
    [Theory]
    [InlineData(1.2f, true, false)]
    [InlineData(1.49f, true, false)]
    [InlineData(1.49f, false, false)]
    [InlineData(1.51f, false, true)]
    [InlineData(6f, false, true)]
    public void An_empty_car_waits_within_one_and_a_half_of_the_car_in_front(float gap, bool startActive, bool runs)
    {
        using var f = new TramcarFixture(spawn: false);
        var front = f.Place(20f, active: false);
        var back = f.Place(20f - TramcarFixture.HalfLength - gap, active: startActive);
        f.Harness.Frame();
        Assert.Equal(runs, f.FollowerOf(back).isActive);
        // Nothing is ahead of the front car, so it is left as it was placed.
        Assert.False(f.FollowerOf(front).isActive);
    }

    [Fact]
    public void A_queued_car_stops_behind_the_car_in_front_and_runs_again_once_it_pulls_away()
    {
        using var f = new TramcarFixture(spawn: false);
        var front = f.Place(20f, active: false);
        var back = f.Place(5f, active: true);
        var rear = 20f - TramcarFixture.HalfLength;
        var backFollower = f.FollowerOf(back);
        f.Harness.RunUntil(() => !backFollower.isActive, 500, "the back car stopping");
        var gap = rear - backFollower.distance;
        // A car moves 5 * 0.02 = 0.1 a frame, so the first gap under 1.5 is at least 1.4; 1.35
        // leaves slack.
        Assert.InRange(gap, 1.35f, 1.5f);
        f.Harness.Frames(50);
        // rear - gap is where the car stopped, so this shows it doesn't creep during a second of
        // waiting.
        Assert.Equal(rear - gap, backFollower.distance, 3);

        f.FollowerOf(front).isActive = true;
        f.Harness.RunUntil(() => backFollower.isActive, 20, "the back car starting again");
        f.Harness.RunSeconds(1);
        Assert.True(backFollower.distance > rear - gap + 3f, "the back car moved on");
        // Both run at the same speed, so the gap stays just past the limit.
        Assert.InRange(f.FollowerOf(front).distance - TramcarFixture.HalfLength - backFollower.distance, 1.5f, 1.7f);
    }

    [Fact]
    public void A_loaded_car_runs_on_even_right_behind_another()
    {
        using var f = new TramcarFixture(spawn: false);
        f.Place(20f, active: false);
        var back = f.Place(20f - TramcarFixture.HalfLength - 0.5f, active: true, loaded: true);
        var start = f.FollowerOf(back).distance;
        f.Harness.Frames(25);
        Assert.True(f.FollowerOf(back).isActive);
        Assert.True(back.CanMove);
        // 25 frames at 0.1 each are 2.5 units: from 18.1 to 20.6, past the centre of the standing
        // car at 20. Nothing holds a loaded car back, not even contact.
        Assert.Equal(start + 25 * 0.02f * TramcarManager.CarSpeed, f.FollowerOf(back).distance, 2);
    }

    /// <summary>
    /// Two pieces give true and none gives false, whatever CanMove was before. With one piece the
    /// old value stays, so those rows come in pairs with both starting values.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, false, true, true)]
    [InlineData(false, true, true, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, true, false, true)]
    public void The_cargo_sets_CanMove_and_one_piece_keeps_it(bool first, bool second, bool before, bool after)
    {
        using var f = new TramcarFixture(spawn: false);
        var car = f.Place(5f, active: false);
        car.CanMove = before;
        car.mGold_1!.gameObject.SetActive(first);
        car.mGold_2!.gameObject.SetActive(second);
        f.Harness.Frame();
        Assert.Equal(after, car.CanMove);
        // A fully loaded car is set running; otherwise the cargo leaves the follower alone.
        Assert.Equal(first && second, f.FollowerOf(car).isActive);
    }

    [Fact]
    public void An_empty_car_stops_at_a_trigger_point_and_runs_once_loaded()
    {
        using var f = new TramcarFixture(spawn: false);
        var gate = new GameObject("Gate");
        gate.transform.position = new Vector3(0, 1, 15);
        gate.AddComponent<BoxCollider>(c =>
        {
            c.isTrigger = true;
            c.size = new Vector3(3, 3, 0.4f);
        });
        var car = f.Place(2f, active: true);
        var follower = f.FollowerOf(car);
        f.Harness.RunUntil(() => !follower.isActive, 500, "the car stopping at the gate");
        // Its front met the gate's near face.
        Assert.InRange(follower.distance, 15 - 0.2f - TramcarFixture.HalfLength - 0.01f, 15 - 0.2f - TramcarFixture.HalfLength + 0.15f);
        f.Harness.RunSeconds(2);
        Assert.False(follower.isActive);

        car.mGold_1!.gameObject.SetActive(true);
        f.Harness.RunSeconds(1);
        // One piece isn't enough to release the car, even after a second.
        Assert.False(follower.isActive);
        car.mGold_2!.gameObject.SetActive(true);
        f.Harness.Frame();
        Assert.True(follower.isActive);
        f.Harness.RunSeconds(1);
        // From about 13.4, one second at speed 5 leads to about 18.4. The car is still inside the
        // gate when it starts, so this also shows that the gate doesn't stop it again.
        Assert.True(follower.distance > 17f);
    }

    [Fact]
    public void Removing_the_oldest_car_keeps_both_lists_in_the_same_order()
    {
        // A car needs (12 - 0.5 - 1.4) / 5 = 2.02 s to reach the end, and the third one comes
        // after 1.4 s, so all three are on the track before the oldest leaves.
        using var f = new TramcarFixture(length: 12f, cars: 3, spawnCd: 0.7f);
        var list = f.Manager.mTramcarList;
        f.Harness.RunUntil(() => list.Count == 3, 200, "three cars");
        var oldest = list[0];
        var rest = list.Skip(1).ToList();
        f.Harness.RunUntil(() => !list.Contains(oldest), 500, "the oldest car leaving");
        Assert.Equal(rest, list.Take(2));
        Assert.Equal(list.Select(c => c.transform), f.Track.followers.Select(x => x.obj));
        // Cars keep coming and going: the two lists agree at every frame.
        var removed = 1;
        var before = list.ToList();
        // Collects the distinct car objects ever seen. The oldest is added by hand because it is
        // no longer in the list, and it may come back as a later car.
        var made = new HashSet<TramcarItem>(list) { oldest };
        for (var i = 0; i < 250; i++)
        {
            f.Harness.Frame();
            Assert.Equal(list.Select(c => c.transform), f.Track.followers.Select(x => x.obj));
            Assert.All(list, c => Assert.True(c.gameObject.activeSelf));
            removed += before.Count(c => !list.Contains(c));
            before = list.ToList();
            made.UnionWith(list);
        }
        // The 250 frames are 5 s, and cars leave about 0.7 s apart, so five is reached with room
        // to spare.
        Assert.True(removed >= 5, "cars that left " + removed);
        // A car that left is switched off and comes back as a later car: the three on the track and one more are all there ever are.
        Assert.InRange(made.Count, 3, 4);
        Assert.Empty(f.Harness.Errors);
    }
}

/// <summary>The real game on the virtual clock, switched to one mine, as a player who reached it sees it.</summary>
static class ActorMine
{
    /// <summary>
    /// The order matters: the mine number has to be stored before the mine scene is loaded again,
    /// or the reload would still see the old one. The frames after unloading and loading give those
    /// asynchronous steps time to finish before the scene is made active.
    /// </summary>
    public static LaunchHost Start(int mine)
    {
        var game = new LaunchHost();
        MineScene.Register(game.Harness.Host.Scenes);
        game.RunUntilMine();
        DataManager.mInstance!.AddData("Account.SceneNow", mine.ToString(System.Globalization.CultureInfo.InvariantCulture), "");
        SceneManager.UnloadSceneAsync(MineScene.Name);
        game.Harness.Frames(2);
        SceneManager.LoadSceneAsync(MineScene.Name, LoadSceneMode.Additive);
        game.Harness.Frames(2);
        SceneManager.SetActiveScene(SceneManager.GetSceneByName(MineScene.Name));
        return game;
    }

    /// <summary>Runs <paramref name="seconds"/> of game time, calling <paramref name="watch"/> every frame.</summary>
    public static void Run(LaunchHost game, double seconds, Action watch)
    {
        var start = Time.time;
        game.Harness.RunUntil(() =>
        {
            watch();
            // The frame limit assumes 50 frames a second plus 100 spare, so 120 s allows 6100.
            // watch also runs in the frame that ends the wait.
            return Time.time - start >= seconds;
        }, (int)(seconds * 50) + 100, $"{seconds} game seconds");
    }

    /// <summary>The miners dug and were credited while the actor ran.</summary>
    public static void AssertMinersWorked(LaunchHost game)
    {
        Assert.Empty(game.Harness.Errors);
        Assert.Empty(game.UnexpectedWarnings);
        // The account stores money as text, so it is parsed with the invariant culture, whatever
        // the machine's settings.
        Assert.True(int.Parse(game.Value("Account.Money"), System.Globalization.CultureInfo.InvariantCulture) > 0, "money " + game.Value("Account.Money"));
    }
}

public sealed class TramcarMineTests
{
    [Fact]
    public void In_its_mine_the_cars_queue_load_at_the_chute_and_leave_for_two_minutes()
    {
        using var game = ActorMine.Start(ActorContent.TramcarMine);
        var manager = TramcarManager.mInstance!;
        Assert.False(manager.mTramcarPre!.gameObject.activeSelf);
        var entered = 0;
        var left = 0;
        var queued = false;
        var waitedAtChute = false;
        var emptyLeft = false;
        var cars = manager.mTramcarList;
        List<TramcarItem> last = new();
        // Compares each frame's cars with a copy of the previous frame's to see who came and who
        // left.
        ActorMine.Run(game, 120, () =>
        {
            foreach (var c in last)
            {
                if (!cars.Contains(c))
                {
                    left++;
                    // A car that has left is still readable here, and its CanMove tells whether it
                    // went with a load.
                    if (!c.CanMove) emptyLeft = true;
                }
            }

            foreach (var c in cars)
            {
                if (!last.Contains(c))
                {
                    entered++;
                    // A car back from the end starts as a new one: empty, its cargo hidden.
                    Assert.False(c.CanMove);
                    Assert.False(c.mGold_1!.gameObject.activeSelf || c.mGold_2!.gameObject.activeSelf);
                }
            }

            // ToList takes a copy; keeping the manager's own list would make both sides of the
            // comparison the same object.
            last = cars.ToList();
            for (var i = 0; i < cars.Count; i++)
            {
                var car = cars[i];
                var f = car.Follower()!;
                if (f.isActive) continue;
                // The car ahead is at i - 1. Queued cars of the fixture's size stand at most 1.4 +
                // 1.5 = 2.9 apart, centre to centre, hence the limit of 3. An empty car that
                // stands with none so close ahead is taken to be waiting at the chute.
                if (i > 0 && Vector3.Distance(car.transform.position, cars[i - 1].transform.position) < 3f) queued = true;
                else if (!car.CanMove) waitedAtChute = true;
            }
            Assert.Equal(cars.Select(c => c.transform), manager.mTrack!.followers.Select(x => x.obj));
            Assert.True(cars.Count <= manager.mTramcarNumber);
        });
        Assert.True(entered >= 10, "cars " + entered);
        // Lower than the count of cars that entered, since some are still on the track when time
        // runs out.
        Assert.True(left >= 8, "cars that left " + left);
        Assert.True(queued, "no car queued behind another");
        Assert.True(waitedAtChute, "no car waited at the chute");
        Assert.False(emptyLeft, "an empty car left the track");
        ActorMine.AssertMinersWorked(game);
    }
}
