using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Actors;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Content;

/// <summary>
/// The ambient actors as scene content: each builder places its actor, with everything it needs,
/// under a mine layout at a given place (in the layout's own space). They touch no progress, and
/// nothing of theirs lies where the miners cast their taps and dig rays: the rocks and food carry
/// their layer but no collider, and the cars' colliders run along the back of the mine.
/// </summary>
public static class ActorContent
{
    /// <summary>Mine whose layout carries each actor.</summary>
    public const int TramcarMine = 0;
    public const int DrillCarMine = 1;
    public const int AntMine = 2;

    /// <summary>
    /// Where each actor stands in its mine, in the layout's own space. The camera shows the floor from
    /// the back wall (z about −42) to the front (z about 26) between the interface bars; the miners use
    /// the shaft and the side lane at x 14, the back lane at z −15 and the deposit between them, and the
    /// ore cart runs at x −20. So the cars and the drill car work in the free corner behind the back lane,
    /// right of the landing, and the ants keep to the strip of floor in front of the deposit.
    /// </summary>
    public static readonly Vector3 TramcarLoadingPoint = new(-7f, 0f, -32f);
    public static readonly Vector3 DrillLandingPoint = new(0f, 0f, -25f);
    public static readonly Vector3 AntRoundCenter = new(-3f, 0f, 22f);

    /// <summary>
    /// Points of every mine's actor the camera keeps in view: where each works, with the height of what
    /// stands there. The camera frames them in every mine, so it stands the same in each. They are content,
    /// measured once from the three actors built aside.
    /// </summary>
    public static IReadOnlyList<Vector3> FramePoints() => LazyInitializer.EnsureInitialized(ref s_framePoints, MeasureFramePoints);

    static Vector3[]? s_framePoints;

    internal static Vector3[] MeasureFramePoints()
    {
        // Building publishes each manager as its global; whatever held the globals before keeps them.
        var (tramBefore, drillBefore, antsBefore, foodBefore) = (TramcarManager.mInstance, DrillCarManager.mInstance, AntManager.mInstance, FoodManager.mInstance);
        var aside = new GameObject("ActorsAside");
        aside.SetActive(false);
        var tram = AddTramcars(aside.transform, TramcarLoadingPoint);
        var drill = AddDrillCar(aside.transform, DrillLandingPoint);
        var ants = AddAnts(aside.transform, AntRoundCenter);
        var points = new List<Vector3>();
        var up = new Vector3(0f, 1f, 0f);
        if (drill.mDownPos != null)
        {
            points.Add(drill.mDownPos.position);
            points.Add(drill.mDownPos.position + up * 3.4f);
        }
        foreach (var rock in drill.mDrillCarTargetList)
        {
            points.Add(rock.position);
            var boulder = rock.Find("Boulder");
            if (boulder != null) points.Add(boulder.position + up * 3f);
        }
        if (drill.mEnd != null) points.Add(drill.mEnd.position);
        if (ants is { mTrack.path: { } antPath })
        {
            for (var d = 0f; d < antPath.length; d += 1f) points.Add(antPath.GetPointAtDistance(d));
            if (ants.mBall != null) points.Add(ants.mBall.transform.position + up * 2.2f);
        }
        if (tram is { mTrack.path: { } tramPath })
        {
            for (var d = 0f; d < tramPath.length; d += 2f) points.Add(tramPath.GetPointAtDistance(d) + up);
        }
        EngineObject.DestroyImmediate(aside);
        (TramcarManager.mInstance, DrillCarManager.mInstance, AntManager.mInstance, FoodManager.mInstance) = (tramBefore, drillBefore, antsBefore, foodBefore);
        return points.ToArray();
    }

    /// <summary>Adds the actors that belong to <paramref name="mine"/> to its layout.</summary>
    public static void AddToMine(int mine, Transform layoutRoot)
    {
        switch (mine)
        {
            case TramcarMine: AddTramcars(layoutRoot, TramcarLoadingPoint); break;
            case DrillCarMine: AddDrillCar(layoutRoot, DrillLandingPoint); break;
            case AntMine: AddAnts(layoutRoot, AntRoundCenter); break;
        }
    }

    /// <summary>Height of the cars' origin above the floor, so their ray runs clear of it.</summary>
    public const float RideHeight = 1f;

