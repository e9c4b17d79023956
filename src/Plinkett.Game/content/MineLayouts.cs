using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Content;

/// <summary>
/// Where things stand in the mine. The working level is the floor y = 0. The shaft comes straight down
/// a ramp from the entrance in the back wall (−z) along +z to the corner of the deposit; the camera
/// looks from the front (+z), so +x is the left of the picture. From that corner two straight lanes
/// lead on: the side lane goes on along +z for targets dug from their +x side, the back lane runs along
/// −x behind the deposit for targets dug from their −z side. Each target stands beside its lane so the
/// way to it sweeps through 70 … 90 degrees of the walker's forward before the lane ends, and close
/// enough that the miner digs from the lane itself. Everything fits a narrow, deep frame: the phone is
/// held upright.
/// </summary>
public static class MineRoute
{
    /// <summary>Height of the entrance landing above the working level.</summary>
    public const float LandingHeight = 5f;

    /// <summary>The x of the shaft and of the side lane.</summary>
    public const float LaneX = 14f;

    public static readonly Vector3 Spawn = new(LaneX, LandingHeight, -35f);
    public static readonly Vector3 Waypoint0 = new(LaneX, LandingHeight, -31f);
    public static readonly Vector3 Waypoint1 = new(LaneX, 0f, -20f);
    public static readonly Vector3 Waypoint2 = new(LaneX, 0f, -15f);
    public static readonly Vector3 ReturnPoint = new(19f, 0f, -9f);

    /// <summary>End of the side lane (targets dug from +x), past the front row.</summary>
    public static readonly Vector3 NavRight = new(LaneX, 0f, 40f);

    /// <summary>End of the back lane (targets dug from −z), past the last back target.</summary>
    public static readonly Vector3 NavLeft = new(-34f, 0f, -15f);

    /// <summary>Where a new deposit appears before it drops onto the floor.</summary>
    public static readonly Vector3 DepositDrop = new(0f, 22f, 0f);

    /// <summary>Top and foot of the ramp's walking surface.</summary>
    public static readonly Vector3 RampTop = new(LaneX, LandingHeight, -29f);
    public static readonly Vector3 RampFoot = new(LaneX, 0f, -21f);

    public const float RampWidth = 8f;

    /// <summary>The entrance landing: its centre on the floor and its size; the tunnel opens in its back edge.</summary>
    public static readonly Vector3 LandingCenter = new(LaneX, 0f, -35f);
    public static readonly Vector2 LandingSize = new(16f, 12f);

    /// <summary>Back row (dug from −z): its line and the x of each slot, right to left.</summary>
    public const float BackRowZ = -9f;
    public static readonly float[] BackRowX = [3f, -6f, -15f];

    /// <summary>Side rows (dug from +x): columns right to left and rows from the back.</summary>
    public static readonly float[] ColumnX = [8f, -2f, -12f];
    public const float FirstRowZ = 0f;
    public const float RowStep = 7f;

    /// <summary>The visible ore sits this far towards the side it is dug from, so the tool meets it.</summary>
    public const float BodyOffset = 1.5f;
}

/// <summary>The five mines: their look, and one deposit template each.</summary>
public static class MineLayouts
{
    public const int MineCount = 5;

    /// <summary>Targets per deposit in each mine, as the layout table has them: a few big lumps rather than a field of pebbles.</summary>
    public static readonly int[] TargetCounts = [12, 12, 12, 15, 15];

    /// <summary>Slots dug from −z: the whole back row in every mine.</summary>
    static int BackCount(int mine) => MineRoute.BackRowX.Length;

    /// <summary>The hit-point table ids: small targets 1 + mine, big ones 7 + mine.</summary>
    public static int SmallId(int mine) => 1 + Math.Min(mine, 4);

    public static int BigId(int mine) => 7 + Math.Min(mine, 4);

    /// <summary>
    /// Big targets: none among the first six, so a new crew earns quickly; then spread out, the last
    /// one always big. Three in a deposit of 12, six in one of 15.
    /// </summary>
    public static bool IsBigSlot(int index, int count) =>
        count >= 15 ? index is 6 or 8 or 10 or 12 or 13 or 14 : index == count - 1 || index == 6 || index == 9;

    /// <summary>What makes each mine its own: names, rock, floor, accents.</summary>
    public sealed record Palette(string Name, string Rock, string RockDark, string Floor, string Clod, string ClodDark, string Accent, string Sky, string Fog);

    public static readonly Palette[] Palettes =
    [
        new("Timber Drift", "#8A6A4F", "#5E4633", "#6E5640", "#7B5A3A", "#5A4029", "#C88A3A", "#1A130E", "#2A1E15"),
        new("Crystal Hollow", "#5E6A86", "#3E4660", "#4F586E", "#6A6E7E", "#4A4E5C", "#7FE3FF", "#0E1220", "#1A2234"),
        new("Falls Grotto", "#5F7A64", "#3F5745", "#58705A", "#6E6248", "#4E4532", "#5DB8FF", "#0C1612", "#17261E"),
        new("Ember Deep", "#8A4B3C", "#5A2E25", "#6A3C30", "#7A4A36", "#55301F", "#FF7A2A", "#180B08", "#2A130D"),
        new("Sand Tomb", "#C9A66B", "#9C7C48", "#D2B37A", "#A8844F", "#7E6138", "#F2D27A", "#1C150B", "#3A2C18"),
    ];

