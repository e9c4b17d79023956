/*
 * Builds the non-interactive look of one mine as a tree of primitive shapes under a single
 * inactive root. Build reads the mine's palette, makes the rock and floor materials, and lays the
 * parts common to the mines; a switch on the mine number then adds one themed set, and
 * ActorContent adds its own objects last. Positions are local to that root, with the floor's
 * surface at y = 0 and the back wall towards negative z. Variation comes from H, which hashes loop
 * indices, often mixed with the mine number, so changing a seed or a loop index moves existing
 * props.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Mining;
using Plinkett.Game.UI;

namespace Plinkett.Game.Content;

/// <summary>
/// The scenery of the five mines: the same floor, walls, landing and ramp in each mine's own rock,
/// and the props that make it recognisable. Low-poly and chunky; nothing here takes part in play.
/// </summary>
public static class MineScenery
{
    /// <summary>
    /// These materials are created once with the class and handed to the parts of whichever mine is
    /// built, so a change to one instance is not confined to one template. Colours that depend on
    /// the palette are made in Build and FloorDetail instead.
    /// </summary>
    static readonly Material Timber = MineEffects.Lit("Timber", "#7A5230", 0.1f);
    static readonly Material TimberDark = MineEffects.Lit("TimberDark", "#4F341E", 0.1f);
    static readonly Material LanternGlass = MineEffects.Lit("LanternGlass", "#FFD98A", 0.8f, "#FFB347");
    static readonly Material Iron = MineEffects.Lit("RailIron", "#5C5F63", 0.6f);
    static readonly Material Crate = MineEffects.Lit("Crate", "#9A6B3C", 0.1f);
    static readonly Material TunnelDark = MineEffects.Lit("TunnelDark", "#0B0806", 0f);
    /// <summary>
    /// Built directly from colour components because it needs an alpha of 0.75, which lets the
    /// floor and rock behind the water show through.
    /// </summary>
    static readonly Material Water = new(new Color(0.35f, 0.65f, 1f, 0.75f), "Water") { shininess = 0.9f, emissionColor = new Color(0.05f, 0.15f, 0.3f) };
    static readonly Material WaterFoam = MineEffects.Lit("Foam", "#DDF3FF", 0.7f, "#304050");
    static readonly Material Moss = MineEffects.Lit("Moss", "#4E7F3A", 0.05f);
    static readonly Material CrystalCyan = MineEffects.Lit("CrystalCyan", "#6FE8FF", 0.95f, "#1A6A80");
    static readonly Material CrystalPurple = MineEffects.Lit("CrystalPurple", "#B07CFF", 0.95f, "#40207A");
    static readonly Material Lava = MineEffects.Glow("Lava", "#FF6A1A");
    static readonly Material LavaCore = MineEffects.Glow("LavaCore", "#FFC14A");
    static readonly Material Basalt = MineEffects.Lit("Basalt", "#3A2F2C", 0.2f);
    static readonly Material SandStone = MineEffects.Lit("SandStone", "#D9BC82", 0.1f);
    static readonly Material SandStoneDark = MineEffects.Lit("SandStoneDark", "#B8965C", 0.1f);
    static readonly Material TombGold = MineEffects.Lit("TombGold", "#E8B830", 0.9f, "#3A2800");
    static readonly Material TombBlue = MineEffects.Lit("TombBlue", "#2F5D9E", 0.4f);

    /// <summary>The scenery template (inactive) of <paramref name="mine"/>.</summary>
    public static GameObject Build(int mine, Transform parent, Camera camera)
    {
        // The number must have a palette, since everything below takes its colours from it.
        var p = MineLayouts.Palettes[mine];
        var root = new GameObject("Scenery_" + mine, parent);
        // The root is switched off before it gets components or children, so the whole tree is
        // assembled under an inactive object. It is returned that way, and the caller decides when
        // something becomes active.
        root.SetActive(false);
        root.AddComponent<Info>(i => i.Text = p.Name + ": the look of mine " + mine + "; everything here is scenery.");
        // Ambient light moves only 12% of the way from a neutral grey to the accent colour, enough
        // to tint the mine without flooding it. With an accent red of 1, the red channel becomes
        // 0.34 + 0.12 * 0.66, about 0.42.
        root.AddComponent<MineLook>(l =>
        {
            l.background = Color.FromHex(p.Sky);
            l.ambient = Color.Lerp(new Color(0.34f, 0.32f, 0.36f), Color.FromHex(p.Accent), 0.12f);
            l.mineCamera = camera;
        });
        var t = root.transform;
        // The mine number goes into the material names, which keeps the palette-dependent rocks
        // and floors of different mines apart.
        var rock = MineEffects.Lit("Rock_" + mine, p.Rock, 0.08f);
        var rockDark = MineEffects.Lit("RockDark_" + mine, p.RockDark, 0.05f);
        var floor = MineEffects.Lit("Floor_" + mine, p.Floor, 0.04f);

        // One unit thick and centred at -0.5, so its top lies at y = 0. The heights of the other
        // parts are measured from that plane. It covers x from -45 to 45 and z from -54 to 46,
        // beyond the surrounding walls.
        Primitives.Part(t, PrimitiveType.Box, "FloorSlab", floor, new Vector3(0f, -0.5f, -4f), new Vector3(90f, 1f, 100f));
        Walls(t, rock, rockDark, mine);
        Shaft(t, rock, rockDark, floor);
        FloorDetail(t, p, rockDark, mine);
        CartRails(t);

        // Mines 0 to 3 are matched by number; any other number that has a palette gets the tomb,
        // so a further mine needs its own case here.
        switch (mine)
        {
            case 0: TimberDrift(t); break;
            case 1: CrystalHollow(t, rockDark); break;
            case 2: FallsGrotto(t); break;
            case 3: EmberDeep(t); break;
            default: SandTomb(t); break;
        }
        // Added under the same root, so these objects belong to the inactive template as well.
        ActorContent.AddToMine(mine, t);
        return root;
    }

    /// <summary>
    /// The arithmetic around the calls treats the result as a fraction from 0 to 1: H(n) * 20 - 10,
    /// for example, is meant as a turn between -10 and 10 degrees. Reusing a seed gives the same
    /// number again, which ties the values that share it.
    /// </summary>
    static float H(int n) => MineLayouts.Hash(n);

    /// <summary>Chunky rock walls close around the working level: the back wall behind the landing, a wall down each side.</summary>
    static void Walls(Transform t, Material rock, Material rockDark, int mine)
    {
        // Nine blocks stand 7.5 apart from x = -30 to 30. They are 8.5 wide, so neighbours overlap
        // by about one unit and small turns do not open gaps between them.
        for (var i = 0; i < 9; i++)
        {
            var x = -30f + i * 7.5f;
            // Subtracting 1 from half the height sinks the foot one unit into the floor whatever
            // the height is. A hash of 0.5 gives h = 21 and a centre at 9.5, so the block spans y
            // = -1 to 20.
            var h = 16f + H(i + mine * 50) * 10f;
            Primitives.Part(t, PrimitiveType.Box, "BackWall" + i, i % 3 == 0 ? rockDark : rock,
                new Vector3(x, h / 2f - 1f, -46f + H(i * 3 + mine) * 2f), new Vector3(8.5f, h, 8f), new Vector3(0f, H(i * 7) * 20f - 10f, 0f));
        }
        // The side walls run from z = -42 to 30 in steps of 8 with blocks 9 deep, again
        // overlapping. The i * 0.5 term lowers them towards the front, by 4.5 units at the last
        // block. Left here means positive x.
        for (var i = 0; i < 10; i++)
        {
            var z = -42f + i * 8f;
            var hl = 9f + H(i * 5 + mine * 13) * 8f - i * 0.5f;
            Primitives.Part(t, PrimitiveType.Box, "WallLeft" + i, i % 2 == 0 ? rock : rockDark,
                new Vector3(29f + H(i + 9) * 3f, hl / 2f - 1f, z), new Vector3(8f, hl, 9f), new Vector3(0f, H(i * 11) * 24f - 12f, 0f));
            var hr = 8f + H(i * 9 + mine * 17) * 7f - i * 0.5f;
            Primitives.Part(t, PrimitiveType.Box, "WallRight" + i, i % 2 == 0 ? rockDark : rock,
                new Vector3(-29f - H(i + 4) * 3f, hr / 2f - 1f, z), new Vector3(8f, hr, 9f), new Vector3(0f, H(i * 13) * 24f - 12f, 0f));
        }
        // Boulders where the walls meet the floor soften the edge.
        for (var i = 0; i < 12; i++)
        {
            // Even boulders go to the positive x side, odd ones to the negative. Their centres lie
            // 23.5 to 25.5 from the middle, around the walls' inner faces at about 25. A centre at
            // 0.3 of the height buries the lowest fifth.
            var left = i % 2 == 0;
            var z = -38f + H(i * 7 + mine) * 66f;
            var x = left ? 23.5f + H(i * 3) * 2f : -23.5f - H(i * 5) * 2f;
            var size = 2.5f + H(i * 11 + mine) * 2.5f;
            Primitives.Part(t, PrimitiveType.Sphere, "Boulder" + i, i % 3 == 0 ? rock : rockDark, new Vector3(x, size * 0.3f, z), new Vector3(size * 1.3f, size, size * 1.1f), new Vector3(0f, H(i) * 90f, 0f));
        }
    }

    /// <summary>The entrance landing, its tunnel mouth in the back wall, and the ramp down to the working level.</summary>
    static void Shaft(Transform t, Material rock, Material rockDark, Material floor)
    {
        // The landing's place, size and height come from MineRoute, so the visible shape follows
        // the route's numbers. LandingSize is two-dimensional: its Y is the depth along z, not a
        // height.
        var landing = MineRoute.LandingCenter;
        var size = MineRoute.LandingSize;
        var h = MineRoute.LandingHeight;
        // With height h + 1 and its centre at h / 2 - 0.5, the block reaches from y = -1 up to
        // exactly the landing height.
        Primitives.Part(t, PrimitiveType.Box, "Landing", rock, new Vector3(landing.X, h / 2f - 0.5f, landing.Z), new Vector3(size.X, h + 1f, size.Y));
        // This sheet ends 0.05 above the block, so the two top surfaces never share a plane and
        // flicker. The landing rails further down start at that same h + 0.05 and rest on it.
        Primitives.Part(t, PrimitiveType.Box, "LandingTop", floor, new Vector3(landing.X, h - 0.05f, landing.Z), new Vector3(size.X - 1f, 0.2f, size.Y - 1f));
        // The ledge the landing stands out of, along the back wall.
        Primitives.Part(t, PrimitiveType.Box, "Ledge", rockDark, new Vector3(landing.X - size.X / 2f - 5f, h / 2f - 1f, landing.Z - size.Y / 2f + 2f), new Vector3(10f, h + 2f, 5f), new Vector3(0f, 8f, 0f));
        // Tunnel mouth in the back wall, framed in timber, the way the miners come in.
        var mouth = new Vector3(landing.X, h, landing.Z - size.Y / 2f + 0.2f);
        // The rock's front face lies at the mouth's own z. The dark panel that follows is 0.6
        // thick and centred there, so it stands 0.3 in front of the rock: the tunnel is a flat
        // black face, not a hole.
        Primitives.Part(t, PrimitiveType.Box, "TunnelRock", rockDark, mouth + new Vector3(0f, 4f, -3f), new Vector3(16f, 12f, 6f));
        Primitives.Part(t, PrimitiveType.Box, "Tunnel", TunnelDark, mouth + new Vector3(0f, 3.2f, 0f), new Vector3(7f, 6.4f, 0.6f));
        // The frame is a group of its own, so posts, lintel and lamp are placed relative to the
        // middle of the mouth at landing height and move together.
        var frame = new GameObject("TunnelFrame", t).transform;
        frame.localPosition = mouth + new Vector3(0f, 0f, 0.5f);
        Primitives.Part(frame, PrimitiveType.Box, "PostL", Timber, new Vector3(-4f, 3.5f, 0f), new Vector3(1f, 7f, 1f));
        Primitives.Part(frame, PrimitiveType.Box, "PostR", Timber, new Vector3(4f, 3.5f, 0f), new Vector3(1f, 7f, 1f));
        Primitives.Part(frame, PrimitiveType.Box, "Lintel", TimberDark, new Vector3(0f, 7.4f, 0f), new Vector3(10f, 1.1f, 1.2f));
        Lantern(frame, "Lamp", new Vector3(0f, 6.2f, 0.8f));
        // Rails come out of the tunnel across the landing.
        foreach (var side in new[] { -1.2f, 1.2f })
            Primitives.Part(t, PrimitiveType.Box, "LandingRail" + side, Iron, new Vector3(landing.X + side, h + 0.15f, landing.Z - 1f), new Vector3(0.3f, 0.2f, size.Y - 3f));

        // The ramp: a slab whose top runs from the landing to the floor, with a timber rail on each side.
        var top = MineRoute.RampTop;
        var foot = MineRoute.RampFoot;
        // The horizontal part of the way down, with z stored in the vector's Y. Its length is the
        // run that the slope is measured against.
        var flat = new Vector2(foot.X - top.X, foot.Z - top.Z);
        var run = flat.Length();
        var drop = top.Y - foot.Y;
        // Converted to degrees for the Euler angles. A drop of 6 over a run of 8 gives about 36.9
        // degrees.
        var slope = MathF.Atan2(drop, run) * 180f / MathF.PI;
        // X comes first in Atan2, so the angle is counted from positive z: a ramp heading straight
        // along z gets 0 and one heading equally along x and z gets 45.
        var yaw = MathF.Atan2(flat.X, flat.Y) * 180f / MathF.PI;
        // The extra 3 units push the deck 1.5 past both ends, into the landing and the floor, to
        // hide the joints. With drop 6 and run 8 the true length is 10 and the deck is 13. Later
        // lines take the 3 off again where they need the true length.
        var length = MathF.Sqrt(run * run + drop * drop) + 3f;
        var ramp = new GameObject("Ramp", t).transform;
        // The group sits halfway between top and foot, and the deck's upper surface is its local y
        // = 0. The walking surface therefore passes through both route points; moving the deck's
        // -0.5 offset would lift it off the route.
        ramp.localPosition = (top + foot) / 2f;
        ramp.localEulerAngles = new Vector3(slope, yaw, 0f);
        Primitives.Part(ramp, PrimitiveType.Box, "Deck", floor, new Vector3(0f, -0.5f, 0f), new Vector3(MineRoute.RampWidth, 1f, length));
        // Six planks leave five gaps, hence the division by 5. For a deck of 13 they lie at z =
        // -5, -3, -1, 1, 3 and 5, the outer two at the real ends of the slope.
        for (var i = 0; i < 6; i++)
            Primitives.Part(ramp, PrimitiveType.Box, "Plank" + i, TimberDark, new Vector3(0f, 0.02f, -length / 2f + 1.5f + i * (length - 3f) / 5f), new Vector3(MineRoute.RampWidth - 1.5f, 0.12f, 0.6f));
        // Four post pairs spread over three gaps, kept 2 units from the deck's ends: for a deck of
        // 13, z = -4.5, -1.5, 1.5 and 4.5. The 0.3 offset is half a post's width, so their inner
        // faces touch the deck's edge.
        for (var i = 0; i < 4; i++)
        {
            var z = -length / 2f + 2f + i * (length - 4f) / 3f;
            foreach (var side in new[] { -1f, 1f })
                Primitives.Part(ramp, PrimitiveType.Box, "Post" + i + (side < 0 ? "L" : "R"), Timber, new Vector3(side * (MineRoute.RampWidth / 2f + 0.3f), 1f, z), new Vector3(0.6f, 2.4f, 0.6f));
        }
        foreach (var side in new[] { -1f, 1f })
            Primitives.Part(ramp, PrimitiveType.Box, "Rail" + (side < 0 ? "L" : "R"), TimberDark, new Vector3(side * (MineRoute.RampWidth / 2f + 0.3f), 2.1f, 0f), new Vector3(0.4f, 0.4f, length - 3f));
        // Under the ramp's open sides, rock fills down to the floor.
        foreach (var side in new[] { -1f, 1f })
            Primitives.Part(t, PrimitiveType.Box, "RampSide" + side, rockDark, new Vector3(top.X + side * (MineRoute.RampWidth / 2f + 0.9f), drop / 2f - 0.8f, (top.Z + foot.Z) / 2f - 1f), new Vector3(1.2f, drop, run + 1f), new Vector3(-slope * 0.5f, 0f, 0f));
    }

    /// <summary>
    /// The floor is no plain slab: a darker, trodden working area under the deposit, worn paths along the
    /// two lanes, loose pebbles and dust heaps, planks and a tool rack by the lane.
    /// </summary>
    static void FloorDetail(Transform t, MineLayouts.Palette p, Material rockDark, int mine)
    {
        var work = MineEffects.Lit("WorkFloor_" + mine, p.RockDark, 0.03f);
        // The floor colour moved 16% towards white, so the paths read as worn in whatever rock the
        // mine has.
        var path = new Material(Color.Lerp(Color.FromHex(p.Floor), Color.white, 0.16f), "Path_" + mine) { shininess = 0.03f };
        var pebble = MineEffects.Lit("Pebble_" + mine, p.Clod, 0.05f);
        // The ground layers overlap, so their tops differ on purpose: rim 0.03, work area 0.05,
        // side path 0.06, back path 0.065. Giving two of them the same top would make them flicker
        // where they cross. The rim is 2 units larger both ways and shows as a border one unit
        // wide.
        Primitives.Part(t, PrimitiveType.Box, "WorkArea", work, new Vector3(-3.5f, 0.02f, 5f), new Vector3(33f, 0.06f, 40f));
        Primitives.Part(t, PrimitiveType.Box, "WorkAreaRim", MineEffects.Lit("WorkRim_" + mine, p.ClodDark, 0.03f), new Vector3(-3.5f, 0.01f, 5f), new Vector3(35f, 0.04f, 42f));
        // Worn paths: the side lane from the ramp's foot to the front, the back lane behind the back row.
        Primitives.Part(t, PrimitiveType.Box, "SidePath", path, new Vector3(MineRoute.LaneX + 0.5f, 0.03f, 4f), new Vector3(6.5f, 0.06f, 52f));
        Primitives.Part(t, PrimitiveType.Box, "BackPath", path, new Vector3(-4f, 0.035f, MineRoute.Waypoint2.Z - 0.5f), new Vector3(40f, 0.06f, 5.5f));
        // These are 34 attempts, not 34 pebbles: one whose centre falls within 3.5 of the side
        // lane or 3 of the back lane is skipped, so the numbers in the names can have gaps.
        for (var i = 0; i < 34; i++)
        {
            // Scattered everywhere except the lanes themselves.
            var x = -22f + H(i * 13 + mine * 7) * 44f;
            var z = -26f + H(i * 17 + mine * 3) * 56f;
            if (MathF.Abs(x - MineRoute.LaneX) < 3.5f || MathF.Abs(z - MineRoute.Waypoint2.Z) < 3f) continue;
            // Sizes run from 0.5 to 1.6. The centre is a little lower than half the pebble's
            // height, which sets it slightly into the floor before it is tilted.
            var s = 0.5f + H(i * 11 + mine) * 1.1f;
            Primitives.Part(t, PrimitiveType.Box, "Pebble" + i, i % 3 == 0 ? rockDark : pebble, new Vector3(x, s * 0.25f, z), new Vector3(s, s * 0.6f, s * 0.9f), new Vector3(H(i) * 30f, H(i + 1) * 90f, H(i + 2) * 20f));
        }
        // Five flattened spheres follow the positive x side, 7 apart with up to 2 of scatter.
        // Their centres at 0.3 leave the lowest quarter under the floor, so only a mound shows.
        for (var i = 0; i < 5; i++)
        {
            var at = new Vector3(19f + H(i * 3 + mine) * 3f, 0f, -4f + i * 7f + H(i + mine) * 2f);
            Primitives.Part(t, PrimitiveType.Sphere, "Heap" + i, pebble, at + new Vector3(0f, 0.3f, 0f), new Vector3(3f, 1.2f, 2.6f));
        }
        // A stack of planks and a rack of spare picks beside the side lane.
        for (var i = 0; i < 3; i++)
            Primitives.Part(t, PrimitiveType.Box, "Plank" + i, i == 1 ? TimberDark : Timber, new Vector3(20.5f, 0.25f + i * 0.4f, -17f + i * 0.2f), new Vector3(1.4f, 0.35f, 7f), new Vector3(0f, i * 6f - 4f, 0f));
        var rack = new GameObject("ToolRack", t).transform;
        rack.localPosition = new Vector3(21f, 0f, 12f);
        Primitives.Part(rack, PrimitiveType.Box, "Bar", TimberDark, new Vector3(0f, 2.6f, 0f), new Vector3(0.5f, 0.4f, 5f));
        foreach (var z in new[] { -2f, 2f })
            Primitives.Part(rack, PrimitiveType.Box, "Leg" + z, Timber, new Vector3(0f, 1.4f, z), new Vector3(0.5f, 2.8f, 0.5f));
        // Haft and head lean by the same 12 degrees but are separate parts. The lean carries the
        // haft's top about 0.3 towards negative x (1.4 * sin 12), which is why the head sits at
        // -0.7 and not at the haft's -0.5. Change the angle and that offset has to follow.
        for (var k = 0; k < 3; k++)
        {
            Primitives.Part(rack, PrimitiveType.Box, "Haft" + k, Timber, new Vector3(-0.5f, 1.6f, -1.2f + k * 1.2f), new Vector3(0.25f, 2.8f, 0.25f), new Vector3(0f, 0f, 12f));
            Primitives.Part(rack, PrimitiveType.Box, "Head" + k, Iron, new Vector3(-0.7f, 2.9f, -1.2f + k * 1.2f), new Vector3(0.3f, 0.35f, 1.5f), new Vector3(0f, 0f, 12f));
        }
    }

    /// <summary>The sleepers of the cart's rails (the rails and the cart come with the track itself).</summary>
    static void CartRails(Transform t)
    {
        // The x position is taken from MineScene, so the sleepers stay under the track if it is
        // moved. Fourteen of them at 4.2 apart reach from z = -28 to 26.6.
        for (var i = 0; i < 14; i++)
            Primitives.Part(t, PrimitiveType.Box, "Sleeper" + i, TimberDark, new Vector3(MineScene.CartTrackX, 0.1f, -28f + i * 4.2f), new Vector3(3.6f, 0.22f, 0.9f));
    }

    /// <summary>
    /// The given position is the centre of the glass, with the cap just above it. Callers pass
    /// coordinates local to their own frame, so a lantern turns with the frame it hangs on.
    /// </summary>
    static void Lantern(Transform t, string name, Vector3 at)
    {
        var l = new GameObject(name, t).transform;
        l.localPosition = at;
        Primitives.Part(l, PrimitiveType.Box, "Cap", TimberDark, new Vector3(0f, 0.7f, 0f), new Vector3(0.9f, 0.25f, 0.9f));
        Primitives.Part(l, PrimitiveType.Cylinder, "Glass", LanternGlass, Vector3.Zero, new Vector3(0.7f, 1.1f, 0.7f));
    }

    /// <summary>Timber supports with lanterns along both walls, crates by the landing: the classic working mine.</summary>
    static void TimberDrift(Transform t)
    {
        for (var i = 0; i < 5; i++)
        {
            var z = -36f + i * 14f;
            foreach (var side in new[] { 1f, -1f })
            {
                var frame = new GameObject("Support" + i + (side > 0 ? "L" : "R"), t).transform;
                frame.localPosition = new Vector3(side * 24.5f, 0f, z);
                // Brace, beam and lantern are built towards local positive x. That already points
                // inward on the negative x side; on the other side the half turn makes it so. A
                // lantern at local 1.3 thus ends up at x = 23.2 or -23.2.
                frame.localEulerAngles = new Vector3(0f, side > 0 ? 180f : 0f, 0f);
                Primitives.Part(frame, PrimitiveType.Box, "Post", Timber, new Vector3(0f, 5f, 0f), new Vector3(1.3f, 10f, 1.3f));
                Primitives.Part(frame, PrimitiveType.Box, "Brace", TimberDark, new Vector3(1.6f, 8.4f, 0f), new Vector3(4f, 0.8f, 0.9f), new Vector3(0f, 0f, -35f));
                Primitives.Part(frame, PrimitiveType.Box, "Beam", Timber, new Vector3(0.8f, 10.3f, 0f), new Vector3(3.5f, 1f, 3.5f));
                Lantern(frame, "Lantern", new Vector3(1.3f, 7f, 0f));
            }
        }
        // Three portals at x = -18, -7 and 4, set at about the depth of the back wall's front
        // faces, so they look built against the rock.
        for (var i = 0; i < 3; i++)
        {
            var beam = new GameObject("BackSupport" + i, t).transform;
            beam.localPosition = new Vector3(-18f + i * 11f, 0f, -41f);
            Primitives.Part(beam, PrimitiveType.Box, "PostL", Timber, new Vector3(-4f, 6f, 0f), new Vector3(1.2f, 12f, 1.2f));
            Primitives.Part(beam, PrimitiveType.Box, "PostR", Timber, new Vector3(4f, 6f, 0f), new Vector3(1.2f, 12f, 1.2f));
            Primitives.Part(beam, PrimitiveType.Box, "Cap", TimberDark, new Vector3(0f, 12.3f, 0f), new Vector3(10f, 1.2f, 1.4f));
            Lantern(beam, "Lantern", new Vector3(0f, 10.8f, 0.9f));
        }
        // i % 2 picks the column and i / 2, an integer division, the layer: crates 0 and 1 stand
        // on the floor at y = 1.4, crates 2 and 3 at 4.2. The 2.8 between layers equals the
        // crate's size, so the stack has no gap.
        for (var i = 0; i < 4; i++)
            Primitives.Part(t, PrimitiveType.Box, "Crate" + i, Crate, new Vector3(21f + (i % 2) * 3.2f, 1.4f + (i / 2) * 2.8f, -24f + (i % 2) * 0.6f), new Vector3(2.8f), new Vector3(0f, i * 17f, 0f));
        Primitives.Part(t, PrimitiveType.Box, "Barrel", TimberDark, new Vector3(21.5f, 1.5f, 3f), new Vector3(2.4f, 3f, 2.4f), new Vector3(0f, 20f, 0f));
    }

    /// <summary>Glowing crystal clusters growing out of the floor along the walls.</summary>
    static void CrystalHollow(Transform t, Material rockDark)
    {
        for (var i = 0; i < 14; i++)
        {
            // The remainder deals the clusters out in turn: five along the negative x wall, five
            // along the back wall and four along the positive x wall, where they begin only at z =
            // -12.
            var side = i % 3;
            var at = side switch
            {
                0 => new Vector3(-22f - H(i) * 3f, 0f, -36f + H(i + 20) * 64f),
                1 => new Vector3(-20f + H(i + 5) * 28f, 0f, -40f + H(i + 30) * 3f),
                _ => new Vector3(21f + H(i + 7) * 3f, 0f, -12f + H(i + 40) * 40f),
            };
            var cluster = new GameObject("Crystals" + i, t).transform;
            cluster.localPosition = at;
            cluster.localEulerAngles = new Vector3(0f, H(i * 3) * 360f, 0f);
            Primitives.Part(cluster, PrimitiveType.Sphere, "Foot", rockDark, new Vector3(0f, 0.4f, 0f), new Vector3(3.4f, 1.4f, 3f));
            // The cast drops the fraction, so a hash of 0.7 gives 3 + 2 = 5 shards and one below a
            // third gives 3.
            var n = 3 + (int)(H(i * 5) * 3f);
            for (var k = 0; k < n; k++)
            {
                // Half the height as the centre puts a shard's base on the floor before it leans,
                // by up to 25 degrees about x and z. The low rock at the foot covers the bases,
                // which the tilt moves off the floor.
                var h = 2.5f + H(i * 17 + k) * 5f;
                var lean = new Vector3(H(i + k * 3) * 50f - 25f, 0f, H(i * 2 + k) * 50f - 25f);
                Primitives.Part(cluster, PrimitiveType.Cone, "Shard" + k, (i + k) % 2 == 0 ? CrystalCyan : CrystalPurple,
                    new Vector3(H(k + i) * 1.6f - 0.8f, h / 2f, H(k * 7 + i) * 1.6f - 0.8f), new Vector3(0.9f + H(k) * 0.6f, h, 0.9f + H(k) * 0.6f), lean);
            }
        }
    }

    /// <summary>A waterfall of blue boxes down the back wall into a pool, with moss on the stones.</summary>
    static void FallsGrotto(Transform t)
    {
        var fall = new GameObject("Waterfall", t).transform;
        fall.localPosition = new Vector3(-12f, 0f, -42f);
        for (var row = 0; row < 10; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                // One value shifts the box both sideways and forward, which breaks up the grid.
                // Rows are 2.1 apart and boxes 2 to 3 tall, so the sheet of water stays nearly
                // closed. Foam falls on diagonals, where row + col divides by 4.
                var jitter = H(row * 9 + col) * 0.8f;
                Primitives.Part(fall, PrimitiveType.Box, $"Drop{row}_{col}", (row + col) % 4 == 0 ? WaterFoam : Water,
                    new Vector3(col * 2.2f - 3.3f + jitter, 1f + row * 2.1f, jitter), new Vector3(2.1f, 2f + H(row + col * 5), 1.4f));
            }
        }

        // The pool's top at 0.2 is higher than the floor's paths and work area, so it covers them
        // where they meet. It reaches from z = -39 to -27, in front of the fall.
        Primitives.Part(t, PrimitiveType.Box, "Pool", Water, new Vector3(-12f, 0.05f, -33f), new Vector3(18f, 0.3f, 12f));
        for (var i = 0; i < 6; i++)
            Primitives.Part(t, PrimitiveType.Box, "Splash" + i, WaterFoam, new Vector3(-17f + i * 2f, 0.5f, -38f + H(i) * 2f), new Vector3(1.2f, 0.8f, 1.2f), new Vector3(0f, i * 30f, 0f));
        for (var i = 0; i < 9; i++)
            Primitives.Part(t, PrimitiveType.Sphere, "Moss" + i, Moss, new Vector3(i % 2 == 0 ? -23f - H(i * 3) * 3f : 22f + H(i * 3) * 3f, 0.3f, -34f + i * 7f), new Vector3(4f + H(i) * 3f, 1f, 3f + H(i + 1) * 3f));
        var second = new GameObject("Trickle", t).transform;
        second.localPosition = new Vector3(25f, 0f, 6f);
        // Boxes 2 tall at a spacing of 2 meet end to end, forming an unbroken strand from the
        // floor up to y = 12.
        for (var row = 0; row < 6; row++)
            Primitives.Part(second, PrimitiveType.Box, "Drop" + row, row % 3 == 0 ? WaterFoam : Water, new Vector3(H(row) * 0.6f, 1f + row * 2f, 0f), new Vector3(1.2f, 2f, 2f));
        Primitives.Part(t, PrimitiveType.Box, "TricklePool", Water, new Vector3(22.5f, 0.05f, 6f), new Vector3(5f, 0.3f, 6f));
    }

    /// <summary>Basalt columns and glowing cracks of lava.</summary>
    static void EmberDeep(Transform t)
    {
        for (var i = 0; i < 12; i++)
        {
            var h = 3f + H(i * 7) * 9f;
            // Even columns follow the negative x wall, 12 apart in z; odd ones follow the back
            // wall, 5 apart in x. The centre at h / 2 stands them on the floor at any height from
            // 3 to 12.
            var at = i % 2 == 0 ? new Vector3(-22.5f - H(i) * 3f, h / 2f, -38f + i * 6f) : new Vector3(-20f + i * 2.5f, h / 2f, -40f + H(i) * 2f);
            Primitives.Part(t, PrimitiveType.Cylinder, "Column" + i, Basalt, at, new Vector3(3.2f, h, 3.2f), new Vector3(0f, H(i + 3) * 60f, 0f));
        }
        for (var i = 0; i < 7; i++)
        {
            // With its centre at 0.06 and a thickness of 0.12, a crack lies on the floor and ends
            // above the paths and work area, so it is not hidden by them.
            var at = new Vector3(-21f + H(i * 3) * 3f, 0.06f, -30f + i * 9f);
            Primitives.Part(t, PrimitiveType.Box, "Crack" + i, Lava, at, new Vector3(0.6f, 0.12f, 6f + H(i) * 4f), new Vector3(0f, H(i + 9) * 70f - 35f, 0f));
        }
        Primitives.Part(t, PrimitiveType.Box, "LavaPool", Lava, new Vector3(23f, 0.05f, 16f), new Vector3(5f, 0.2f, 14f));
        // Its top at 0.22 clears the pool's 0.15, so the brighter core shows inside an orange
        // margin.
        Primitives.Part(t, PrimitiveType.Box, "LavaGlow", LavaCore, new Vector3(23f, 0.12f, 16f), new Vector3(2.5f, 0.2f, 9f));
        // H(i) sets both height and tilt, so the two are linked: a streak's lean goes from -20
        // towards 20 degrees as it sits higher.
        for (var i = 0; i < 5; i++)
            Primitives.Part(t, PrimitiveType.Box, "Ember" + i, LavaCore, new Vector3(-24f + i * 8f, 12f + H(i) * 6f, -43f), new Vector3(1f, 6f, 0.4f), new Vector3(0f, 0f, H(i) * 40f - 20f));
    }

    /// <summary>The mummy's mine: a stepped sandstone pyramid in the back corner, pillars and a sarcophagus.</summary>
    static void SandTomb(Transform t)
    {
        var pyramid = new GameObject("Pyramid", t).transform;
        pyramid.localPosition = new Vector3(-12f, 0f, -36f);
        // A step is 2 tall and 3.2 narrower than the one below, which leaves a ledge of 1.6 on
        // each side. Widths go from 20 down to 4 and the top lies at y = 12, where the golden
        // cap's base is set. Another step would need the cap raised by 2.
        for (var step = 0; step < 6; step++)
        {
            var s = 20f - step * 3.2f;
            Primitives.Part(pyramid, PrimitiveType.Box, "Step" + step, step % 2 == 0 ? SandStone : SandStoneDark, new Vector3(0f, 1f + step * 2f, 0f), new Vector3(s, 2f, s));
        }
        Primitives.Part(pyramid, PrimitiveType.Cone, "Cap", TombGold, new Vector3(0f, 13.5f, 0f), new Vector3(3.5f, 3f, 3.5f));
        // A dark panel whose face stands 0.3 in front of the lowest step's front at z = 10, giving
        // the look of an opening without cutting one.
        Primitives.Part(pyramid, PrimitiveType.Box, "Door", TunnelDark, new Vector3(3f, 1.8f, 10.1f), new Vector3(3f, 3.6f, 0.4f));
        for (var i = 0; i < 6; i++)
        {
            var pillar = new GameObject("Pillar" + i, t).transform;
            // The first three pillars stand on the negative x side at z = -18, -2 and 14, the rest
            // opposite at -6, 6 and 18. The second row starts further forward, which leaves the
            // corner at z = -20 to the sarcophagus.
            pillar.localPosition = i < 3 ? new Vector3(-23f, 0f, -18f + i * 16f) : new Vector3(22.5f, 0f, -6f + (i - 3) * 12f);
            Primitives.Part(pillar, PrimitiveType.Cylinder, "Shaft", SandStone, new Vector3(0f, 6f, 0f), new Vector3(3f, 12f, 3f));
            // The bands are 0.2 wider than the shaft so that they stand out from it; at equal
            // width the surfaces would coincide.
            Primitives.Part(pillar, PrimitiveType.Cylinder, "BandLow", TombBlue, new Vector3(0f, 3f, 0f), new Vector3(3.2f, 0.6f, 3.2f));
            Primitives.Part(pillar, PrimitiveType.Cylinder, "BandHigh", TombGold, new Vector3(0f, 10f, 0f), new Vector3(3.2f, 0.6f, 3.2f));
            Primitives.Part(pillar, PrimitiveType.Box, "Capital", SandStoneDark, new Vector3(0f, 12.4f, 0f), new Vector3(4f, 0.8f, 4f));
        }
        // The parts stack in local space, the case up to 2 and the lid up to 2.4, with the face
        // half sunk into the lid near one end. The 20 degree turn is on the group, so it keeps
        // them aligned.
        var sarcophagus = new GameObject("Sarcophagus", t).transform;
        sarcophagus.localPosition = new Vector3(21f, 0f, -20f);
        sarcophagus.localEulerAngles = new Vector3(0f, 20f, 0f);
        Primitives.Part(sarcophagus, PrimitiveType.Box, "Case", TombGold, new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 7f));
        Primitives.Part(sarcophagus, PrimitiveType.Box, "Lid", TombBlue, new Vector3(0f, 2.2f, 0f), new Vector3(2.8f, 0.4f, 6.6f));
        Primitives.Part(sarcophagus, PrimitiveType.Sphere, "Face", TombGold, new Vector3(0f, 2.5f, 2.4f), new Vector3(1.6f, 0.8f, 1.6f));
    }
}