    static readonly Material CarIron = MineEffects.Lit("CarIron", "#6B7078", 0.6f);
    static readonly Material CarRim = MineEffects.Lit("CarRim", "#3C3F44", 0.5f);
    static readonly Material CarRust = MineEffects.Lit("CarRust", "#8C4A2A", 0.2f);
    static readonly Material CargoGold = MineEffects.Lit("CargoGold", "#F7C531", 0.95f, "#4A3200");
    static readonly Material RailIron = MineEffects.Lit("TrackRail", "#8A8F96", 0.7f);
    static readonly Material Sleeper = MineEffects.Lit("TrackSleeper", "#4F341E", 0.1f);
    static readonly Material Timber = MineEffects.Lit("ActorTimber", "#7A5230", 0.1f);
    static readonly Material Dark = MineEffects.Lit("ActorTunnel", "#0B0806", 0f);
    static readonly Material Stone = MineEffects.Lit("ActorStone", "#4A4038", 0.05f);
    static readonly Material DrillYellow = MineEffects.Lit("DrillYellow", "#F2B01E", 0.5f);
    static readonly Material DrillSteel = MineEffects.Lit("DrillSteel", "#C9CED6", 0.9f);
    static readonly Material DrillTread = MineEffects.Lit("DrillTread", "#2A2A2E", 0.2f);
    static readonly Material DrillGlass = MineEffects.Lit("DrillGlass", "#8FD8FF", 0.9f, "#1A3A50");
    static readonly Material Boulder = MineEffects.Lit("DrillBoulder", "#7C6F88", 0.1f);
    static readonly Material BoulderDark = MineEffects.Lit("DrillBoulderDark", "#574C63", 0.1f);
    static readonly Material BoulderGem = MineEffects.Lit("DrillGem", "#6FE8FF", 0.95f, "#1A6A80");
    static readonly Material AntShell = MineEffects.Lit("AntShell", "#7A2412", 0.7f);
    static readonly Material AntLeg = MineEffects.Lit("AntLeg", "#2A0F08", 0.3f);
    static readonly Material Leaf = MineEffects.Lit("FoodLeaf", "#7CCB3A", 0.3f, "#1A3000");
    static readonly Material Crumb = MineEffects.Lit("FoodCrumb", "#F2D27A", 0.3f, "#302000");
    static readonly Material Mound = MineEffects.Lit("AntHill", "#9B7650", 0.05f);
    static readonly Material MoundDark = MineEffects.Lit("AntHillDark", "#5E4329", 0.05f);

    // ---- Tramcars ----

    /// <summary>
    /// The track's course around its loading point: out of a tunnel in the back wall, straight on under
    /// the chute, round to the left and back into a second tunnel in the rock ledge beside the landing.
    /// The cars queue on the straight before the chute. A waiting car sets off again once the car in
    /// front has pulled away, and takes on its cargo as it rolls; so the way from the chute to the end
    /// is long enough for two cars in a row to be loaded before they leave. The whole track keeps well
    /// away from the ore cart, whose run overshoots the far end of its rails.
    /// </summary>
    static readonly Vector3[] TrackCourse =
    [
        new(0f, 0f, -9.5f), new(0f, 0f, -4f), new(0f, 0f, 0f), new(0f, 0f, 4f), new(1.5f, 0f, 6.5f),
        new(4.5f, 0f, 7.2f), new(7.5f, 0f, 6.2f), new(9f, 0f, 3.5f), new(9f, 0f, -1f), new(9f, 0f, -5.5f),
    ];

    /// <summary>From a car's origin to its front (and back) face.</summary>
    const float CarHalfLength = 1.4f;

    /// <summary>Where on the course the loading point lies.</summary>
    const int LoadIndex = 2;