    // ---- Deposits ----

    /// <summary>
    /// One deposit template (inactive) for <paramref name="mine"/>: its targets in the order they count
    /// as cleared, the back row first, then the side rows from the back to the front.
    /// </summary>
    public static Box BuildDeposit(int mine, Transform parent)
    {
        var palette = Palettes[mine];
        var count = TargetCounts[mine];
        var root = new GameObject("Deposit_" + mine, parent);
        root.SetActive(false);
        var box = root.AddComponent<Box>();
        var gold = MineEffects.Lit("Gold_" + mine, "#F7C531", 0.95f, "#4A3200");
        var goldDeep = MineEffects.Lit("GoldDeep_" + mine, "#E0A01C", 0.9f, "#2E1E00");
        var clod = MineEffects.Lit("Clod_" + mine, palette.Clod, 0.04f);
        var clodDark = MineEffects.Lit("ClodDark_" + mine, palette.ClodDark, 0.03f);
        var rock = MineEffects.Lit("OreRock_" + mine, palette.RockDark, 0.1f);

        for (var i = 0; i < count; i++)
        {
            var (origin, fromSide, big) = Slot(mine, i);
            // Gold for every big target and a pattern of the small ones that differs from mine to mine.
            var isGold = big || (i * 7 + mine * 3) % 5 < 2;
            var target = BuildTarget(root.transform, i, origin, fromSide, big, isGold, big ? BigId(mine) : SmallId(mine), mine,
                isGold ? gold : clod, isGold ? goldDeep : clodDark, rock);
            box.mAllMineral.Add(target);
        }
        return box;
    }

    /// <summary>Where target <paramref name="index"/> of the mine's deposit stands in the deposit, whether it is dug from the side, whether it is big.</summary>
    static (Vector3 Origin, bool FromSide, bool Big) Slot(int mine, int index)
    {
        var big = IsBigSlot(index, TargetCounts[mine]);
        var back = BackCount(mine);
        if (index < back) return (new Vector3(MineRoute.BackRowX[index], 0f, MineRoute.BackRowZ), false, big);
        var k = index - back;
        var cols = MineRoute.ColumnX.Length;
        return (new Vector3(MineRoute.ColumnX[k % cols], 0f, MineRoute.FirstRowZ + MineRoute.RowStep * (k / cols)), true, big);
    }

    /// <summary>The target's own place in the deposit: on the floor at its slot.</summary>
    static Vector3 TargetPlace(Vector3 origin) => origin + new Vector3(0f, 0.05f, 0f);

    /// <summary>The visible ore's place on its target, towards the side it is dug from.</summary>
    static Vector3 Toward(bool fromSide) => fromSide ? new Vector3(MineRoute.BodyOffset, 0f, 0f) : new Vector3(0f, 0f, -MineRoute.BodyOffset);

    static float Radius(bool big) => big ? 3.3f : 2.5f;

    static readonly Vector3 OreBoxCenter = new(0f, 2.2f, 0f);

    static Vector3 OreBoxSize(float radius) => new(radius * 1.7f, 4.4f, radius * 1.7f);

    /// <summary>The box a tap on target <paramref name="index"/>'s ore hits: its centre in the deposit's space and its size, as the built target has it.</summary>
    public static (Vector3 Center, Vector3 Size) OreTapBox(int mine, int index)
    {
        var (origin, fromSide, big) = Slot(mine, index);
        return (TargetPlace(origin) + Toward(fromSide) + OreBoxCenter, OreBoxSize(Radius(big)));
    }

    /// <summary>Rocks at each hit: a quick tilt of the ore body from its foot, back to rest.</summary>
    static readonly AnimatorController RockController = MakeRockController();

    static AnimatorController MakeRockController()
    {
        var rest = new AnimationClip("Rest", 0f).AddChannel("Ore", ChannelProperty.LocalEuler, Interpolation.Step, new Keyframe(0f, Vector3.Zero));
        var rock = new AnimationClip("Rock", 0.3f)
            .AddChannel("Ore", ChannelProperty.LocalEuler, Interpolation.Smooth,
                new Keyframe(0f, Vector3.Zero),
                new Keyframe(0.05f, new Vector3(-7f, 0f, 5f)),
                new Keyframe(0.12f, new Vector3(5f, 0f, -4f)),
                new Keyframe(0.2f, new Vector3(-2f, 0f, 2f)),
                new Keyframe(0.3f, Vector3.Zero))
            .AddChannel("Ore", ChannelProperty.LocalScale, Interpolation.Smooth,
                new Keyframe(0f, Vector3.One),
                new Keyframe(0.05f, new Vector3(1.06f, 0.92f, 1.06f)),
                new Keyframe(0.3f, Vector3.One))
            .Then("Rest");
        return new AnimatorController("OreTarget").AddState("Rest", rest, isDefault: true).AddState("Rock", rock);
    }

