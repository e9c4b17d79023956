/*
 * Checks where the ambient actors of three mines are placed, using the positions of the live game
 * objects. KeysOf turns one mine's actor into a list of named points and marks those that lie on
 * the floor. One test projects all of these points through the mine camera and requires them
 * inside the free band of the picture. The other takes only the floor points and measures their
 * distance to the miners' routes, the ore cart's rails, the ore and the standing scenery. The
 * distance helpers treat routes as flat segments and parts as boxes.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Actors;
using Plinkett.Game.Content;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Tests;

/// <summary>
/// Where the ambient actors work in their mines, checked in the real game: in the picture between the
/// interface bars, clear of the miners and the ore cart, and on open floor rather than in the rock.
/// </summary>
public sealed class ActorPlacementTests
{
    /// <summary>A point the player should see or the actor stands on, with what it is.</summary>
    readonly record struct Key(string What, Vector3 At, bool OnFloor);

    /// <summary>The key points of the actor of <paramref name="mine"/>, read from the live objects; and its root.</summary>
    static (List<Key> Keys, Transform Root) KeysOf(int mine)
    {
        // Reads the managers' static instances, so the given mine must already be running. Names
        // go into the list with the points because a failed assertion has to say which one is
        // misplaced.
        var keys = new List<Key>();
        var up = new Vector3(0f, 1f, 0f);
        switch (mine)
        {
            case ActorContent.TramcarMine:
                {
                    var manager = TramcarManager.mInstance!;
                    var root = manager.transform;
                    var path = manager.mTrack!.path!;
                    // The track runs at ride height above the floor, so this is subtracted to get
                    // the points the floor checks need.
                    var ride = ActorContent.RideHeight;
                    var load = root.Find("TramLoadPoint")!.position - up * ride;
                    keys.Add(new("the loading point", load, true));
                    // Points above the floor are marked false: they must be visible, but are left
                    // out of the clearance checks.
                    keys.Add(new("a car's cargo at the loading point", load + up * 2.4f, false));
                    keys.Add(new("the chute's top", root.Find("Chute")!.position + up * 6.6f, false));
                    // The stretch the cars ride in the open, between the two tunnel mouths.
                    const float mouth = 2.8f;
                    // Takes a point at each unit of length and leaves out the 2.8 at either end. A
                    // track 20 long gives 2.8, 3.8 and so on up to 16.8, as 17.8 would pass 17.2.
                    for (var d = mouth; d <= path.length - mouth; d += 1f)
                    {
                        var floor = path.GetPointAtDistance(d) - up * ride;
                        keys.Add(new($"the track {d:0} along", floor, true));
                        keys.Add(new($"a car's top {d:0} along", floor + up * 2f, false));
                    }
                    keys.Add(new("the start tunnel's top", root.Find("StartTunnel")!.position + up * 6f, false));
                    keys.Add(new("the end tunnel's top", root.Find("EndTunnel")!.position + up * 6f, false));
                    return (keys, root);
                }
            case ActorContent.DrillCarMine:
                {
                    var manager = DrillCarManager.mInstance!;
                    var root = manager.transform;
                    var landing = manager.mDownPos!.position;
                    keys.Add(new("the landing point", landing, true));
                    keys.Add(new("the car's roof on landing", landing + up * 3.4f, false));
                    // Each target gives two floor points, its own position and its boulder's,
                    // because the boulder may stand beside the spot the target marks.
                    foreach (var rock in manager.mDrillCarTargetList)
                    {
                        keys.Add(new(rock.gameObject.name, rock.position, true));
                        var boulder = rock.Find("Boulder")!.position;
                        keys.Add(new(rock.gameObject.name + "'s boulder", boulder, true));
                        keys.Add(new(rock.gameObject.name + "'s boulder top", boulder + up * 3f, false));
                    }
                    // The parking place is an offset from the landing point in the root's own
                    // space, so the sum is taken first and then carried into the world.
                    keys.Add(new("the parking place", root.TransformPoint(ActorContent.DrillLandingPoint + ActorContent.DrillPark), true));
                    keys.Add(new("the end point", manager.mEnd!.position, true));
                    return (keys, root);
                }
            // Serves the ant mine, and would also take any other number passed in.
            default:
                {
                    var manager = AntManager.mInstance!;
                    var root = manager.transform;
                    var path = manager.mTrack!.path!;
                    // The ants' path is taken as lying on the floor, so no ride height is
                    // subtracted here.
                    for (var d = 0f; d < path.length; d += 1f) keys.Add(new($"the ants' path {d:0} along", path.GetPointAtDistance(d), true));
                    var food = root.Find("Food")!;
                    // Only food still hanging under this object gives a point: a piece that an ant
                    // picks up moves to the ant's carrying point.
                    for (var i = 0; i < food.childCount; i++) keys.Add(new(food.GetChild(i).gameObject.name, food.GetChild(i).position, true));
                    var nest = manager.mBall!.transform.position;
                    keys.Add(new("the ant hill", nest, true));
                    keys.Add(new("the ant hill's top", nest + up * 2.2f, false));
                    return (keys, root);
                }
        }
    }

    [Theory]
    [InlineData(ActorContent.TramcarMine)]
    [InlineData(ActorContent.DrillCarMine)]
    [InlineData(ActorContent.AntMine)]
    public void The_actor_works_where_the_mine_camera_shows_it_between_the_interface_bars(int mine)
    {
        using var game = ActorMine.Start(mine);
        var camera = ScenManager.mInstance!.MainCamera!;
        // The bounds below use 540 as a fixed number, so another picture size must fail here
        // first.
        Assert.Equal((540, 960), (camera.pixelWidth, camera.pixelHeight));
        var (top, bottom) = MineContentTests.FreeBand();
        var (keys, _) = KeysOf(mine);
        // Guards against a nearly empty list, with which the loop would pass without checking
        // much.
        Assert.True(keys.Count >= 8, "key points " + keys.Count);
        foreach (var key in keys)
        {
            var p = camera.WorldToScreenPoint(key.At);
            // Depth is tested first, because a point behind the camera can still project to
            // coordinates inside the picture.
            Assert.True(p.Z > camera.nearClipPlane, key.What + " is behind the camera");
            // Screen y grows downwards here, so the band's top is the smaller number.
            Assert.True(p.X >= 0f && p.X <= 540f && p.Y >= top && p.Y <= bottom,
                $"{key.What} at {key.At} shows at ({p.X:0}, {p.Y:0}), outside x 0 … 540, y {top:0} … {bottom:0}");
        }
    }

    /// <summary>Flat distance from <paramref name="p"/> to the segment <paramref name="a"/>–<paramref name="b"/>.</summary>
    static float FlatDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        // Height is dropped and z takes the place of y, so points at different heights still
        // compare on the floor plan.
        var q = new Vector2(p.X, p.Z);
        var s = new Vector2(a.X, a.Z);
        var e = new Vector2(b.X, b.Z);
        var d = e - s;
        // The share of the way along the segment where the point is nearest, held to its ends.
        // From (0, 0) to (10, 0), the point (5, 3) gives 0.5 and distance 3, while (14, 3) gives 1
        // and distance 5. A segment without length would divide by zero, so its start is used.
        var t = d.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(q - s, d) / d.LengthSquared(), 0f, 1f);
        return Vector2.Distance(q, s + d * t);
    }

    /// <summary>Distance from a world point to a part's own box (its mesh bounds in its own space), measured in the world.</summary>
    static float DistanceToPart(Vector3 world, Transform part, (Vector3 Min, Vector3 Max) box)
    {
        // In the part's own space its box is aligned with the axes, so clamping each coordinate
        // finds a point of the box even when the part is rotated. A point inside clamps to itself
        // and gives distance 0.
        var local = part.InverseTransformPoint(world);
        var nearest = Vector3.Clamp(local, box.Min, box.Max);
        return Vector3.Distance(world, part.TransformPoint(nearest));
    }

    [Theory]
    [InlineData(ActorContent.TramcarMine)]
    [InlineData(ActorContent.DrillCarMine)]
    [InlineData(ActorContent.AntMine)]
    public void The_actor_keeps_clear_of_the_miners_and_the_ore_cart_and_stands_on_open_floor(int mine)
    {
        using var game = ActorMine.Start(mine);
        // The ore is read further down, so the test waits until the deposit exists.
        game.Harness.RunUntil(() => WorkerManager.mInstance!.mAllMineral != null, 500, "a deposit");
        var (keys, root) = KeysOf(mine);
        var floorKeys = keys.Where(k => k.OnFloor).ToList();
        Assert.NotEmpty(floorKeys);

        // The miners walk these lines: in through the shaft, along the side lane, along the back lane, and back.
        var wm = WorkerManager.mInstance!;
        var route = new List<(string, Vector3, Vector3)>
        {
            ("the shaft", wm.mWorkerPos!.position, wm.mNavTarget[0].position),
        };
        // Joins each waypoint to the one before it. The two lanes added afterwards both branch off
        // at index 2, so at least three waypoints must exist.
        for (var i = 1; i < wm.mNavTarget.Count; i++) route.Add(("the way to waypoint " + i, wm.mNavTarget[i - 1].position, wm.mNavTarget[i].position));
        route.Add(("the side lane", wm.mNavTarget[2].position, wm.mNavRight!.position));
        route.Add(("the back lane", wm.mNavTarget[2].position, wm.mNavLeft!.position));
        var cart = wm.mTrack!.path!;
        // Cuts the cart's curved rails into 40 straight pieces by taking 41 points at equal steps
        // of length, both ends included.
        var cartEnds = Enumerable.Range(0, 41).Select(i => cart.GetPointAtDistance(cart.length * i / 40f)).ToList();
        var ores = wm.mAllMineral!.mAllMineral.Select(t => (t.name, Box: t.mMineral!.GetComponent<BoxCollider>()!, t.mMineral.transform)).ToList();

        foreach (var key in floorKeys)
        {
            foreach (var (what, a, b) in route)
            {
                var d = FlatDistance(key.At, a, b);
                Assert.True(d >= 4f, $"{key.What} at {key.At} lies {d:0.0} from {what}");
            }
            // Starts at 1 because each piece is formed with the point before it.
            for (var i = 1; i < cartEnds.Count; i++)
            {
                var d = FlatDistance(key.At, cartEnds[i - 1], cartEnds[i]);
                Assert.True(d >= 3f, $"{key.What} at {key.At} lies {d:0.0} from the ore cart's rails");
            }
            foreach (var (name, box, ore) in ores)
            {
                // The point is raised to the height of the box's centre, so that a difference in
                // height does not count as clearance. The corners are the centre minus and plus
                // half the size: centre 1 and size 2 reach from 0 to 2.
                var d = DistanceToPart(key.At with { Y = ore.position.Y + box.center.Y }, ore, (box.center - box.size / 2f, box.center + box.size / 2f));
                Assert.True(d >= 2f, $"{key.What} at {key.At} lies {d:0.0} from the ore of {name}");
            }
        }

        // Nothing of the mine's scenery that stands up from the floor (a wall, a post, a crystal) holds a point the actor stands on.
        var scenery = root.parent!;
        // The actor's own parts are left out, since they would lie at distance 0 from its points.
        // Of the rest, only parts whose highest corner is above 1.5 in the world stay, which keeps
        // flat floor pieces out.
        var solids = scenery.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.mesh != null && !r.transform.IsChildOf(root))
            .Select(r => (r.transform, Box: r.mesh!.bounds))
            .Where(s => Corners(s.Box).Max(c => s.transform.TransformPoint(c).Y) > 1.5f)
            .ToList();
        // If the filter let hardly anything through, the loop below would prove nothing.
        Assert.True(solids.Count > 20, "solid scenery parts " + solids.Count);
        foreach (var key in floorKeys)
        {
            foreach (var (part, box) in solids)
            {
                // Measured half a unit above the floor, where a standing wall or post is met. A
                // beam that begins at height 4 is at least 3.5 away and does not count as
                // blocking.
                var d = DistanceToPart(key.At with { Y = 0.5f }, part, box);
                Assert.True(d >= 0.5f, $"{key.What} at {key.At} is {d:0.00} from the scenery's {part.gameObject.name}");
            }
        }
    }

    static IEnumerable<Vector3> Corners((Vector3 Min, Vector3 Max) box)
    {
        // Each of the three low bits of i picks the low or high side of one axis, giving all eight
        // corners. For i = 5 the bits for x and z are set: high x, low y, high z.
        for (var i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
    }
}