    /// <summary>
    /// A track whose cars come out of a tunnel, queue at the chute at <paramref name="loadingPoint"/>
    /// to take on two lumps of gold each, and run on into a second tunnel where they leave the track.
    /// </summary>
    public static TramcarManager AddTramcars(Transform layoutRoot, Vector3 loadingPoint, int cars = 3, float spawnSeconds = 1f)
    {
        var root = new GameObject("Tramcars", layoutRoot).transform;
        root.localPosition = Vector3.Zero;
        var points = new List<Vector3>();
        foreach (var p in TrackCourse) points.Add(loadingPoint + p + new Vector3(0f, RideHeight, 0f));

        var trackObject = new GameObject("TramTrack", root);
        var path = trackObject.AddComponent<SplinePath>(p =>
        {
            p.localSpace = true;
            p.points.AddRange(points);
        });
        var track = trackObject.AddComponent<SplineFollower>(f =>
        {
            f.path = path;
            f.endMode = SplineEndMode.Stop;
        });
        LayRails(trackObject.transform, path);

        // Cars appear at the start and leave at the end, each inside a tunnel mouth.
        Tunnel(root, "StartTunnel", points[0] - new Vector3(0f, RideHeight, 0f), points[1] - points[0]);
        Tunnel(root, "EndTunnel", points[^1] - new Vector3(0f, RideHeight, 0f), points[^1] - points[^2]);

        var spawn = new GameObject("TramSpawn", root).transform;
        spawn.localPosition = points[0];

        var end = new GameObject("TramEnd", root) { layer = GameLayers.End };
        end.transform.localPosition = points[^1];
        end.AddComponent<BoxCollider>(c =>
        {
            c.isTrigger = true;
            c.size = new Vector3(3f, 3f, 3f);
        });

        // A thin gate across the track, just past the chute, so a car that meets it stands under the chute.
        var load = new GameObject("TramLoadPoint", root);
        var along = Vector3.Normalize(points[LoadIndex + 1] - points[LoadIndex - 1]);
        load.transform.localPosition = points[LoadIndex] + along * (CarHalfLength + 0.2f);
        load.transform.localRotation = Rotations.LookRotation(along, Vector3.UnitY);
        load.AddComponent<BoxCollider>(c =>
        {
            c.isTrigger = true;
            c.size = new Vector3(3f, 3f, 0.4f);
        });
        load.AddComponent<TramcarLoader>();
        Chute(root, loadingPoint, along);

        var template = BuildCar(root);
        return root.gameObject.AddComponent<TramcarManager>(m =>
        {
            m.mTramcarPre = template;
            m.mTramcarParent = spawn;
            m.mTrack = track;
            m.mSpawnCD = spawnSeconds;
            m.mTramcarNumber = cars;
        });
    }

    /// <summary>Two rails and sleepers along the course, on the floor under the cars; they follow the same curve as the cars.</summary>
    static void LayRails(Transform track, SplinePath path)
    {
        var length = path.length;
        var pieces = (int)(length / 1.6f);
        for (var i = 0; i <= pieces; i++)
        {
            var at = track.InverseTransformPoint(path.Evaluate(length * i / pieces, out var tangent));
            var dir = track.InverseTransformDirection(tangent);
            var yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
            var ground = at - new Vector3(0f, RideHeight, 0f);
            Primitives.Part(track, PrimitiveType.Box, "Sleeper" + i, Sleeper, ground + new Vector3(0f, 0.08f, 0f), new Vector3(2.6f, 0.16f, 0.5f), new Vector3(0f, yaw, 0f));
            var side = Vector3.Normalize(new Vector3(dir.Z, 0f, -dir.X));
            foreach (var s in new[] { -0.8f, 0.8f })
                Primitives.Part(track, PrimitiveType.Box, $"Rail{i}_{s}", RailIron, ground + side * s + new Vector3(0f, 0.26f, 0f), new Vector3(0.18f, 0.2f, 1.75f), new Vector3(0f, yaw, 0f));
        }
    }

    /// <summary>A rock block with a dark timbered mouth facing along <paramref name="way"/>.</summary>
    static void Tunnel(Transform root, string name, Vector3 at, Vector3 way)
    {
        var t = new GameObject(name, root).transform;
        t.localPosition = at;
        t.localRotation = Rotations.LookRotation(new Vector3(way.X, 0f, way.Z), Vector3.UnitY);
        Primitives.Part(t, PrimitiveType.Box, "Rock", Stone, new Vector3(0f, 3f, 0f), new Vector3(7f, 6f, 4.5f));
        Primitives.Part(t, PrimitiveType.Box, "Mouth", Dark, new Vector3(0f, 1.9f, 0f), new Vector3(3.6f, 3.8f, 4.7f));
        foreach (var s in new[] { -2f, 2f })
            Primitives.Part(t, PrimitiveType.Box, "Post" + s, Timber, new Vector3(s, 2f, 0f), new Vector3(0.5f, 4f, 4.9f));
        Primitives.Part(t, PrimitiveType.Box, "Lintel", Timber, new Vector3(0f, 4.1f, 0f), new Vector3(4.6f, 0.5f, 4.9f));
    }

