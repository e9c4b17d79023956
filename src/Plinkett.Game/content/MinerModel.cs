/*
 * Assembles the inactive template object of a miner from primitive shapes and makes the animation
 * clips and controllers that move it. Build is the entry: it sets up the root, Model and Rig
 * objects, calls the helpers for looks, arms, tools, trail and effects, and gathers the results in
 * one WorkerItem. The clips are made in static initialisers and address their targets by object
 * name, so the names given while building and the paths in the clips must stay equal. Materials
 * and controllers in static fields are shared between miners, while the swappable body skins come
 * from the caller. Hit times, looks and tools are matched by index.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Content;

/// <summary>
/// The miner template: a small stout figure (body, head, helmet with lamp, arms that swing the tool)
/// in four looks, eight tools with their own animators, the body clips and the miner's effects.
/// </summary>
public static class MinerModel
{
    /// <summary>Scale of the figure's model space in world units; the whole miner stands about 7.5 tall, 60 … 90 pixels in the window.</summary>
    public const float ModelScale = 2.2f;

    /// <summary>Seconds of one dig cycle at playback speed 1: one hit and one cycle end each.</summary>
    public const float DigCycle = 1f;

    /// <summary>Where in the cycle each dig clip lands its hit (Dig1 … Dig4).</summary>
    public static readonly float[] HitTimes = [0.55f, 0.45f, 0.65f, 0.5f];

    /// <summary>Where in the cycle each dig clip reports its end.</summary>
    public const float EndTime = 0.96f;

    /// <summary>
    /// Serves both as the state name in the body controller and as the name of the clip itself.
    /// </summary>
    public const string Walk = "Walk";
    /// <summary>
    /// The default state of the body controller. The tool controllers spell the same name as a
    /// literal, so a rename here does not reach them.
    /// </summary>
    public const string Idle = "Idle";

    /// <summary>
    /// Pivot of the right arm in Rig space. The left one mirrors it in x, and the arm hangs below
    /// its pivot, so a turn of the arm object swings it about the shoulder.
    /// </summary>
    static readonly Vector3 ShoulderR = new(0.82f, 2.05f, 0.05f);
    static readonly Vector3 ShoulderL = new(-0.82f, 2.05f, 0.05f);

    /// <summary>The body materials the looks name: four for the first worker look, two for the mummy.</summary>
    public sealed class Skins
    {
        /// <summary>
        /// Build puts entry 0 on the first look and hands the complete list to the WorkerItem, so
        /// the list must not be empty. The materials belong to this Skins object: miners built from
        /// the same Skins share them, those built from another do not.
        /// </summary>
        public readonly List<Material> Worker =
        [
            MineEffects.Lit("Overalls_Blue", "#3A6FB0", 0.15f),
            MineEffects.Lit("Overalls_Teal", "#2E9C8F", 0.2f),
            MineEffects.Lit("Overalls_Orange", "#E07A2E", 0.25f),
            MineEffects.Lit("Overalls_Red", "#C0392B", 0.3f),
        ];

        /// <summary>
        /// Entry 0 is the one the mummy is built with, so at least one entry is required here too.
        /// </summary>
        public readonly List<Material> Mummy =
        [
            MineEffects.Lit("Linen", "#D9CBA3", 0.05f),
            MineEffects.Lit("Linen_Gilded", "#E8C15A", 0.55f, "#3A2A00"),
        ];

        /// <summary>What the crew manager's CallBack puts on every first-look body.</summary>
        public readonly Material Special = MineEffects.Lit("Overalls_Night", "#2B2D42", 0.5f);
    }

    /// <summary>
    /// This and the static materials below exist once, and the same object is passed for each part
    /// and each Build call that names it. A colour that should differ between miners therefore
    /// belongs in Skins and not here.
    /// </summary>
    static readonly Material SkinTone = MineEffects.Lit("Skin", "#F1C27D", 0.1f);
    static readonly Material Trousers = MineEffects.Lit("Trousers", "#3B3024", 0.05f);
    static readonly Material Boots = MineEffects.Lit("Boots", "#2A1D14", 0.2f);
    static readonly Material Leather = MineEffects.Lit("Leather", "#6B4226", 0.2f);
    static readonly Material HelmetYellow = MineEffects.Lit("Helmet", "#F5C518", 0.6f);
    static readonly Material HelmetWhite = MineEffects.Lit("HelmetWhite", "#EDEDED", 0.6f);
    static readonly Material Lamp = MineEffects.Lit("Lamp", "#FFF6C8", 0.9f, "#FFE89A");
    /// <summary>
    /// Torso of the second look. It is fixed here and not taken from Skins, which is why Build
    /// discards that look's torso renderer.
    /// </summary>
    static readonly Material Vest = MineEffects.Lit("HiVis", "#FF8C1A", 0.3f, "#301000");
    static readonly Material VestStripe = MineEffects.Lit("Reflector", "#E6E6E6", 0.9f, "#303030");
    static readonly Material Beard = MineEffects.Lit("Beard", "#7A4A22", 0.05f);
    static readonly Material Bandage = MineEffects.Lit("Bandage", "#CDBB8E", 0.05f);
    static readonly Material EyeGlow = MineEffects.Glow("EyeGlow", "#7CFF6B");
    static readonly Material Gold = MineEffects.Lit("GoldBody", "#F2B632", 0.95f, "#5A3C00");
    static readonly Material GoldDark = MineEffects.Lit("GoldDark", "#C98E12", 0.9f, "#3A2600");
    static readonly Material Wood = MineEffects.Lit("Haft", "#8B5A2B", 0.1f);
    static readonly Material DarkWood = MineEffects.Lit("HaftDark", "#4E3018", 0.15f);
    static readonly Material Iron = MineEffects.Lit("Iron", "#6E7276", 0.5f);
    static readonly Material Steel = MineEffects.Lit("Steel", "#A9B6C4", 0.85f);
    static readonly Material DarkIron = MineEffects.Lit("DarkIron", "#3C3F44", 0.4f);
    static readonly Material ToolOrange = MineEffects.Lit("ToolOrange", "#E8641B", 0.5f);
    static readonly Material ToolYellow = MineEffects.Lit("ToolYellow", "#F4C20D", 0.5f);
    static readonly Material ToolTeal = MineEffects.Lit("ToolTeal", "#1FB5A8", 0.7f);
    static readonly Material ToolPurple = MineEffects.Lit("ToolPurple", "#6A3FB5", 0.7f);
    static readonly Material Flame = MineEffects.Glow("Flame", "#FF9A2E");
    static readonly Material FlameCore = MineEffects.Glow("FlameCore", "#FFF2A8");
    static readonly Material BeamCyan = MineEffects.Glow("BeamCyan", "#5CF2FF");
    static readonly Material BeamPink = MineEffects.Glow("BeamPink", "#FF4FD8");
    /// <summary>
    /// Alpha 0.35 lets the scene show through the streaks, and unlit keeps their colour independent
    /// of the lighting.
    /// </summary>
    static readonly Material Streak = new(new Color(1f, 0.95f, 0.7f, 0.35f), "Streak") { unlit = true };
    static readonly Material Sack = MineEffects.Lit("Sack", "#9C7A4B", 0.05f);

    /// <summary>
    /// Builds the inactive miner template under <paramref name="parent"/>. <paramref name="floor"/> is
    /// the plane the chunks bounce on until a dig points them at it again.
    /// </summary>
    public static WorkerItem Build(Transform parent, Transform floor, Skins skins)
    {
        // The root is switched off before any child or component is added, and Build returns it
        // that way, so whoever uses the template has to activate the miner.
        var root = new GameObject("WorkerItem", parent);
        root.SetActive(false);
        var t = root.transform;

        var agent = root.AddComponent<NavAgent>(a =>
        {
            a.speed = 6f;
            a.acceleration = 40f;
            // Fast enough that the side approach sweeps its window within a few frames, never skipping it.
            a.angularSpeed = 600f;
            a.autoBraking = true;
            // A mask with the single bit of the Scene layer set, so floor probing considers that
            // layer alone.
            a.floorMask = 1 << GameLayers.Scene;
            a.floorProbeHeight = 20f;
        });
        agent.enabled = true;

        // Model carries the scale and hangs below the root, which holds the NavAgent. The figure
        // can thus be shifted against the agent's position, and trail and effects, being children
        // of the root, keep their sizes in unscaled units.
        var model = new GameObject("Model", t);
        model.transform.localScale = new Vector3(ModelScale);
        // Where the window draws no sun shadows (software GL), the figure still stands on the ground;
        // the disc goes where the figure goes, also when it steps aside to dig.
        model.AddComponent<GroundShadow>(s =>
        {
            // The radius is 1.05 model units converted by ModelScale: 1.05 * 2.2 = 2.31.
            s.radius = 1.05f * ModelScale;
            s.strength = 0.6f;
        });
        root.AddComponent<DigSpot>(d => d.mBody = model.transform);
        // The clips overwrite position, rotation and scale of Rig. Keeping it apart from Model
        // means they never wipe out ModelScale or a shift of the Model object.
        var rig = new GameObject("Rig", model.transform).transform;

        // The order is the look index used in mAllWorker, and the names V0 to V3 are part of the
        // leg paths in the clips. Only V0 and V2 give out a torso renderer, the one their skin
        // lists apply to.
        var variants = new List<GameObject>
        {
            BuildWorker(rig, "V0", skins.Worker[0], HelmetYellow, foreman: false, out var workerSkin),
            BuildWorker(rig, "V1", Vest, HelmetWhite, foreman: true, out _),
            BuildMummy(rig, skins.Mummy[0], out var mummySkin),
            BuildGolden(rig),
        };
        // Starts at 1 so that the first look stays visible and exactly one look is active in the
        // template.
        for (var i = 1; i < variants.Count; i++) variants[i].SetActive(false);

        // The arms are children of Rig and not of a look, so one pair serves all four looks and
        // the clips need a single path per arm. Whatever is held stays in place when the look
        // changes.
        var armR = Arm(rig, "ArmR", ShoulderR);
        var armL = Arm(rig, "ArmL", ShoulderL);
        // Rest pose only; the body clips write the rotation of both arms as soon as they play.
        armR.localEulerAngles = new Vector3(-10f, 0f, 0f);
        armL.localEulerAngles = new Vector3(10f, 0f, 0f);
        // The grip sits at the centre of the glove, 0.95 below the shoulder. Tools are its
        // children and extend along its negative y axis, so they continue the line of the arm and
        // follow each swing.
        var grip = new GameObject("Grip", armR).transform;
        grip.localPosition = new Vector3(0f, -0.95f, 0f);

        var item = root.AddComponent<WorkerItem>();
        item.mNavMeshAgent = agent;
        item.mAllWorker.AddRange(variants);
        item.mWorkerSkin = workerSkin;
        item.mMummySkin = mummySkin;
        // AddRange copies the references into the item's own lists, so materials added to Skins
        // after this call do not reach a miner already built.
        item.mWorker_Skin.AddRange(skins.Worker);
        item.mMummy_Skin.AddRange(skins.Mummy);

        // Needs the finished grip as parent and the item to fill: it appends to mProp and mPropAni
        // and sets the three beam fields.
        BuildTools(grip, item);

        // A child of Rig, so it bobs and leans with the body in each look.
        var bag = new GameObject("Bag", rig);
        bag.transform.localPosition = new Vector3(0f, 1.6f, -0.75f);
        Primitives.Part(bag.transform, PrimitiveType.Sphere, "Sack", Sack, Vector3.Zero, new Vector3(0.9f, 1f, 0.6f));
        Primitives.Part(bag.transform, PrimitiveType.Cylinder, "Tie", Leather, new Vector3(0f, 0.5f, 0f), new Vector3(0.3f, 0.15f, 0.3f));
        Primitives.Part(bag.transform, PrimitiveType.Sphere, "Nugget", Gold, new Vector3(0.1f, 0.62f, 0.05f), new Vector3(0.3f));
        item.mProp_Bag = bag;

        item.mTuoWei = BuildTrail(t);

        var marker = new GameObject("NTT", t);
        item.mNTT = marker.transform;

        BuildEffects(t, item, floor);

        // The animator must sit on Model because the clip paths start at Rig, its direct child. On
        // the root the same paths would find nothing.
        var animator = model.AddComponent<Animator>(a => a.controller = BodyController);
        model.AddComponent<WorkerAni>(w => w.mWorkerItem = item);
        item.mAnimator = animator;
        return item;
    }

    /// <summary>
    /// Makes an empty pivot at the shoulder and hangs sleeve and glove below it. At rotation 0 the
    /// arm points down; a turn of -90 about x brings it straight forward, and -180 straight up. The
    /// angles in the clips are to be read this way.
    /// </summary>
    static Transform Arm(Transform rig, string name, Vector3 shoulder)
    {
        var arm = new GameObject(name, rig).transform;
        arm.localPosition = shoulder;
        Primitives.Part(arm, PrimitiveType.Capsule, "Sleeve", Leather, new Vector3(0f, -0.45f, 0f), new Vector3(0.42f, 0.5f, 0.42f));
        Primitives.Part(arm, PrimitiveType.Sphere, "Glove", Boots, new Vector3(0f, -0.95f, 0f), new Vector3(0.42f));
        return arm;
    }

    /// <summary>
    /// Each leg is a pivot at hip height with thigh and boot below it, so a turn about x makes a
    /// step. The boot's underside lies at 0.95 - 0.82 - 0.15 = -0.02, which puts the soles on the
    /// ground plane. The names LegL and LegR are the ends of the clip paths and must not change.
    /// </summary>
    static void Legs(Transform v, Material trousers, Material boots)
    {
        var legL = new GameObject("LegL", v).transform;
        legL.localPosition = new Vector3(-0.38f, 0.95f, 0f);
        var legR = new GameObject("LegR", v).transform;
        legR.localPosition = new Vector3(0.38f, 0.95f, 0f);
        foreach (var leg in new[] { legL, legR })
        {
            Primitives.Part(leg, PrimitiveType.Cylinder, "Thigh", trousers, new Vector3(0f, -0.4f, 0f), new Vector3(0.5f, 0.8f, 0.5f));
            Primitives.Part(leg, PrimitiveType.Box, "Boot", boots, new Vector3(0f, -0.82f, 0.12f), new Vector3(0.55f, 0.3f, 0.8f));
        }
    }

    /// <summary>
    /// Builds both worker looks. The foreman flag swaps the bib for two reflector stripes and the
    /// beard for a moustache. The renderer of the torso is returned through skin so that its
    /// material can be exchanged later.
    /// </summary>
    static GameObject BuildWorker(Transform rig, string name, Material torso, Material helmet, bool foreman, out MeshRenderer skin)
    {
        var v = new GameObject(name, rig);
        var t = v.transform;
        Legs(t, Trousers, Boots);
        var body = Primitives.Part(t, PrimitiveType.Capsule, "Torso", torso, new Vector3(0f, 1.55f, 0f), new Vector3(1.55f, 0.62f, 1.25f));
        // Relies on Primitives.Part giving the object a MeshRenderer; the exclamation mark only
        // silences the null warning and checks nothing.
        skin = body.GetComponent<MeshRenderer>()!;
        Primitives.Part(t, PrimitiveType.Box, "Belt", Leather, new Vector3(0f, 1.05f, 0f), new Vector3(1.5f, 0.18f, 1.2f));
        Primitives.Part(t, PrimitiveType.Box, "Buckle", Gold, new Vector3(0f, 1.05f, 0.6f), new Vector3(0.3f, 0.2f, 0.06f));
        if (foreman)
        {
            Primitives.Part(t, PrimitiveType.Box, "StripeL", VestStripe, new Vector3(-0.35f, 1.6f, 0.6f), new Vector3(0.14f, 0.9f, 0.06f));
            Primitives.Part(t, PrimitiveType.Box, "StripeR", VestStripe, new Vector3(0.35f, 1.6f, 0.6f), new Vector3(0.14f, 0.9f, 0.06f));
        }
        else
        {
            Primitives.Part(t, PrimitiveType.Box, "Bib", torso, new Vector3(0f, 1.75f, 0.55f), new Vector3(0.8f, 0.6f, 0.12f));
        }
        Head(t, SkinTone, helmet, beard: !foreman);
        if (foreman) Primitives.Part(t, PrimitiveType.Box, "Moustache", Beard, new Vector3(0f, 2.55f, 0.6f), new Vector3(0.55f, 0.12f, 0.12f));
        return v;
    }

    /// <summary>
    /// Shared by the workers and the golden miner; the mummy makes its own head. Positions are in
    /// the space of the look, where the head is centred 2.7 above the ground.
    /// </summary>
    static void Head(Transform t, Material skin, Material helmet, bool beard)
    {
        Primitives.Part(t, PrimitiveType.Sphere, "Head", skin, new Vector3(0f, 2.7f, 0.05f), new Vector3(1.1f, 1.05f, 1.05f));
        Primitives.Part(t, PrimitiveType.Sphere, "Nose", skin, new Vector3(0f, 2.68f, 0.58f), new Vector3(0.28f));
        if (beard) Primitives.Part(t, PrimitiveType.Sphere, "Beard", Beard, new Vector3(0f, 2.35f, 0.35f), new Vector3(0.9f, 0.55f, 0.55f));
        Primitives.Part(t, PrimitiveType.Sphere, "Helmet", helmet, new Vector3(0f, 3.05f, 0.02f), new Vector3(1.2f, 0.8f, 1.2f));
        Primitives.Part(t, PrimitiveType.Cylinder, "Brim", helmet, new Vector3(0f, 2.98f, 0.05f), new Vector3(1.4f, 0.08f, 1.4f));
        // The quarter turn about x lays the cylinder's axis along z, so the lamp's flat face looks
        // forward.
        Primitives.Part(t, PrimitiveType.Cylinder, "Lamp", Lamp, new Vector3(0f, 3.12f, 0.6f), new Vector3(0.32f, 0.22f, 0.32f), new Vector3(90f, 0f, 0f));
    }

    /// <summary>
    /// Same proportions as the workers, so that the shared arms, the bag and the clips fit this
    /// look as well. The legs use the fixed Bandage material; only torso and head start with the
    /// given linen, and the torso's renderer alone is returned.
    /// </summary>
    static GameObject BuildMummy(Transform rig, Material linen, out MeshRenderer skin)
    {
        var v = new GameObject("V2", rig);
        var t = v.transform;
        Legs(t, Bandage, Bandage);
        var body = Primitives.Part(t, PrimitiveType.Capsule, "Torso", linen, new Vector3(0f, 1.55f, 0f), new Vector3(1.45f, 0.62f, 1.2f));
        skin = body.GetComponent<MeshRenderer>()!;
        // Three bands at heights 1.2, 1.55 and 1.9, tilted by 8, -8 and 8 degrees so that they
        // cross the body like loose windings.
        for (var i = 0; i < 3; i++)
            Primitives.Part(t, PrimitiveType.Box, "Wrap" + i, Bandage, new Vector3(0f, 1.2f + i * 0.35f, 0f), new Vector3(1.5f, 0.09f, 1.25f), new Vector3(0f, 0f, i % 2 == 0 ? 8f : -8f));
        Primitives.Part(t, PrimitiveType.Sphere, "Head", linen, new Vector3(0f, 2.7f, 0.05f), new Vector3(1.05f));
        Primitives.Part(t, PrimitiveType.Box, "HeadWrap", Bandage, new Vector3(0f, 2.85f, 0.05f), new Vector3(1.1f, 0.12f, 1.1f), new Vector3(0f, 0f, 10f));
        Primitives.Part(t, PrimitiveType.Sphere, "EyeL", EyeGlow, new Vector3(-0.22f, 2.72f, 0.5f), new Vector3(0.16f));
        Primitives.Part(t, PrimitiveType.Sphere, "EyeR", EyeGlow, new Vector3(0.22f, 2.72f, 0.5f), new Vector3(0.16f));
        // A battered pith helmet, lamp and all: the mine's rules hold for the dead too.
        Primitives.Part(t, PrimitiveType.Sphere, "Helmet", Leather, new Vector3(0f, 3.05f, 0.02f), new Vector3(1.15f, 0.7f, 1.15f));
        Primitives.Part(t, PrimitiveType.Cylinder, "Brim", Leather, new Vector3(0f, 2.95f, 0.05f), new Vector3(1.55f, 0.06f, 1.55f));
        Primitives.Part(t, PrimitiveType.Cylinder, "Lamp", Lamp, new Vector3(0f, 3.1f, 0.58f), new Vector3(0.3f, 0.2f, 0.3f), new Vector3(90f, 0f, 0f));
        return v;
    }

    /// <summary>
    /// Has no exchangeable skin, hence no renderer to return. All its materials are the static
    /// ones.
    /// </summary>
    static GameObject BuildGolden(Transform rig)
    {
        var v = new GameObject("V3", rig);
        var t = v.transform;
        Legs(t, GoldDark, GoldDark);
        Primitives.Part(t, PrimitiveType.Capsule, "Torso", Gold, new Vector3(0f, 1.55f, 0f), new Vector3(1.55f, 0.62f, 1.25f));
        Primitives.Part(t, PrimitiveType.Box, "Belt", GoldDark, new Vector3(0f, 1.05f, 0f), new Vector3(1.5f, 0.18f, 1.2f));
        Primitives.Part(t, PrimitiveType.Sphere, "Gem", BeamPink, new Vector3(0f, 1.6f, 0.62f), new Vector3(0.3f));
        Head(t, Gold, GoldDark, beard: true);
        for (var i = 0; i < 5; i++)
        {
            // Spreads the five crown points evenly, 72 degrees apart, on a circle of radius 0.45.
            // Point 1, for example, has a = 1.257 and lands at x = 0.139, z = 0.428.
            var a = i * MathF.Tau / 5f;
            Primitives.Part(t, PrimitiveType.Cone, "Crown" + i, Gold, new Vector3(MathF.Cos(a) * 0.45f, 3.45f, MathF.Sin(a) * 0.45f), new Vector3(0.22f, 0.35f, 0.22f));
        }
        return v;
    }

    /// <summary>The eight tools, each with an animator that answers "Dig", hidden until a dig shows one.</summary>
    static void BuildTools(Transform grip, WorkerItem item)
    {
        // The index here is the tool's index in mProp, mPropAni and ToolControllers, so the length
        // must equal the number of controllers made in MakeToolControllers.
        var tools = new GameObject[8];
        // 1: a plain pick.
        tools[0] = Pick(grip, "Tool1_Pick", Wood, Iron, 1.6f, 1.1f);
        // 2: a longer steel pick with a gold band.
        tools[1] = Pick(grip, "Tool2_SteelPick", DarkWood, Steel, 1.8f, 1.4f);
        Primitives.Part(tools[1].transform, PrimitiveType.Cylinder, "Band", Gold, new Vector3(0f, -1.45f, 0f), new Vector3(0.22f, 0.12f, 0.22f));
        // 3: a sledgehammer.
        tools[2] = new GameObject("Tool3_Hammer", grip);
        Primitives.Part(tools[2].transform, PrimitiveType.Cylinder, "Haft", Wood, new Vector3(0f, -0.85f, 0f), new Vector3(0.16f, 1.7f, 0.16f));
        // An empty pivot at the end of the haft. The dig clip scales the child called Head, and
        // with the pivot at the head's middle the head swells in place, while the haft is left
        // alone.
        var hammerHead = new GameObject("Head", tools[2].transform).transform;
        hammerHead.localPosition = new Vector3(0f, -1.75f, 0f);
        Primitives.Part(hammerHead, PrimitiveType.Box, "Block", DarkIron, Vector3.Zero, new Vector3(0.6f, 0.6f, 1.1f));
        Primitives.Part(hammerHead, PrimitiveType.Box, "Ring", Steel, Vector3.Zero, new Vector3(0.64f, 0.64f, 0.12f));
        // 4: a hand drill with a spinning bit.
        tools[3] = new GameObject("Tool4_Drill", grip);
        Primitives.Part(tools[3].transform, PrimitiveType.Box, "Body", ToolOrange, new Vector3(0f, -0.45f, 0f), new Vector3(0.55f, 0.9f, 0.6f));
        // The clip turns this pivot about y, the long axis of the drill. The tip is round and
        // would seem to stand still; the flat flute across it makes the turning visible.
        var bit = new GameObject("Bit", tools[3].transform).transform;
        bit.localPosition = new Vector3(0f, -0.9f, 0f);
        Primitives.Part(bit, PrimitiveType.Cone, "Tip", Steel, new Vector3(0f, -0.45f, 0f), new Vector3(0.3f, 0.9f, 0.3f), new Vector3(180f, 0f, 0f));
        Primitives.Part(bit, PrimitiveType.Box, "Flute", Iron, new Vector3(0f, -0.35f, 0f), new Vector3(0.38f, 0.1f, 0.06f));
        // 5: a jackhammer: heavy body, handle bar, chisel that hammers.
        tools[4] = new GameObject("Tool5_Jackhammer", grip);
        Primitives.Part(tools[4].transform, PrimitiveType.Box, "Handle", DarkIron, new Vector3(0f, 0.05f, 0f), new Vector3(1.1f, 0.14f, 0.14f));
        Primitives.Part(tools[4].transform, PrimitiveType.Cylinder, "Body", ToolYellow, new Vector3(0f, -0.55f, 0f), new Vector3(0.6f, 1f, 0.6f));
        // The clip moves this pivot along y and writes the complete local position, so the height
        // -1.05 set below is repeated in its keys.
        var chisel = new GameObject("Chisel", tools[4].transform).transform;
        chisel.localPosition = new Vector3(0f, -1.05f, 0f);
        Primitives.Part(chisel, PrimitiveType.Cylinder, "Rod", Steel, new Vector3(0f, -0.45f, 0f), new Vector3(0.16f, 0.9f, 0.16f));
        // 6: a cutting torch with its flame.
        tools[5] = new GameObject("Tool6_Torch", grip);
        Primitives.Part(tools[5].transform, PrimitiveType.Cylinder, "Tank", ToolOrange, new Vector3(0f, -0.35f, 0f), new Vector3(0.45f, 0.7f, 0.45f));
        Primitives.Part(tools[5].transform, PrimitiveType.Cylinder, "Nozzle", Steel, new Vector3(0f, -0.95f, 0f), new Vector3(0.16f, 0.6f, 0.16f));
        // The name is the first half of the path HanQiang/Beam used by the tool clip. The same
        // holds for the two lasers below and their names.
        var torch = BeamEffect(tools[5].transform, "HanQiang", new Vector3(0f, -1.25f, 0f), Flame, FlameCore, 0.7f, 1.6f, "#FFB347", "#FF3D00");
        // 7: a compact laser.
        tools[6] = new GameObject("Tool7_Laser", grip);
        Primitives.Part(tools[6].transform, PrimitiveType.Box, "Body", ToolTeal, new Vector3(0f, -0.5f, 0f), new Vector3(0.5f, 1f, 0.55f));
        Primitives.Part(tools[6].transform, PrimitiveType.Cylinder, "Lens", BeamCyan, new Vector3(0f, -1.05f, 0f), new Vector3(0.3f, 0.1f, 0.3f));
        var laser2 = BeamEffect(tools[6].transform, "JiGuang_02", new Vector3(0f, -1.1f, 0f), BeamCyan, FlameCore, 0.22f, 2.6f, "#A8FBFF", "#00B7FF");
        // 8: the big laser.
        tools[7] = new GameObject("Tool8_BigLaser", grip);
        Primitives.Part(tools[7].transform, PrimitiveType.Box, "Body", ToolPurple, new Vector3(0f, -0.55f, 0f), new Vector3(0.7f, 1.1f, 0.7f));
        Primitives.Part(tools[7].transform, PrimitiveType.Box, "Fin", Gold, new Vector3(0f, -0.5f, 0f), new Vector3(1.05f, 0.5f, 0.12f));
        Primitives.Part(tools[7].transform, PrimitiveType.Cylinder, "Lens", BeamPink, new Vector3(0f, -1.15f, 0f), new Vector3(0.45f, 0.12f, 0.45f));
        var laser = BeamEffect(tools[7].transform, "JiGuang", new Vector3(0f, -1.2f, 0f), BeamPink, FlameCore, 0.4f, 2.6f, "#FFC2F2", "#B000FF");

        item.mHanQiang = torch;
        item.mJiGuang_02 = laser2;
        item.mJiGuang = laser;
        // Tool and animator are appended in the same pass, so one index fits both lists.
        for (var i = 0; i < tools.Length; i++)
        {
            // The lambda captures i, and a for loop has one i for all passes. It is only right if
            // AddComponent runs it before returning; kept for later, it would read index 8, past
            // the end of the array.
            var animator = tools[i].AddComponent<Animator>(a => a.controller = ToolControllers[i]);
            item.mProp.Add(tools[i]);
            item.mPropAni.Add(animator);
            tools[i].SetActive(false);
        }
    }

    /// <summary>
    /// The haft runs from the grip down to -length, where the Head pivot sits. With span 1.1 the
    /// point reaches from the pivot to z = 1.1, and the blade from about -0.06 to -0.83, its inner
    /// end hidden inside the eye. The child must be called Head for the dig clip to find it.
    /// </summary>
    static GameObject Pick(Transform grip, string name, Material haft, Material head, float length, float span)
    {
        var go = new GameObject(name, grip);
        var t = go.transform;
        Primitives.Part(t, PrimitiveType.Cylinder, "Haft", haft, new Vector3(0f, -length / 2f, 0f), new Vector3(0.15f, length, 0.15f));
        var headRoot = new GameObject("Head", t).transform;
        headRoot.localPosition = new Vector3(0f, -length, 0f);
        Primitives.Part(headRoot, PrimitiveType.Box, "Eye", head, Vector3.Zero, new Vector3(0.24f, 0.3f, 0.3f));
        Primitives.Part(headRoot, PrimitiveType.Cone, "Point", head, new Vector3(0f, 0f, span / 2f), new Vector3(0.22f, span, 0.22f), new Vector3(90f, 0f, 0f));
        Primitives.Part(headRoot, PrimitiveType.Cone, "Blade", head, new Vector3(0f, 0f, -span / 2.5f), new Vector3(0.26f, span * 0.7f, 0.26f), new Vector3(-90f, 0f, 0f));
        return go;
    }

    /// <summary>A flame or beam: a glowing cone the tool's animator flickers, with particles streaming from it.</summary>
    static ParticleSystem BeamEffect(Transform tool, string name, Vector3 at, Material outer, Material core, float width, float length, string startHex, string endHex)
    {
        // Stream makes the particle system and Bright passes it on, so fx is the system that the
        // beam parts are attached to and that the caller stores.
        var fx = MineEffects.Bright(MineEffects.Stream(name, tool, startHex, endHex, 40f, new MinMax(6f, 10f), new MinMax(0.2f, 0.45f), new MinMax(0.15f, 0.3f)));
        fx.transform.localPosition = at;
        // The beam is built along its own z axis. This quarter turn points that axis down the
        // tool's negative y, away from the hand.
        fx.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        // A separate pivot at the beam's root, so the flicker scales the shapes from the nozzle
        // outwards and leaves the particle system's own scale alone.
        var beam = new GameObject("Beam", fx.transform).transform;
        Primitives.Part(beam, PrimitiveType.Cone, "Outer", outer, new Vector3(0f, 0f, length / 2f), new Vector3(width, length, width), new Vector3(90f, 0f, 0f));
        // The core is centred at 0.4 of the length and is 0.8 long, so it starts at the nozzle
        // like the outer cone but ends a fifth earlier. For the torch that is 1.28 against 1.6.
        Primitives.Part(beam, PrimitiveType.Cylinder, "Core", core, new Vector3(0f, 0f, length * 0.4f), new Vector3(width * 0.35f, length * 0.8f, width * 0.35f), new Vector3(90f, 0f, 0f));
        // Switched off separately from the tool: activating the tool alone does not show the beam,
        // the effect's own object must be activated as well.
        fx.gameObject.SetActive(false);
        return fx;
    }

    /// <summary>
    /// Hangs on the root, so its offsets are unscaled units and the body's bobbing does not shake
    /// it. The streaks lie behind the figure on negative z; StreakL, for example, covers z from
    /// -0.6 to -3.8. It stays hidden until something activates it.
    /// </summary>
    static GameObject BuildTrail(Transform t)
    {
        var trail = new GameObject("TuoWei", t);
        Primitives.Part(trail.transform, PrimitiveType.Box, "StreakL", Streak, new Vector3(-0.55f, 1.6f, -2.2f), new Vector3(0.12f, 0.12f, 3.2f));
        Primitives.Part(trail.transform, PrimitiveType.Box, "StreakR", Streak, new Vector3(0.55f, 2.4f, -2.6f), new Vector3(0.12f, 0.12f, 3.8f));
        Primitives.Part(trail.transform, PrimitiveType.Box, "StreakLow", Streak, new Vector3(0.1f, 0.7f, -2f), new Vector3(0.1f, 0.1f, 2.6f));
        var dust = MineEffects.Stream("Dust", trail.transform, "#FFF1B8", "#FFFFFF00", 30f, new MinMax(0.5f, 1.5f), new MinMax(0.3f, 0.6f), new MinMax(0.3f, 0.5f), coneAngle: 30f, playOnAwake: true);
        dust.transform.localPosition = new Vector3(0f, 0.5f, -0.8f);
        // The half turn about y makes the dust stream backwards, opposite to the walking
        // direction.
        dust.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        trail.SetActive(false);
        return trail;
    }

    /// <summary>
    /// Creates the particle effects under one child of the root, outside Model, so neither
    /// ModelScale nor the body clips affect them. Apart from the two that are raised to body height
    /// at the end, they are left at the origin of Effects, and placing them is up to their user.
    /// </summary>
    static void BuildEffects(Transform t, WorkerItem item, Transform floor)
    {
        var fx = new GameObject("Effects", t).transform;
        item.mHuohua = MineEffects.Bright(MineEffects.Burst("Huohua", fx, "#FFE066", "#FF5A00", 14, new MinMax(6f, 12f), new MinMax(0.12f, 0.25f), new MinMax(0.25f, 0.45f), gravity: 1.5f));
        // The negative gravity lets these particles drift upwards, whereas the positive values
        // elsewhere pull them down.
        item.mYan = MineEffects.Burst("Yan", fx, "#B8B2A7", "#6B665E00", 8, new MinMax(0.8f, 2f), new MinMax(1f, 1.8f), new MinMax(0.7f, 1.1f), gravity: -0.15f, radius: 0.6f);
        // Both chunk effects get the same floor transform to bounce on.
        item.mTuKuai = MineEffects.Chunks("TuKuai", fx, "#7A5634", "#4A3320", 7, floor);
        item.mJinKuai = MineEffects.Chunks("JinKuai", fx, "#FFD24A", "#E09B12", 7, floor);
        item.mGold_He = MineEffects.Bright(MineEffects.Burst("Gold_He", fx, "#FFF1A6", "#F2B632", 28, new MinMax(5f, 11f), new MinMax(0.35f, 0.7f), new MinMax(0.5f, 0.9f), gravity: 0.8f, radius: 0.8f));
        item.mCold_He = MineEffects.Burst("Cold_He", fx, "#A07850", "#5C432B00", 20, new MinMax(2f, 6f), new MinMax(0.8f, 1.5f), new MinMax(0.6f, 1f), gravity: 0.3f, radius: 1f);
        item.mGoldEffect = MineEffects.Bright(MineEffects.Burst("GoldEffect", fx, "#FFE37A", "#FFFFFF00", 10, new MinMax(1f, 3f), new MinMax(0.3f, 0.5f), new MinMax(0.4f, 0.7f)));
        item.mStoneEffect = MineEffects.Burst("StoneEffect", fx, "#8C857B", "#8C857B00", 10, new MinMax(1f, 3f), new MinMax(0.4f, 0.8f), new MinMax(0.5f, 0.8f));
        item.mCao = MineEffects.Burst("Cao", fx, "#7BBF4A", "#3E6B20", 8, new MinMax(2f, 4f), new MinMax(0.2f, 0.35f), new MinMax(0.5f, 0.8f), gravity: 0.6f);
        item.mGold = MineEffects.Bright(MineEffects.Burst("Gold", fx, "#FFD700", "#FFF5C0", 8, new MinMax(2f, 5f), new MinMax(0.2f, 0.4f), new MinMax(0.4f, 0.7f), gravity: 0.5f));
        item.mBomm = MineEffects.Burst("Bomm", fx, "#FFB347", "#5A4A3A00", 16, new MinMax(3f, 7f), new MinMax(0.8f, 1.4f), new MinMax(0.3f, 0.6f), radius: 0.8f);
        item.mStar = MineEffects.Bright(MineEffects.Burst("Star", fx, "#FFFFFF", "#FFE066", 6, new MinMax(2f, 4f), new MinMax(0.3f, 0.5f), new MinMax(0.5f, 0.8f)));
        item.mSpeedEffect = MineEffects.Bright(MineEffects.Burst("SpeedEffect", fx, "#8FF7FF", "#1E90FF00", 24, new MinMax(4f, 7f), new MinMax(0.3f, 0.6f), new MinMax(0.4f, 0.6f), radius: 1.2f));
        item.mSpeedEffect.transform.localPosition = new Vector3(0f, 2f, 0f);
        item.mPropEffect = MineEffects.Bright(MineEffects.Burst("PropEffect", fx, "#FFF1A6", "#F2B63200", 30, new MinMax(4f, 8f), new MinMax(0.35f, 0.7f), new MinMax(0.5f, 0.8f), radius: 1.2f));
        item.mPropEffect.transform.localPosition = new Vector3(0f, 2.4f, 0f);
    }

    // ---- Clips. Paths are from the Model object (the body animator's own) down to the parts. ----

    static readonly string[] LegPaths = ["Rig/V0/Leg", "Rig/V1/Leg", "Rig/V2/Leg", "Rig/V3/Leg"];

    /// <summary>The body controller, shared by every miner: Walk, Idle and the four dig clips.</summary>
    public static readonly AnimatorController BodyController = MakeBodyController();

    /// <summary>
    /// Runs while the class's static fields are initialised, which happens in the order they are
    /// written. HitTimes and LegPaths must therefore stay above BodyController, or they would still
    /// be null here. HitTimes[0] to [3] belong to Dig1 to Dig4.
    /// </summary>
    static AnimatorController MakeBodyController()
    {
        var c = new AnimatorController("Miner");
        c.AddState(Idle, IdleClip(), isDefault: true);
        c.AddState(Walk, WalkClip());
        c.AddState("Dig1", SwingClip("Dig1", HitTimes[0], windUp: -170f, strike: -62f, lean: 12f, crouch: 0f));
        c.AddState("Dig2", SwingClip("Dig2", HitTimes[1], windUp: -185f, strike: -58f, lean: 14f, crouch: 0.05f));
        c.AddState("Dig3", SwingClip("Dig3", HitTimes[2], windUp: -195f, strike: -55f, lean: 18f, crouch: 0.2f));
        c.AddState("Dig4", PushClip("Dig4", HitTimes[3]));
        return c;
    }

    /// <summary>
    /// Short form for a vector key. y and z default to 0, which suits rotations and positions, but
    /// scale keys have to give all three numbers or the body would be flattened.
    /// </summary>
    static Keyframe K(float time, float x, float y = 0f, float z = 0f) => new(time, new Vector3(x, y, z));

    /// <summary>
    /// Breathing: the rig squashes by 3 percent and widens by 2 over two seconds. The constant
    /// position, rotation and leg channels have a purpose: each of the six body clips writes the
    /// same 13 channels, so no pose from the clip before can linger. A channel added to one clip
    /// should be added to the others.
    /// </summary>
    static AnimationClip IdleClip()
    {
        var clip = new AnimationClip(Idle, 2f, loop: true);
        clip.AddChannel("Rig", ChannelProperty.LocalScale, Interpolation.Smooth, K(0f, 1f, 1f, 1f), K(1f, 1.02f, 0.97f, 1.02f), K(2f, 1f, 1f, 1f));
        clip.AddChannel("Rig", ChannelProperty.LocalPosition, Interpolation.Smooth, K(0f, 0f), K(2f, 0f));
        clip.AddChannel("Rig", ChannelProperty.LocalEuler, Interpolation.Smooth, K(0f, 0f), K(2f, 0f));
        clip.AddChannel("Rig/ArmR", ChannelProperty.LocalEuler, Interpolation.Smooth, K(0f, -8f, 0f, 4f), K(1f, -14f, 0f, 6f), K(2f, -8f, 0f, 4f));
        clip.AddChannel("Rig/ArmL", ChannelProperty.LocalEuler, Interpolation.Smooth, K(0f, -8f, 0f, -4f), K(1f, -14f, 0f, -6f), K(2f, -8f, 0f, -4f));
        foreach (var leg in LegPaths)
        {
            // The path prefix is completed with L or R. The legs of all four looks are driven,
            // hidden ones included, so the clip need not know which look is active.
            clip.AddChannel(leg + "L", ChannelProperty.LocalEuler, Interpolation.Step, K(0f, 0f));
            clip.AddChannel(leg + "R", ChannelProperty.LocalEuler, Interpolation.Step, K(0f, 0f));
        }
        return clip;
    }

    /// <summary>A brisk waddle: the body bobs twice a stride and rolls, arms and legs swing against each other.</summary>
    static AnimationClip WalkClip()
    {
        // Length of one full stride in seconds. The body is lowest at 0, 0.3 and 0.6 and highest
        // at 0.15 and 0.45.
        const float s = 0.6f;
        var clip = new AnimationClip(Walk, s, loop: true);
        clip.AddChannel("Rig", ChannelProperty.LocalPosition, Interpolation.Smooth,
            new Keyframe(0f, new Vector3(0f, 0f, 0f)), new Keyframe(s * 0.25f, new Vector3(0f, 0.22f, 0f)),
            new Keyframe(s * 0.5f, new Vector3(0f, 0f, 0f)), new Keyframe(s * 0.75f, new Vector3(0f, 0.22f, 0f)), new Keyframe(s, new Vector3(0f, 0f, 0f)));
        clip.AddChannel("Rig", ChannelProperty.LocalEuler, Interpolation.Smooth, K(0f, 6f, 0f, 5f), K(s * 0.5f, 6f, 0f, -5f), K(s, 6f, 0f, 5f));
        clip.AddChannel("Rig", ChannelProperty.LocalScale, Interpolation.Step, K(0f, 1f, 1f, 1f));
        // Negative angles swing forward. The right arm starts at -30 together with the left leg at
        // -28, so opposite limbs go forward together, and half a stride later the signs are
        // exchanged. First and last keys are equal, which keeps the loop free of a jump.
        clip.AddChannel("Rig/ArmR", ChannelProperty.LocalEuler, Interpolation.Smooth, K(0f, -30f), K(s * 0.5f, 30f), K(s, -30f));
        clip.AddChannel("Rig/ArmL", ChannelProperty.LocalEuler, Interpolation.Smooth, K(0f, 30f), K(s * 0.5f, -30f), K(s, 30f));
        foreach (var leg in LegPaths)
        {
            clip.AddChannel(leg + "L", ChannelProperty.LocalEuler, Interpolation.Smooth, K(0f, -28f), K(s * 0.5f, 28f), K(s, -28f));
            clip.AddChannel(leg + "R", ChannelProperty.LocalEuler, Interpolation.Smooth, K(0f, 28f), K(s * 0.5f, -28f), K(s, 28f));
        }
        return clip;
    }

    /// <summary>
    /// Raise the tool over the head, bring it down hard at <paramref name="hit"/> (the Shake event is
    /// that very key), recoil, settle; the cycle end comes just before the clip loops.
    /// </summary>
    static AnimationClip SwingClip(string name, float hit, float windUp, float strike, float lean, float crouch)
    {
        // Key times are seconds and match fractions of the cycle only because DigCycle is 1. If it
        // changes, the hit times, EndTime and the fixed offsets below have to change with it.
        var clip = new AnimationClip(name, DigCycle, loop: true);
        // The tool is at its highest 0.12 s before the hit. For Dig1 that is 0.43, and the right
        // arm then falls from -170 to -62, 108 degrees in 0.12 s. Keys stay in rising order only
        // while hit is above 0.24 and below 0.85.
        var raise = hit - 0.12f;
        clip.AddChannel("Rig/ArmR", ChannelProperty.LocalEuler, Interpolation.Smooth,
            K(0f, strike + 8f), K(0.12f, strike + 4f), K(raise, windUp), K(hit, strike), K(hit + 0.08f, strike - 10f), K(DigCycle, strike + 8f));
        clip.AddChannel("Rig/ArmL", ChannelProperty.LocalEuler, Interpolation.Smooth,
            K(0f, strike + 20f, 0f, -12f), K(raise, windUp + 25f, 0f, -18f), K(hit, strike + 12f, 0f, -12f), K(DigCycle, strike + 20f, 0f, -12f));
        clip.AddChannel("Rig", ChannelProperty.LocalEuler, Interpolation.Smooth,
            K(0f, 2f), K(raise, -8f), K(hit, lean), K(hit + 0.15f, lean * 0.5f), K(DigCycle, 2f));
        clip.AddChannel("Rig", ChannelProperty.LocalPosition, Interpolation.Smooth,
            K(0f, 0f), K(raise, 0f, 0.15f, 0f), K(hit, 0f, -crouch, 0.1f), K(DigCycle, 0f));
        clip.AddChannel("Rig", ChannelProperty.LocalScale, Interpolation.Smooth,
            K(0f, 1f, 1f, 1f), K(raise, 0.96f, 1.05f, 0.96f), K(hit, 1.06f, 0.92f, 1.06f), K(hit + 0.15f, 1f, 1f, 1f), K(DigCycle, 1f, 1f, 1f));
        StandStill(clip);
        // Uses the same value as the strike keys, so the event and the visible blow cannot drift
        // apart.
        clip.AddEvent(hit, "Shake");
        clip.AddEvent(EndTime, "AniEnd");
        return clip;
    }

    /// <summary>The power tools: hold the tool out, brace, and lean in hard at the hit.</summary>
    static AnimationClip PushClip(string name, float hit)
    {
        // The arms stay nearly level, around -80, and shake through closely set linear keys. The
        // fixed keys at 0.3 and 0.8 limit the hit: it must lie above 0.4 and below 0.7 for the
        // times to keep rising. With 0.5 the neighbours are 0.4 and 0.6.
        var clip = new AnimationClip(name, DigCycle, loop: true);
        clip.AddChannel("Rig/ArmR", ChannelProperty.LocalEuler, Interpolation.Linear,
            K(0f, -84f), K(0.1f, -80f), K(0.2f, -85f), K(0.3f, -80f), K(hit - 0.1f, -86f), K(hit, -76f), K(hit + 0.1f, -84f), K(0.8f, -80f), K(DigCycle, -84f));
        clip.AddChannel("Rig/ArmL", ChannelProperty.LocalEuler, Interpolation.Linear,
            K(0f, -78f, 0f, -22f), K(hit - 0.1f, -80f, 0f, -22f), K(hit, -72f, 0f, -20f), K(DigCycle, -78f, 0f, -22f));
        clip.AddChannel("Rig", ChannelProperty.LocalEuler, Interpolation.Smooth, K(0f, 4f), K(hit - 0.15f, -2f), K(hit, 12f), K(hit + 0.2f, 5f), K(DigCycle, 4f));
        // Two small sideways jolts at the start, then the body slides 0.25 forward and 0.08 down
        // into the hit and is back at zero by the end of the loop.
        clip.AddChannel("Rig", ChannelProperty.LocalPosition, Interpolation.Linear,
            K(0f, 0f), K(0.05f, 0.03f, 0.02f, 0f), K(0.1f, -0.03f, 0f, 0f), K(hit, 0f, -0.08f, 0.25f), K(hit + 0.2f, 0f, 0f, 0.05f), K(DigCycle, 0f));
        clip.AddChannel("Rig", ChannelProperty.LocalScale, Interpolation.Step, K(0f, 1f, 1f, 1f));
        StandStill(clip);
        clip.AddEvent(hit, "Shake");
        clip.AddEvent(EndTime, "AniEnd");
        return clip;
    }

    /// <summary>
    /// Holds the legs in a fixed stance during a dig, left foot slightly forward and right foot
    /// back. A single stepped key is enough, and it replaces whatever leg angle the walk ended on.
    /// </summary>
    static void StandStill(AnimationClip clip)
    {
        foreach (var leg in LegPaths)
        {
            clip.AddChannel(leg + "L", ChannelProperty.LocalEuler, Interpolation.Step, K(0f, -6f));
            clip.AddChannel(leg + "R", ChannelProperty.LocalEuler, Interpolation.Step, K(0f, 12f));
        }
    }

    /// <summary>One controller per tool: "Idle" rests, "Dig" runs the tool's own motion.</summary>
    static readonly AnimatorController[] ToolControllers = MakeToolControllers();

    /// <summary>
    /// Makes the controllers in tool order, with paths relative to the tool object, where
    /// BuildTools puts each animator. It reads HitTimes, so that field must be initialised earlier.
    /// </summary>
    static AnimatorController[] MakeToolControllers()
    {
        var list = new AnimatorController[8];
        for (var i = 0; i < 8; i++)
        {
            var c = new AnimatorController("Tool" + (i + 1));
            // A clip of zero length without channels: the state exists to be switched to and moves
            // nothing itself.
            c.AddState("Idle", new AnimationClip("Idle", 0f), isDefault: true);
            // The three hand tools loop with the body's dig cycle so that their ring meets the
            // hit. The power tools run a 0.2 s loop of their own, five rounds per cycle,
            // independent of the hit.
            var dig = new AnimationClip("Dig", i < 3 ? DigCycle : 0.2f, loop: true);
            switch (i)
            {
                case 0:
                case 1:
                case 2:
                    // Hand tools: a ring of the head at the hit (the body swing does the work).
                    dig.AddChannel("Head", ChannelProperty.LocalScale, Interpolation.Smooth,
                        K(0f, 1f, 1f, 1f), K(HitTimes[i], 1f, 1f, 1f), K(HitTimes[i] + 0.05f, 1.12f, 0.9f, 1.12f), K(HitTimes[i] + 0.15f, 1f, 1f, 1f), K(DigCycle, 1f, 1f, 1f));
                    break;
                case 3:
                    // Two full turns in 0.2 s, or ten per second. Ending on a multiple of 360 with
                    // linear keys makes the loop seamless.
                    dig.AddChannel("Bit", ChannelProperty.LocalEuler, Interpolation.Linear, K(0f, 0f, 0f), K(0.2f, 0f, 720f));
                    break;
                case 4:
                    // Two strokes of 0.25 per loop. The keys replace the local position, so -1.05
                    // must equal the chisel's place in BuildTools, or it would jump when digging
                    // starts.
                    dig.AddChannel("Chisel", ChannelProperty.LocalPosition, Interpolation.Linear,
                        K(0f, 0f, -1.05f), K(0.05f, 0f, -1.3f), K(0.1f, 0f, -1.05f), K(0.15f, 0f, -1.3f), K(0.2f, 0f, -1.05f));
                    break;
                default:
                    // Index 5 is the torch, 6 the compact laser, and 7 takes the last branch. Each
                    // path consists of the effect's name and its Beam child.
                    var path = i == 5 ? "HanQiang/Beam" : i == 6 ? "JiGuang_02/Beam" : "JiGuang/Beam";
                    // At mid-loop the beam is a quarter wider and a tenth shorter, z being its
                    // length, and then returns to its built size. The keys play on a hidden beam
                    // too, but show only while its effect object is active.
                    dig.AddChannel(path, ChannelProperty.LocalScale, Interpolation.Smooth,
                        K(0f, 1f, 1f, 1f), K(0.1f, 1.25f, 1.25f, 0.9f), K(0.2f, 1f, 1f, 1f));
                    break;
            }
            c.AddState("Dig", dig);
            list[i] = c;
        }
        return list;
    }
}