    static GoldItem BuildTarget(Transform deposit, int index, Vector3 origin, bool fromSide, bool big, bool isGold, int id, int mine, Material main, Material deep, Material rock)
    {
        var go = new GameObject((big ? "Big" : "Ore") + index.ToString("00"), deposit);
        go.transform.localPosition = TargetPlace(origin);
        // The target's own box is what its body rests on; rays pass through it (the ore body below is what they hit).
        go.layer = Layers.IgnoreRaycast;
        var toward = Toward(fromSide);
        var radius = Radius(big);
        go.AddComponent<BoxCollider>(c =>
        {
            c.center = toward + new Vector3(0f, 1f, 0f);
            c.size = new Vector3(radius * 1.4f, 2f, radius * 1.4f);
        });
        go.AddComponent<Rigidbody>(r =>
        {
            r.mass = 40f;
            r.friction = 1f;
            r.drag = 0.2f;
        });

        var ore = new GameObject("Ore", go.transform) { layer = GameLayers.Mineral };
        ore.transform.localPosition = toward;
        ore.AddComponent<BoxCollider>(c =>
        {
            c.center = OreBoxCenter;
            c.size = OreBoxSize(radius);
        });
        BuildOreBody(ore.transform, index, mine, big, isGold, radius, main, deep, rock);

        var animator = go.AddComponent<Animator>(a => a.controller = RockController);
        return go.AddComponent<GoldItem>(g =>
        {
            g.mMineral = ore;
            g.mAnimator = animator;
            g.GoldOrClod = isGold;
            g.LeftOrRight = fromSide;
            g.IsBig = big;
            g.ID = id;
            // Used only if the table has no row for the id.
            g.HP = big ? 150 : 6;
        });
    }

    /// <summary>A chunky lump: a few flattened blobs, gold nuggets sticking out of rock or a heap of earth.</summary>
    static void BuildOreBody(Transform ore, int index, int mine, bool big, bool isGold, float r, Material main, Material deep, Material rock)
    {
        var spin = Hash(index * 31 + mine * 7) * 360f;
        var body = new GameObject("Shape", ore).transform;
        body.localEulerAngles = new Vector3(0f, spin, 0f);
        if (isGold)
        {
            Primitives.Part(body, PrimitiveType.Sphere, "Base", rock, new Vector3(0f, r * 0.45f, 0f), new Vector3(r * 2f, r * 1.1f, r * 1.8f));
            Primitives.Part(body, PrimitiveType.Sphere, "Lump", main, new Vector3(r * 0.1f, r * 0.95f, r * 0.1f), new Vector3(r * 1.35f, r * 1.05f, r * 1.2f));
            Primitives.Part(body, PrimitiveType.Sphere, "Nugget1", deep, new Vector3(-r * 0.55f, r * 0.7f, r * 0.4f), new Vector3(r * 0.7f, r * 0.6f, r * 0.65f));
            Primitives.Part(body, PrimitiveType.Box, "Nugget2", main, new Vector3(r * 0.5f, r * 1.3f, -r * 0.3f), new Vector3(r * 0.55f), new Vector3(30f, 40f, 20f));
            Primitives.Part(body, PrimitiveType.Sphere, "Glint", deep, new Vector3(r * 0.2f, r * 1.55f, r * 0.35f), new Vector3(r * 0.35f));
            if (big)
            {
                Primitives.Part(body, PrimitiveType.Box, "Crest", main, new Vector3(-r * 0.2f, r * 1.75f, 0f), new Vector3(r * 0.6f, r * 0.7f, r * 0.6f), new Vector3(15f, 45f, 35f));
                Primitives.Part(body, PrimitiveType.Sphere, "Nugget3", main, new Vector3(r * 0.7f, r * 0.5f, r * 0.6f), new Vector3(r * 0.6f));
            }
        }
        else
        {
            Primitives.Part(body, PrimitiveType.Sphere, "Heap", main, new Vector3(0f, r * 0.55f, 0f), new Vector3(r * 2f, r * 1.3f, r * 1.9f));
            Primitives.Part(body, PrimitiveType.Sphere, "Top", deep, new Vector3(r * 0.15f, r * 1.1f, -r * 0.1f), new Vector3(r * 1.2f, r * 0.9f, r * 1.1f));
            Primitives.Part(body, PrimitiveType.Box, "Stone", rock, new Vector3(-r * 0.6f, r * 0.45f, r * 0.5f), new Vector3(r * 0.55f), new Vector3(20f, 35f, 10f));
            Primitives.Part(body, PrimitiveType.Sphere, "Clump", main, new Vector3(r * 0.6f, r * 0.35f, -r * 0.55f), new Vector3(r * 0.8f, r * 0.6f, r * 0.7f));
        }
    }

    /// <summary>A fixed pseudo-random value 0 … 1 for placing props: the same layout every run, and no draw on the game's dice.</summary>
    public static float Hash(int n)
    {
        unchecked
        {
            var x = (uint)n * 747796405u + 2891336453u;
            x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
            x = (x >> 22) ^ x;
            return (x & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