    /// <summary>A timber gantry with a chute of gold over the loading point, its legs either side of the track.</summary>
    static void Chute(Transform root, Vector3 at, Vector3 along)
    {
        var t = new GameObject("Chute", root).transform;
        t.localPosition = at;
        // The gantry's legs stand along its own z: turn that across the track.
        t.localRotation = Rotations.LookRotation(new Vector3(along.Z, 0f, -along.X), Vector3.UnitY);
        foreach (var s in new[] { -2.2f, 2.2f })
            Primitives.Part(t, PrimitiveType.Box, "Leg" + s, Timber, new Vector3(0f, 3f, s), new Vector3(0.5f, 6f, 0.5f));
        Primitives.Part(t, PrimitiveType.Box, "Beam", Timber, new Vector3(0f, 6.1f, 0f), new Vector3(0.6f, 0.5f, 5f));
        Primitives.Part(t, PrimitiveType.Box, "Hopper", CarRust, new Vector3(0f, 5.2f, 0f), new Vector3(2.2f, 1.8f, 2.2f));
        Primitives.Part(t, PrimitiveType.Cone, "Spout", CarRim, new Vector3(0f, 3.9f, 0f), new Vector3(1.2f, 0.9f, 1.2f), new Vector3(180f, 0f, 0f));
        Primitives.Part(t, PrimitiveType.Sphere, "Heap", CargoGold, new Vector3(0f, 6.2f, 0f), new Vector3(2f, 0.8f, 2f));
    }

    /// <summary>The car template (inactive): an iron tub on four wheels, its two cargo lumps hidden.</summary>
    static TramcarItem BuildCar(Transform root)
    {
        var go = new GameObject("Tramcar", root) { layer = GameLayers.Tramcar };
        go.SetActive(false);
        var t = go.transform;
        // The origin rides at RideHeight; the model stands on the floor below it.
        var y = -RideHeight;
        Primitives.Part(t, PrimitiveType.Box, "Tub", CarIron, new Vector3(0f, y + 1.25f, 0f), new Vector3(2f, 1.1f, 2.7f));
        Primitives.Part(t, PrimitiveType.Box, "RimF", CarRim, new Vector3(0f, y + 1.85f, 1.3f), new Vector3(2.1f, 0.2f, 0.2f));
        Primitives.Part(t, PrimitiveType.Box, "RimB", CarRim, new Vector3(0f, y + 1.85f, -1.3f), new Vector3(2.1f, 0.2f, 0.2f));
        Primitives.Part(t, PrimitiveType.Box, "Band", CarRust, new Vector3(0f, y + 1f, 0f), new Vector3(2.05f, 0.25f, 2.75f));
        foreach (var (x, z) in new[] { (-0.95f, -0.85f), (0.95f, -0.85f), (-0.95f, 0.85f), (0.95f, 0.85f) })
            Primitives.Part(t, PrimitiveType.Cylinder, "Wheel", CarRim, new Vector3(x, y + 0.4f, z), new Vector3(0.75f, 0.2f, 0.75f), new Vector3(0f, 0f, 90f));
        go.AddComponent<BoxCollider>(c =>
        {
            c.center = new Vector3(0f, 0f, 0f);
            c.size = new Vector3(2f, 1.6f, CarHalfLength * 2f);
        });

        GoldItem Cargo(string name, float z)
        {
            var piece = new GameObject(name, t);
            piece.transform.localPosition = new Vector3(0f, y + 1.9f, z);
            Primitives.Part(piece.transform, PrimitiveType.Sphere, "Lump", CargoGold, Vector3.Zero, new Vector3(1.3f, 0.9f, 1.1f));
            Primitives.Part(piece.transform, PrimitiveType.Box, "Nugget", CargoGold, new Vector3(0.2f, 0.35f, 0.1f), new Vector3(0.5f), new Vector3(30f, 40f, 20f));
            piece.SetActive(false);
            return piece.AddComponent<GoldItem>(g => g.GoldOrClod = true);
        }

        var front = Cargo("Cargo1", 0.6f);
        var back = Cargo("Cargo2", -0.6f);
        return go.AddComponent<TramcarItem>(c =>
        {
            c.mGold_1 = front;
            c.mGold_2 = back;
        });
    }

    // ---- Drill car ----

    /// <summary>
    /// Where the rocks lie, as offsets from the landing point, in the order the car drills them: off to
    /// the side, back towards the wall, across to the landing's side. Each lies further from the car's
    /// previous stop than the car stands off a rock, so the car drives to each one.
    /// </summary>
    public static readonly Vector3[] DrillCourse = [new(-10f, 0f, 0f), new(-13f, 0f, -7f), new(0f, 0f, -7.5f)];

    /// <summary>Where the car parks at the end, beside its landing mark (an offset from the landing point).</summary>
    public static readonly Vector3 DrillPark = new(-1f, 0f, -2f);

