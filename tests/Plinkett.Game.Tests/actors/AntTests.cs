/*
 * Tests how ants spawn, walk a path, leave it for food and come back carrying it. AntFixture
 * builds a small world by code: a straight path with a follower track, a food list, a ball and an
 * inactive ant template handed to an AntManager. The tests advance the harness until a state is
 * reached and then compare the ant's target, its stored turning point and its follower on the
 * track. AntMineTests checks the same behaviour in the real ant mine over two minutes.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Actors;
using Plinkett.Game.Content;

namespace Plinkett.Game.Tests;

/// <summary>A straight path along +z from z = 5, food on layer "Food", a ball and an ant template.</summary>
sealed class AntFixture : IDisposable
{
    /// <summary>Off the origin: an ant without food that passes the origin takes the ball as its target.</summary>
    public static readonly Vector3 Start = new(0, 0, 5);

    /// <summary>
    /// The harness comes first, as the objects below are created inside it. The defaults give one
    /// ant, after a tenth of a second, on a path from z = 5 to z = 65.
    /// </summary>
    public AntFixture(Vector3[] food, int ants = 1, float firstCd = 0.1f, float pathLength = 60f)
    {
        Harness = new HostHarness();
        var root = new GameObject("Path");
        Path = root.AddComponent<SplinePath>(p =>
        {
            // The points are given in world coordinates, so the tests can compare them directly
            // with object positions.
            p.localSpace = false;
            p.points.AddRange([Start, Start + new Vector3(0, 0, pathLength)]);
        });
        Track = root.AddComponent<SplineFollower>(f => f.path = Path);
        Food = new GameObject("FoodManager").AddComponent<FoodManager>();
        for (var i = 0; i < food.Length; i++)
        {
            // The layer is set as the object is made, so a piece carries it before it enters the
            // manager's list.
            var piece = new GameObject("Food" + i) { layer = GameLayers.Food };
            piece.transform.position = food[i];
            Food.mFoodItem.Add(piece.transform);
        }
        // A copy is kept because pieces leave the manager's list when ants are given them; the
        // tests still need them by number.
        Pieces = Food.mFoodItem.ToList();
        Ball = new GameObject("Ball");
        // Far beyond the end of the default path at z = 65, so an ant on it does not run into the
        // ball.
        Ball.transform.position = new Vector3(0, 0, 200);

        var ant = new GameObject("Ant");
        // The template stays inactive; only the ants made from it are expected to be active.
        ant.SetActive(false);
        var controller = new AnimatorController("Ant")
            .AddState("Idle", new AnimationClip("Idle", 1f, loop: true), isDefault: true)
            .AddState("Walk", new AnimationClip("Walk", 1f, loop: true));
        var animator = ant.AddComponent<Animator>(a => a.controller = controller);
        var carry = new GameObject("FoodPos", ant.transform);
        carry.transform.localPosition = new Vector3(0, 0.5f, 0.8f);
        carry.SetActive(false);
        var agent = ant.AddComponent<NavAgent>(a =>
        {
            a.speed = 3.5f;
            // The agent starts switched off because a new ant is carried along by its follower on
            // the path.
            a.enabled = false;
        });
        var template = ant.AddComponent<AntItem>(a =>
        {
            a.mNavMeshAgent = agent;
            a.mAnimator = animator;
            a.mFoodPos = carry.transform;
        });
        var spawn = new GameObject("Spawn").transform;
        spawn.position = Start;
        var parent = new GameObject("Ants").transform;
        Manager = new GameObject("AntManager").AddComponent<AntManager>(m =>
        {
            m.mAntItem = template;
            m.mAntParent = parent;
            m.mSpawnPos = spawn;
            // This delay counts for the first ant only; the later ones come at half-second
            // intervals.
            m.mSpawnCD = firstCd;
            m.mAntNumber = ants;
            m.mBall = Ball;
            m.mTrack = Track;
        });
    }

    public HostHarness Harness { get; }
    public SplinePath Path { get; }
    public SplineFollower Track { get; }
    public FoodManager Food { get; }
    public List<Transform> Pieces { get; }
    public GameObject Ball { get; }
    public AntManager Manager { get; }

    /// <summary>
    /// Ants are numbered in the order they appear, so the index is valid only once that many have
    /// been spawned.
    /// </summary>
    public AntItem Ant(int i) => Manager.mAnt[i];

    public void Dispose() => Harness.Dispose();
}

public sealed class AntTests
{
    [Fact]
    public void Five_pieces_of_food_go_to_the_first_five_of_eight_ants()
    {
        // Far along, so no ant reaches its food during the test.
        var food = Enumerable.Range(0, 5).Select(i => new Vector3(3, 0, 200 + 6 * i)).ToArray();
        using var f = new AntFixture(food, ants: 8);
        f.Harness.RunUntil(() => f.Manager.mAnt.Count == 8, 500, "eight ants");
        f.Harness.Frame();
        // Food is handed out in list order: piece 0 to ant 0 and so on. With five pieces, ants 5
        // to 7 get no target.
        for (var i = 0; i < 5; i++) Assert.Equal(f.Pieces[i], f.Ant(i).mTarget);
        for (var i = 5; i < 8; i++) Assert.Null(f.Ant(i).mTarget);
        Assert.Empty(f.Food.mFoodItem);
        // The ant's own speed matches the 3.5 of the template's agent and is separate from the
        // speed of 5 its follower uses on the path.
        Assert.All(f.Manager.mAnt, a => Assert.Equal(3.5f, a.mSpeed));
        // One follower per ant, in the same order, each at speed 5 and moving by itself.
        Assert.Equal(f.Manager.mAnt.Select(a => a.transform), f.Track.followers.Select(x => x.obj));
        Assert.All(f.Track.followers, x => Assert.Equal((FollowerMode.Automatic, 5f), (x.mode, x.speed)));

        // Ants are never removed: no more come, however long the run.
        f.Harness.RunSeconds(3);
        Assert.Equal(8, f.Manager.mAnt.Count);
        Assert.Equal(8, f.Track.followers.Count);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(2f)]
    [InlineData(0.03f)]
    public void After_the_first_ant_the_others_follow_every_half_second(float firstCd)
    {
        using var f = new AntFixture([], ants: 4, firstCd: firstCd);
        var start = Time.time;
        var times = new List<double>();
        // The condition also does the recording: it notes the time whenever the number of ants has
        // grown. Each entry is therefore the moment an ant was first seen, accurate to about a
        // frame.
        f.Harness.RunUntil(() =>
        {
            while (times.Count < f.Manager.mAnt.Count) times.Add(Time.time - start);
            return times.Count == 4;
        }, 500, "four ants");
        // The bounds leave room for frame steps: a first delay of 0.03 must land between 0.01 and
        // 0.06.
        Assert.InRange(times[0], firstCd - 0.02, firstCd + 0.03);
        for (var i = 1; i < 4; i++) Assert.InRange(times[i] - times[i - 1], 0.48, 0.52);
        Assert.All(f.Manager.mAnt, a => Assert.True(a.gameObject.activeSelf));
    }

    [Fact]
    public void An_ant_that_comes_within_five_of_its_food_leaves_the_path_fetches_it_and_rejoins()
    {
        // Three to the side of the path: the ant comes into the 4 … 5 band on its way.
        using var f = new AntFixture([new Vector3(3, 0, 12)]);
        f.Harness.RunUntil(() => f.Manager.mAnt.Count == 1, 50, "the ant");
        var ant = f.Ant(0);
        var follower = f.Track.Find(ant.transform)!;
        // An inactive follower is the sign that the ant has left the path.
        f.Harness.RunUntil(() => !follower.isActive, 500, "the ant leaving the path");
        // It left from the path, and took its first step towards the food.
        Assert.Equal(0f, ant.mFindFoodPos.X, 3);
        Assert.InRange(Vector3.Distance(ant.mFindFoodPos, f.Pieces[0].position), 4f, 5f);
        // The food lies at x = 3 and the path at x = 0, so a positive x means a step towards the
        // food.
        Assert.True(ant.transform.position.X > 0f);

        // The position is stored before the pick-up, because afterwards the piece moves with the
        // ant.
        var food0 = f.Pieces[0].position;
        // The target becomes null when the food is picked up, and stays so until the ant is back
        // on the path.
        f.Harness.RunUntil(() => ant.mTarget == null, 500, "the ant picking up its food");
        Assert.Equal(ant.mFoodPos, f.Pieces[0].parent);
        Assert.True(ant.mFoodPos!.gameObject.activeSelf);
        // Where it last stood in the band is where it goes back to.
        Assert.InRange(Vector3.Distance(ant.mFindFoodPos, food0), 4f, 4.1f);
        Assert.False(follower.isActive);

        f.Harness.RunUntil(() => follower.isActive, 500, "the ant rejoining the path");
        // Once it has rejoined with its food, the ant's next target is the ball.
        Assert.Equal(f.Ball.transform, ant.mTarget);
        // The path takes it back at the place its follower kept, a step or so short of where it turned off.
        Assert.Equal(0f, ant.transform.position.X, 3);
        Assert.True(Vector3.Distance(ant.transform.position, ant.mFindFoodPos) <= 1.2f);
        Assert.Empty(f.Harness.Errors);
    }

    [Fact]
    public void The_food_moves_with_the_ant_once_picked_up()
    {
        using var f = new AntFixture([new Vector3(3, 0, 12)]);
        // A null target alone would also fit an ant that was never given food. The stored turning
        // point is written only in the band, so both together mean the pick-up has happened.
        f.Harness.RunUntil(() => f.Manager.mAnt.Count == 1 && f.Ant(0).mTarget == null && f.Ant(0).mFindFoodPos != Vector3.Zero, 1_000, "the pick-up");
        var ant = f.Ant(0);
        var food = f.Pieces[0];
        var carry = ant.mFoodPos!;
        Assert.Equal(carry.position, food.position);
        var seen = new List<Vector3>();
        for (var i = 0; i < 150; i++)
        {
            f.Harness.Frame();
            // Checked after each frame, so food that lags one step behind the ant fails as well.
            Assert.True(Vector3.Distance(carry.position, food.position) < 1e-4f);
            seen.Add(food.position);
        }
        // Back along the path with it, well past where it lay.
        Assert.True(food.position.Z > 20f, "food at " + food.position);
        // Two points at rest would also coincide; more than 100 different places in 150 frames
        // show that the food really travelled.
        Assert.True(seen.Distinct().Count() > 100);
    }

    [Fact]
    public void An_ant_placed_within_four_of_its_food_never_enters_the_band_and_stays_on_the_path()
    {
        // The whole path lies within 4 of the food and never within 1 of it.
        using var f = new AntFixture([AntFixture.Start + new Vector3(2, 0, 1.5f)], pathLength: 3f);
        f.Harness.RunUntil(() => f.Manager.mAnt.Count == 1, 50, "the ant");
        var ant = f.Ant(0);
        var follower = f.Track.Find(ant.transform)!;
        for (var i = 0; i < 150; i++)
        {
            f.Harness.Frame();
            Assert.True(follower.isActive);
            // The food is 2 to the side of the middle of a path 3 long. The distance is therefore
            // 2 at the middle and 2.5 at the ends, always short of the band that starts at 4.
            Assert.InRange(Vector3.Distance(ant.transform.position, f.Pieces[0].position), 1f, 4f);
        }
        Assert.Equal(f.Pieces[0], ant.mTarget);
        // Zero is the untouched starting value, which shows that the band was never entered.
        Assert.Equal(Vector3.Zero, ant.mFindFoodPos);
        // The piece was made without a parent, so null means that no ant has taken it.
        Assert.Null(f.Pieces[0].parent);
    }

    [Fact]
    public void An_ant_placed_in_the_band_leaves_at_once()
    {
        // The food is 4.5 from the spawn point, inside the 4 to 5 band from the start, so a single
        // frame after spawning must be enough to leave.
        using var f = new AntFixture([AntFixture.Start + new Vector3(4.5f, 0, 0)]);
        f.Harness.RunUntil(() => f.Manager.mAnt.Count == 1, 50, "the ant");
        f.Harness.Frame();
        var follower = f.Track.Find(f.Ant(0).transform)!;
        Assert.False(follower.isActive);
    }
}

public sealed class AntMineTests
{
    [Fact]
    public void In_their_mine_the_ants_fetch_all_five_pieces_of_food_and_carry_them_round_for_two_minutes()
    {
        using var game = ActorMine.Start(ActorContent.AntMine);
        var manager = AntManager.mInstance!;
        var food = FoodManager.mInstance!;
        // Copied before the ants empty the list, so each piece can be matched with its ant at the
        // end.
        var pieces = food.mFoodItem.ToList();
        Assert.Equal(5, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(Layers.NameToLayer("Food"), p.gameObject.layer));
        // Inactive children are searched too, so a collider that is merely switched off also
        // fails.
        Assert.All(pieces, p => Assert.Empty(p.GetComponentsInChildren<Collider>(true)));
        var everyoneOut = -1.0;
        var start = Time.time;
        ActorMine.Run(game, 120, () =>
        {
            // The negative start value marks the time as not yet noted, so only the first moment
            // with all ants out is kept.
            if (everyoneOut < 0 && manager.mAnt.Count == manager.mAntNumber) everyoneOut = Time.time - start;
            // Runs throughout the two minutes: followers and ants must stay paired in the same
            // order, also while ants leave and rejoin the path.
            Assert.Equal(manager.mAnt.Select(a => a.transform), manager.mTrack!.followers.Select(x => x.obj));
        });
        Assert.Equal(8, manager.mAnt.Count);
        // Eight ants have seven gaps of half a second, 3.5 in all, which leaves 1.5 seconds for
        // the first delay.
        Assert.InRange(everyoneOut, 0, 5);
        for (var i = 0; i < 5; i++)
        {
            // The first five ants received the five pieces in order, so piece i must now hang on
            // ant i, with the ball as its target and its follower active again.
            var ant = manager.mAnt[i];
            Assert.Equal(ant.mFoodPos, pieces[i].parent);
            Assert.Equal(manager.mBall!.transform, ant.mTarget);
            Assert.True(manager.mTrack!.Find(ant.transform)!.isActive);
        }
        // The miners must have gone on working beside the ants for the whole run.
        ActorMine.AssertMinersWorked(game);
    }
}