    /// <summary>From the car's origin to the tip of its drill.</summary>
    const float DrillReach = 3.6f;

    const float BoulderRadius = 1.8f;

    /// <summary>Height above the landing point from which the car drops.</summary>
    const float DropHeight = 24f;

    /// <summary>
    /// A drill car that drops onto <paramref name="landingPoint"/> after <paramref name="startSeconds"/>,
    /// drills the rocks of <see cref="DrillCourse"/> (offsets from the landing point) in turn and parks
    /// at <see cref="DrillPark"/>.
    /// </summary>
    public static DrillCarManager AddDrillCar(Transform layoutRoot, Vector3 landingPoint, float startSeconds = 10f)
    {
        var root = new GameObject("DrillCar", layoutRoot).transform;
        root.localPosition = Vector3.Zero;

        var down = new GameObject("DrillLanding", root).transform;
        down.localPosition = landingPoint;
        // A scorched patch shows where the car will land.
        Primitives.Part(root, PrimitiveType.Cylinder, "LandingMark", DrillTread, landingPoint + new Vector3(0f, 0.02f, 0f), new Vector3(6f, 0.04f, 6f));

        // The car stops ArriveDistance short of its target, driving straight at it; so each target
        // lies beyond its boulder on the car's way, and the boulder waits at the tip of the drill.
        var standOff = DrillReach + BoulderRadius;
        var targets = new List<Transform>();
        var from = landingPoint;
        for (var i = 0; i < DrillCourse.Length; i++)
        {
            var boulderAt = landingPoint + DrillCourse[i];
            var way = Flat(boulderAt - from);
            var rock = new GameObject("DrillRock" + i, root) { layer = GameLayers.Mineral };
            rock.transform.localPosition = boulderAt + way * (DrillCarItem.ArriveDistance - standOff);
            var body = new GameObject("Boulder", rock.transform).transform;
            body.localPosition = -way * (DrillCarItem.ArriveDistance - standOff);
            BuildBoulder(body, i);
            targets.Add(rock.transform);
            from = boulderAt - way * standOff;
        }
        // The end point lies on past the parking place in the same way.
        var park = landingPoint + DrillPark;
        var end = new GameObject("DrillEnd", root).transform;
        end.localPosition = park + Flat(park - from) * DrillCarItem.ArriveDistance;

        var car = BuildDrillCar(root, landingPoint + new Vector3(0f, DropHeight, 0f));
        return root.gameObject.AddComponent<DrillCarManager>(m =>
        {
            m.mDownPos = down;
            m.mDrillCarItem = car;
            m.mDrillCarTargetList.AddRange(targets);
            m.mTime = startSeconds;
            m.mEnd = end;
        });
    }

    static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    static void BuildBoulder(Transform body, int index)
    {
        var spin = MineLayouts.Hash(index * 13 + 5) * 360f;
        body.localEulerAngles = new Vector3(0f, spin, 0f);
        var r = BoulderRadius;
        Primitives.Part(body, PrimitiveType.Sphere, "Stone", Boulder, new Vector3(0f, r * 0.8f, 0f), new Vector3(r * 2.1f, r * 1.7f, r * 1.9f));
        Primitives.Part(body, PrimitiveType.Sphere, "Side", BoulderDark, new Vector3(r * 0.6f, r * 0.5f, r * 0.3f), new Vector3(r * 1.2f, r * 1f, r * 1.1f));
        Primitives.Part(body, PrimitiveType.Cone, "Gem", BoulderGem, new Vector3(-r * 0.3f, r * 1.6f, 0f), new Vector3(r * 0.5f, r * 0.9f, r * 0.5f), new Vector3(10f, 0f, 15f));
    }

    /// <summary>The drill car (inactive, high above its landing point): a yellow crawler with a steel drill in front.</summary>
    static DrillCarItem BuildDrillCar(Transform root, Vector3 start)
    {
        var go = new GameObject("DrillCarItem", root);
        go.SetActive(false);
        go.transform.localPosition = start;
        var model = new GameObject("Model", go.transform).transform;
        // Chunkier than the miners, so the machine reads from across the mine.
        model.localScale = new Vector3(1.35f);
        var bodyT = new GameObject("Body", model).transform;
        Primitives.Part(bodyT, PrimitiveType.Box, "Hull", DrillYellow, new Vector3(0f, 1.5f, -0.2f), new Vector3(2.6f, 1.4f, 3.8f));
        Primitives.Part(bodyT, PrimitiveType.Box, "Cab", DrillYellow, new Vector3(0f, 2.7f, -0.9f), new Vector3(2f, 1.2f, 1.7f));
        Primitives.Part(bodyT, PrimitiveType.Box, "Window", DrillGlass, new Vector3(0f, 2.8f, -0.03f), new Vector3(1.7f, 0.7f, 0.1f));
        Primitives.Part(bodyT, PrimitiveType.Cylinder, "Pipe", CarRim, new Vector3(0.8f, 3.1f, -1.9f), new Vector3(0.3f, 1.4f, 0.3f));
        Primitives.Part(bodyT, PrimitiveType.Box, "Stripe", DrillTread, new Vector3(0f, 1.9f, -0.2f), new Vector3(2.65f, 0.2f, 3.85f));
        foreach (var s in new[] { -1.45f, 1.45f })
            Primitives.Part(model, PrimitiveType.Box, "Tread" + s, DrillTread, new Vector3(s, 0.55f, -0.2f), new Vector3(0.7f, 1.1f, 4.2f));
        var drill = new GameObject("Drill", model).transform;
        drill.localPosition = new Vector3(0f, 1.5f, 1.8f);
        Primitives.Part(drill, PrimitiveType.Cylinder, "Collar", CarRim, new Vector3(0f, 0f, 0.15f), new Vector3(1.3f, 0.3f, 1.3f), new Vector3(90f, 0f, 0f));
        Primitives.Part(drill, PrimitiveType.Cone, "Bit", DrillSteel, new Vector3(0f, 0f, 1f), new Vector3(1.1f, 1.7f, 1.1f), new Vector3(90f, 0f, 0f));
        Primitives.Part(drill, PrimitiveType.Box, "Flute", CarRim, new Vector3(0.25f, 0f, 0.9f), new Vector3(0.15f, 0.9f, 1.2f), new Vector3(0f, 0f, 30f));

        var controller = new AnimatorController("DrillCar")
            .AddState("Idle", new AnimationClip("Idle", 0f).AddChannel("Body", ChannelProperty.LocalPosition, Interpolation.Step, new Keyframe(0f, Vector3.Zero)), isDefault: true)
            .AddState("Walk", new AnimationClip("Walk", 0.4f, loop: true)
                .AddChannel("Body", ChannelProperty.LocalPosition, Interpolation.Smooth,
                    new Keyframe(0f, Vector3.Zero), new Keyframe(0.2f, new Vector3(0f, 0.12f, 0f)), new Keyframe(0.4f, Vector3.Zero))
                .AddChannel("Drill", ChannelProperty.LocalEuler, Interpolation.Linear,
                    new Keyframe(0f, Vector3.Zero), new Keyframe(0.2f, new Vector3(0f, 0f, 90f)), new Keyframe(0.4f, new Vector3(0f, 0f, 180f))))
            .AddState("Attack", new AnimationClip("Attack", 0.3f, loop: true)
                .AddChannel("Body", ChannelProperty.LocalPosition, Interpolation.Linear,
                    new Keyframe(0f, Vector3.Zero), new Keyframe(0.075f, new Vector3(0.06f, 0.05f, 0.1f)), new Keyframe(0.15f, Vector3.Zero),
                    new Keyframe(0.225f, new Vector3(-0.06f, 0.05f, 0.1f)), new Keyframe(0.3f, Vector3.Zero))
                .AddChannel("Drill", ChannelProperty.LocalEuler, Interpolation.Linear,
                    new Keyframe(0f, Vector3.Zero), new Keyframe(0.1f, new Vector3(0f, 0f, 120f)), new Keyframe(0.2f, new Vector3(0f, 0f, 240f)), new Keyframe(0.3f, new Vector3(0f, 0f, 360f)))
                .AddEvent(0.15f, "Attack"));
        var animator = model.gameObject.AddComponent<Animator>(a => a.controller = controller);
        model.gameObject.AddComponent<DrillCarAni>();

        var tip = new Vector3(0f, 1.5f, DrillReach);
        var sparks = MineEffects.Stream("Huohua", go.transform, "#FFE680", "#FF6A0000", 60f, new MinMax(4f, 8f), new MinMax(0.2f, 0.4f), new MinMax(0.2f, 0.45f), coneAngle: 70f);
        sparks.transform.localPosition = tip;
        sparks.gameObject.SetActive(false);
        var smoke = MineEffects.Stream("Smoke_01", go.transform, "#CFC6BA", "#8A807400", 18f, new MinMax(1f, 2.5f), new MinMax(0.9f, 1.6f), new MinMax(0.8f, 1.3f), coneAngle: 40f);
        smoke.transform.localPosition = tip + new Vector3(0f, 0.5f, -0.5f);
        smoke.transform.localEulerAngles = new Vector3(-90f, 0f, 0f);
        smoke.gameObject.SetActive(false);
        var exhaust = MineEffects.Stream("Smoke_02", go.transform, "#6E6A66", "#3A363300", 10f, new MinMax(1.5f, 2.5f), new MinMax(0.4f, 0.8f), new MinMax(0.6f, 1f), coneAngle: 15f);
        exhaust.transform.localPosition = new Vector3(0.8f, 3.9f, -1.9f);
        exhaust.transform.localEulerAngles = new Vector3(-90f, 0f, 0f);
        exhaust.gameObject.SetActive(false);

        var agent = go.AddComponent<NavAgent>(a =>
        {
            a.speed = 7f;
            a.acceleration = 10f;
            // The car turns by itself towards its target.
            a.updateRotation = false;
            a.enabled = false;
        });
        return go.AddComponent<DrillCarItem>(d =>
        {
            d.mNavMeshAgent = agent;
            d.mAnimator = animator;
            d.mHuohua = sparks;
            d.mSmoke_01 = smoke;
            d.mSmoke_02 = exhaust;
        });
    }

    // ---- Ants and food ----

    /// <summary>The ants' round, as offsets from its centre: a long flat oval, as the strip of floor it keeps to. The nest sits at the first point.</summary>
    static readonly Vector3[] AntRound =
    [
        new(9f, 0f, 0f), new(6.8f, 0f, 1.9f), new(0f, 0f, 2.5f), new(-6.8f, 0f, 1.9f), new(-9f, 0f, 0f), new(-6.8f, 0f, -1.9f), new(0f, 0f, -2.5f), new(6.8f, 0f, -1.9f),
    ];

    /// <summary>The food pieces: inside the round and past its far end, none near the nest (an ant must come upon its food from 5 away).</summary>
    static readonly Vector3[] FoodSpots =
    [
        new(3.5f, 0f, 0.5f), new(0f, 0f, -0.7f), new(-3.5f, 0f, 0.6f), new(-7f, 0f, -0.3f), new(-10.8f, 0f, 0.4f),
    ];

    /// <summary>
    /// A nest at the edge of a round path around <paramref name="center"/>: <paramref name="ants"/> ants
    /// come out one after another, each of the first five fetches a piece of food lying beside the path
    /// and carries it round.
    /// </summary>
    public static AntManager AddAnts(Transform layoutRoot, Vector3 center, int ants = 8, float firstSeconds = 1f)
    {
        var root = new GameObject("Ants", layoutRoot).transform;
        root.localPosition = Vector3.Zero;

        var pathObject = new GameObject("AntPath", root);
        var path = pathObject.AddComponent<SplinePath>(p =>
        {
            p.localSpace = true;
            p.closed = true;
            foreach (var o in AntRound) p.points.Add(center + o);
        });
        var track = pathObject.AddComponent<SplineFollower>(f =>
        {
            f.path = path;
            f.endMode = SplineEndMode.Loop;
        });

        var nestAt = center + AntRound[0];
        var nest = new GameObject("AntHill", root);
        nest.transform.localPosition = nestAt + new Vector3(2.2f, 0f, 0f);
        Primitives.Part(nest.transform, PrimitiveType.Sphere, "Mound", Mound, new Vector3(0f, 0.6f, 0f), new Vector3(5f, 2.4f, 5f));
        Primitives.Part(nest.transform, PrimitiveType.Sphere, "Top", MoundDark, new Vector3(0f, 1.6f, 0f), new Vector3(2.4f, 1.2f, 2.4f));
        Primitives.Part(nest.transform, PrimitiveType.Cylinder, "Hole", Dark, new Vector3(-1.2f, 1.1f, 0f), new Vector3(1.2f, 0.3f, 1.2f), new Vector3(0f, 0f, 60f));

        var spawn = new GameObject("AntSpawn", root).transform;
        spawn.localPosition = nestAt;

        var foodRoot = new GameObject("Food", root);
        var food = foodRoot.AddComponent<FoodManager>();
        for (var i = 0; i < FoodSpots.Length; i++)
        {
            var piece = new GameObject("Food" + i, foodRoot.transform) { layer = GameLayers.Food };
            piece.transform.localPosition = center + FoodSpots[i];
            if (i % 2 == 0)
                Primitives.Part(piece.transform, PrimitiveType.Sphere, "Leaf", Leaf, new Vector3(0f, 0.15f, 0f), new Vector3(1.3f, 0.25f, 0.9f), new Vector3(0f, i * 40f, 0f));
            else
                Primitives.Part(piece.transform, PrimitiveType.Box, "Crumb", Crumb, new Vector3(0f, 0.35f, 0f), new Vector3(0.8f, 0.7f, 0.8f), new Vector3(10f, i * 35f, 15f));
            food.mFoodItem.Add(piece.transform);
        }

        var template = BuildAnt(root);
        return root.gameObject.AddComponent<AntManager>(m =>
        {
            m.mAntItem = template;
            m.mAntParent = root;
            m.mSpawnPos = spawn;
            m.mSpawnCD = firstSeconds;
            m.mAntNumber = ants;
            m.mBall = nest;
            m.mTrack = track;
        });
    }

    /// <summary>The ant template (inactive): a shiny three-part body on six legs, the carrying point before its jaws.</summary>
    static AntItem BuildAnt(Transform root)
    {
        var go = new GameObject("Ant", root);
        go.SetActive(false);
        var model = new GameObject("Model", go.transform).transform;
        // Big enough to read as ants at phone size.
        model.localScale = new Vector3(1.8f);
        var body = new GameObject("Body", model).transform;
        Primitives.Part(body, PrimitiveType.Sphere, "Gaster", AntShell, new Vector3(0f, 0.5f, -0.75f), new Vector3(0.85f, 0.7f, 1.1f));
        Primitives.Part(body, PrimitiveType.Sphere, "Thorax", AntShell, new Vector3(0f, 0.5f, 0f), new Vector3(0.45f, 0.42f, 0.65f));
        Primitives.Part(body, PrimitiveType.Sphere, "Head", AntShell, new Vector3(0f, 0.6f, 0.55f), new Vector3(0.6f, 0.52f, 0.55f));
        foreach (var s in new[] { -1f, 1f })
            Primitives.Part(body, PrimitiveType.Box, "Feeler" + s, AntLeg, new Vector3(s * 0.18f, 0.95f, 0.8f), new Vector3(0.06f, 0.06f, 0.6f), new Vector3(-35f, s * 25f, 0f));
        var legs = new GameObject("Legs", model).transform;
        for (var k = 0; k < 3; k++)
        {
            foreach (var s in new[] { -1f, 1f })
                Primitives.Part(legs, PrimitiveType.Box, $"Leg{k}{s}", AntLeg, new Vector3(s * 0.42f, 0.28f, 0.3f - k * 0.3f), new Vector3(0.75f, 0.07f, 0.07f), new Vector3(0f, (k - 1) * 30f * s, s * -25f));
        }

        var controller = new AnimatorController("Ant")
            .AddState("Idle", new AnimationClip("Idle", 0f).AddChannel("Legs", ChannelProperty.LocalEuler, Interpolation.Step, new Keyframe(0f, Vector3.Zero)), isDefault: true)
            .AddState("Walk", new AnimationClip("Walk", 0.24f, loop: true)
                .AddChannel("Legs", ChannelProperty.LocalEuler, Interpolation.Smooth,
                    new Keyframe(0f, new Vector3(0f, -14f, 0f)), new Keyframe(0.12f, new Vector3(0f, 14f, 0f)), new Keyframe(0.24f, new Vector3(0f, -14f, 0f)))
                .AddChannel("Body", ChannelProperty.LocalPosition, Interpolation.Smooth,
                    new Keyframe(0f, Vector3.Zero), new Keyframe(0.06f, new Vector3(0f, 0.05f, 0f)), new Keyframe(0.12f, Vector3.Zero),
                    new Keyframe(0.18f, new Vector3(0f, 0.05f, 0f)), new Keyframe(0.24f, Vector3.Zero)));
        var animator = model.gameObject.AddComponent<Animator>(a => a.controller = controller);

        var carry = new GameObject("FoodPos", go.transform);
        carry.transform.localPosition = new Vector3(0f, 0.9f, 1.3f);
        carry.SetActive(false);

        var agent = go.AddComponent<NavAgent>(a =>
        {
            a.speed = 3.5f;
            a.enabled = false;
        });
        return go.AddComponent<AntItem>(a =>
        {
            a.mNavMeshAgent = agent;
            a.mAnimator = animator;
            a.mFoodPos = carry.transform;
        });
    }
}
