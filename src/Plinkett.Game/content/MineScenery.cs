using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>Sets the mine's sky and ambient light while its scenery is shown.</summary>
public sealed class MineLook : Component
{
    public Color ambient = new(0.36f, 0.34f, 0.38f);
    public Color background = Color.black;
    public Camera? mineCamera;

    public override void OnEnable()
    {
        RenderSettings.ambientLight = ambient;
        RenderSettings.backgroundColor = background;
        if (mineCamera != null) mineCamera.backgroundColor = background;
    }
}

/// <summary>
/// The scenery of the five mines: the same floor, walls, landing and ramp in each mine's own rock,
/// and the props that make it recognisable. Low-poly and chunky; nothing here takes part in play.
/// </summary>
public static class MineScenery
{
    static readonly Material Timber = MineEffects.Lit("Timber", "#7A5230", 0.1f);
    static readonly Material TimberDark = MineEffects.Lit("TimberDark", "#4F341E", 0.1f);
    static readonly Material LanternGlass = MineEffects.Lit("LanternGlass", "#FFD98A", 0.8f, "#FFB347");
    static readonly Material Iron = MineEffects.Lit("RailIron", "#5C5F63", 0.6f);
    static readonly Material Crate = MineEffects.Lit("Crate", "#9A6B3C", 0.1f);
    static readonly Material TunnelDark = MineEffects.Lit("TunnelDark", "#0B0806", 0f);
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
        var p = MineLayouts.Palettes[mine];
        var root = new GameObject("Scenery_" + mine, parent);
        root.SetActive(false);
        root.AddComponent<Info>(i => i.Text = p.Name + ": the look of mine " + mine + "; everything here is scenery.");
        root.AddComponent<MineLook>(l =>
        {
            l.background = Color.FromHex(p.Sky);
            l.ambient = Color.Lerp(new Color(0.34f, 0.32f, 0.36f), Color.FromHex(p.Accent), 0.12f);
            l.mineCamera = camera;
        });
        var t = root.transform;
        var rock = MineEffects.Lit("Rock_" + mine, p.Rock, 0.08f);
        var rockDark = MineEffects.Lit("RockDark_" + mine, p.RockDark, 0.05f);
        var floor = MineEffects.Lit("Floor_" + mine, p.Floor, 0.04f);

        Primitives.Part(t, PrimitiveType.Box, "FloorSlab", floor, new Vector3(8f, -0.5f, -10f), new Vector3(140f, 1f, 170f));
        Walls(t, rock, rockDark, mine);
        Shaft(t, rock, rockDark, floor);
        FloorStones(t, rockDark, mine);

        switch (mine)
        {
            case 0: TimberDrift(t); break;
            case 1: CrystalHollow(t, rockDark); break;
            case 2: FallsGrotto(t); break;
            case 3: EmberDeep(t); break;
            default: SandTomb(t); break;
        }
        ActorContent.AddToMine(mine, t);
        return root;
    }

    static float H(int n) => MineLayouts.Hash(n);

    /// <summary>Chunky rock walls behind and beside the working level.</summary>
    static void Walls(Transform t, Material rock, Material rockDark, int mine)
    {
        for (var i = 0; i < 16; i++)
        {
            var x = -52f + i * 8f;
            var h = 18f + H(i + mine * 50) * 14f;
            Primitives.Part(t, PrimitiveType.Box, "BackWall" + i, i % 3 == 0 ? rockDark : rock,
                new Vector3(x, h / 2f - 1f, -68f + H(i * 3 + mine) * 4f), new Vector3(9.5f, h, 10f), new Vector3(0f, H(i * 7) * 20f - 10f, 0f));
        }
        for (var i = 0; i < 14; i++)
        {
            var z = -66f + i * 10f;
            var hl = 14f + H(i * 5 + mine * 13) * 12f;
            Primitives.Part(t, PrimitiveType.Box, "WallLeft" + i, i % 2 == 0 ? rock : rockDark,
                new Vector3(58f + H(i + 9) * 4f, hl / 2f - 1f, z), new Vector3(10f, hl, 11f), new Vector3(0f, H(i * 11) * 24f - 12f, 0f));
            var hr = 10f + H(i * 9 + mine * 17) * 10f;
            Primitives.Part(t, PrimitiveType.Box, "WallRight" + i, i % 2 == 0 ? rockDark : rock,
                new Vector3(-56f - H(i + 4) * 4f, hr / 2f - 1f, z), new Vector3(10f, hr, 11f), new Vector3(0f, H(i * 13) * 24f - 12f, 0f));
        }
    }

    /// <summary>The entrance landing, its tunnel mouth, and the ramp down to the working level.</summary>
    static void Shaft(Transform t, Material rock, Material rockDark, Material floor)
    {
        var landing = MineRoute.Waypoint0 + new Vector3(7f, 0f, -7f);
        Primitives.Part(t, PrimitiveType.Box, "Landing", rock, new Vector3(landing.X, MineRoute.LandingHeight / 2f - 0.5f, landing.Z), new Vector3(22f, MineRoute.LandingHeight + 1f, 22f), new Vector3(0f, -45f, 0f));
        Primitives.Part(t, PrimitiveType.Box, "LandingTop", floor, new Vector3(landing.X, MineRoute.LandingHeight - 0.05f, landing.Z), new Vector3(21f, 0.2f, 21f), new Vector3(0f, -45f, 0f));
        // Tunnel mouth in the corner behind the landing, framed in timber.
        var mouth = MineRoute.Spawn + new Vector3(5f, 0f, -5f);
        Primitives.Part(t, PrimitiveType.Box, "TunnelRock", rockDark, mouth + new Vector3(4f, 7f, -4f), new Vector3(16f, 18f, 10f), new Vector3(0f, -45f, 0f));
        Primitives.Part(t, PrimitiveType.Box, "Tunnel", TunnelDark, mouth + new Vector3(0f, 3.5f, 0f), new Vector3(8f, 7f, 1f), new Vector3(0f, -45f, 0f));
        var frame = new GameObject("TunnelFrame", t).transform;
        frame.localPosition = mouth + new Vector3(-0.6f, 0f, 0.6f);
        frame.localEulerAngles = new Vector3(0f, -45f, 0f);
        Primitives.Part(frame, PrimitiveType.Box, "PostL", Timber, new Vector3(-4.3f, 3.8f, 0f), new Vector3(0.9f, 7.6f, 0.9f));
        Primitives.Part(frame, PrimitiveType.Box, "PostR", Timber, new Vector3(4.3f, 3.8f, 0f), new Vector3(0.9f, 7.6f, 0.9f));
        Primitives.Part(frame, PrimitiveType.Box, "Lintel", TimberDark, new Vector3(0f, 7.8f, 0f), new Vector3(10f, 1f, 1.1f));
        Primitives.Part(frame, PrimitiveType.Cylinder, "Lamp", LanternGlass, new Vector3(0f, 6.9f, 0.7f), new Vector3(0.8f, 0.9f, 0.8f));

        // The ramp: a slab whose top runs from the landing to the floor, with a timber rail on each side.
        var top = MineRoute.RampTop;
        var foot = MineRoute.RampFoot;
        var flat = new Vector2(foot.X - top.X, foot.Z - top.Z);
        var run = flat.Length();
        var drop = top.Y - foot.Y;
        var slope = MathF.Atan2(drop, run) * 180f / MathF.PI;
        var yaw = MathF.Atan2(flat.X, flat.Y) * 180f / MathF.PI;
        var length = MathF.Sqrt(run * run + drop * drop) + 3f;
        var ramp = new GameObject("Ramp", t).transform;
        ramp.localPosition = (top + foot) / 2f;
        ramp.localEulerAngles = new Vector3(slope, yaw, 0f);
        Primitives.Part(ramp, PrimitiveType.Box, "Deck", floor, new Vector3(0f, -0.5f, 0f), new Vector3(MineRoute.RampWidth, 1f, length));
        Primitives.Part(ramp, PrimitiveType.Box, "Under", rockDark, new Vector3(0f, -3.5f, 1.5f), new Vector3(MineRoute.RampWidth - 1f, 5f, length - 6f));
        for (var i = 0; i < 5; i++)
        {
            var z = -length / 2f + 3f + i * (length - 6f) / 4f;
            foreach (var side in new[] { -1f, 1f })
                Primitives.Part(ramp, PrimitiveType.Box, "Post" + i + (side < 0 ? "L" : "R"), Timber, new Vector3(side * (MineRoute.RampWidth / 2f + 0.3f), 1f, z), new Vector3(0.5f, 2.4f, 0.5f));
        }
        foreach (var side in new[] { -1f, 1f })
            Primitives.Part(ramp, PrimitiveType.Box, "Rail" + (side < 0 ? "L" : "R"), TimberDark, new Vector3(side * (MineRoute.RampWidth / 2f + 0.3f), 2.1f, 0f), new Vector3(0.35f, 0.35f, length - 4f));
    }

    static void FloorStones(Transform t, Material rockDark, int mine)
    {
        for (var i = 0; i < 14; i++)
        {
            // Along the edges of the working level, clear of the lanes.
            var left = i % 2 == 0;
            var x = left ? 36f + H(i * 3 + mine) * 18f : -44f - H(i * 5 + mine) * 8f;
            var z = -30f + H(i * 7 + mine * 3) * 80f;
            var s = 1.2f + H(i * 11) * 2.2f;
            Primitives.Part(t, PrimitiveType.Box, "Stone" + i, rockDark, new Vector3(x, s * 0.35f, z), new Vector3(s, s * 0.8f, s * 1.2f), new Vector3(H(i) * 30f, H(i + 1) * 90f, H(i + 2) * 20f));
        }
    }

    static void Lantern(Transform t, string name, Vector3 at)
    {
        var l = new GameObject(name, t).transform;
        l.localPosition = at;
        Primitives.Part(l, PrimitiveType.Box, "Cap", TimberDark, new Vector3(0f, 0.7f, 0f), new Vector3(0.9f, 0.25f, 0.9f));
        Primitives.Part(l, PrimitiveType.Cylinder, "Glass", LanternGlass, Vector3.Zero, new Vector3(0.7f, 1.1f, 0.7f));
    }

    /// <summary>Timber supports with lanterns, rails and crates: the classic working mine.</summary>
    static void TimberDrift(Transform t)
    {
        for (var i = 0; i < 6; i++)
        {
            var z = -56f + i * 18f;
            var frame = new GameObject("Support" + i, t).transform;
            frame.localPosition = new Vector3(-47f, 0f, z);
            Primitives.Part(frame, PrimitiveType.Box, "Post", Timber, new Vector3(0f, 5f, 0f), new Vector3(1.2f, 10f, 1.2f));
            Primitives.Part(frame, PrimitiveType.Box, "Brace", TimberDark, new Vector3(1.6f, 8.6f, 0f), new Vector3(4f, 0.8f, 0.9f), new Vector3(0f, 0f, -35f));
            Primitives.Part(frame, PrimitiveType.Box, "Beam", Timber, new Vector3(0f, 10.3f, 0f), new Vector3(3.5f, 1f, 3.5f));
            Lantern(frame, "Lantern", new Vector3(1.2f, 7f, 0f));
        }
        for (var i = 0; i < 5; i++)
        {
            var x = -40f + i * 16f;
            var beam = new GameObject("BackSupport" + i, t).transform;
            beam.localPosition = new Vector3(x, 0f, -62f);
            Primitives.Part(beam, PrimitiveType.Box, "PostL", Timber, new Vector3(-5f, 6f, 0f), new Vector3(1.2f, 12f, 1.2f));
            Primitives.Part(beam, PrimitiveType.Box, "PostR", Timber, new Vector3(5f, 6f, 0f), new Vector3(1.2f, 12f, 1.2f));
            Primitives.Part(beam, PrimitiveType.Box, "Cap", TimberDark, new Vector3(0f, 12.3f, 0f), new Vector3(12f, 1.2f, 1.4f));
            Lantern(beam, "Lantern", new Vector3(0f, 10.8f, 0.9f));
        }
        for (var i = 0; i < 4; i++)
            Primitives.Part(t, PrimitiveType.Box, "Crate" + i, Crate, new Vector3(40f + (i % 2) * 3.2f, 1.4f + (i / 2) * 2.8f, -20f + (i % 2) * 0.6f), new Vector3(2.8f), new Vector3(0f, i * 17f, 0f));
    }

    /// <summary>Glowing crystal clusters growing out of the floor and walls.</summary>
    static void CrystalHollow(Transform t, Material rockDark)
    {
        for (var i = 0; i < 16; i++)
        {
            var side = i % 3;
            var at = side switch
            {
                0 => new Vector3(-48f + H(i) * 8f, 0f, -70f + H(i + 20) * 120f),
                1 => new Vector3(-40f + H(i + 5) * 90f, 0f, -61f + H(i + 30) * 5f),
                _ => new Vector3(38f + H(i + 7) * 20f, 0f, -25f + H(i + 40) * 80f),
            };
            var cluster = new GameObject("Crystals" + i, t).transform;
            cluster.localPosition = at;
            cluster.localEulerAngles = new Vector3(0f, H(i * 3) * 360f, 0f);
            Primitives.Part(cluster, PrimitiveType.Sphere, "Foot", rockDark, new Vector3(0f, 0.4f, 0f), new Vector3(3.4f, 1.4f, 3f));
            var n = 3 + (int)(H(i * 5) * 3f);
            for (var k = 0; k < n; k++)
            {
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
        fall.localPosition = new Vector3(-30f, 0f, -63f);
        for (var row = 0; row < 12; row++)
            for (var col = 0; col < 4; col++)
            {
                var jitter = H(row * 9 + col) * 0.8f;
                Primitives.Part(fall, PrimitiveType.Box, $"Drop{row}_{col}", (row + col) % 4 == 0 ? WaterFoam : Water,
                    new Vector3(col * 2.2f - 3.3f + jitter, 1f + row * 2.1f, jitter), new Vector3(2.1f, 2f + H(row + col * 5), 1.4f));
            }
        Primitives.Part(t, PrimitiveType.Box, "Pool", Water, new Vector3(-30f, 0.05f, -53f), new Vector3(24f, 0.3f, 14f));
        for (var i = 0; i < 6; i++)
            Primitives.Part(t, PrimitiveType.Box, "Splash" + i, WaterFoam, new Vector3(-36f + i * 2.4f, 0.5f, -58f + H(i) * 2f), new Vector3(1.2f, 0.8f, 1.2f), new Vector3(0f, i * 30f, 0f));
        for (var i = 0; i < 10; i++)
            Primitives.Part(t, PrimitiveType.Sphere, "Moss" + i, Moss, new Vector3(-50f + H(i * 3) * 8f, 0.3f, -60f + i * 11f), new Vector3(4f + H(i) * 3f, 1f, 3f + H(i + 1) * 3f));
        var second = new GameObject("Trickle", t).transform;
        second.localPosition = new Vector3(62f, 0f, 10f);
        for (var row = 0; row < 7; row++)
            Primitives.Part(second, PrimitiveType.Box, "Drop" + row, row % 3 == 0 ? WaterFoam : Water, new Vector3(H(row) * 0.6f, 1f + row * 2f, 0f), new Vector3(1.2f, 2f, 2f));
    }

    /// <summary>Basalt columns and glowing cracks of lava.</summary>
    static void EmberDeep(Transform t)
    {
        for (var i = 0; i < 12; i++)
        {
            var h = 3f + H(i * 7) * 9f;
            var at = i % 2 == 0 ? new Vector3(-48f + H(i) * 6f, h / 2f, -70f + i * 10f) : new Vector3(-40f + i * 7f, h / 2f, -62f + H(i) * 4f);
            Primitives.Part(t, PrimitiveType.Cylinder, "Column" + i, Basalt, at, new Vector3(3.2f, h, 3.2f), new Vector3(0f, H(i + 3) * 60f, 0f));
        }
        for (var i = 0; i < 8; i++)
        {
            var at = new Vector3(-50f + H(i * 3) * 10f, 0.06f, -60f + i * 13f);
            Primitives.Part(t, PrimitiveType.Box, "Crack" + i, Lava, at, new Vector3(0.6f, 0.12f, 7f + H(i) * 6f), new Vector3(0f, H(i + 9) * 70f - 35f, 0f));
        }
        Primitives.Part(t, PrimitiveType.Box, "LavaPool", Lava, new Vector3(44f, 0.05f, 10f), new Vector3(12f, 0.2f, 22f));
        Primitives.Part(t, PrimitiveType.Box, "LavaGlow", LavaCore, new Vector3(44f, 0.12f, 10f), new Vector3(6f, 0.2f, 14f));
        for (var i = 0; i < 5; i++)
            Primitives.Part(t, PrimitiveType.Box, "Ember" + i, LavaCore, new Vector3(-30f + i * 15f, 16f + H(i) * 8f, -65f), new Vector3(1f, 6f, 0.4f), new Vector3(0f, 0f, H(i) * 40f - 20f));
    }

    /// <summary>The mummy's mine: a stepped sandstone pyramid in the corner, pillars and a sarcophagus.</summary>
    static void SandTomb(Transform t)
    {
        var pyramid = new GameObject("Pyramid", t).transform;
        pyramid.localPosition = new Vector3(-38f, 0f, -56f);
        for (var step = 0; step < 7; step++)
        {
            var s = 30f - step * 4f;
            Primitives.Part(pyramid, PrimitiveType.Box, "Step" + step, step % 2 == 0 ? SandStone : SandStoneDark, new Vector3(0f, 1.25f + step * 2.5f, 0f), new Vector3(s, 2.5f, s));
        }
        Primitives.Part(pyramid, PrimitiveType.Cone, "Cap", TombGold, new Vector3(0f, 19.5f, 0f), new Vector3(4f, 3f, 4f));
        Primitives.Part(pyramid, PrimitiveType.Box, "Door", TunnelDark, new Vector3(4f, 2.2f, 15.1f), new Vector3(4f, 4.4f, 0.4f));
        for (var i = 0; i < 6; i++)
        {
            var pillar = new GameObject("Pillar" + i, t).transform;
            pillar.localPosition = i < 3 ? new Vector3(-48f, 0f, -36f + i * 22f) : new Vector3(42f + (i - 3) * 6f, 0f, -20f + (i - 3) * 18f);
            Primitives.Part(pillar, PrimitiveType.Cylinder, "Shaft", SandStone, new Vector3(0f, 6f, 0f), new Vector3(3f, 12f, 3f));
            Primitives.Part(pillar, PrimitiveType.Cylinder, "BandLow", TombBlue, new Vector3(0f, 3f, 0f), new Vector3(3.2f, 0.6f, 3.2f));
            Primitives.Part(pillar, PrimitiveType.Cylinder, "BandHigh", TombGold, new Vector3(0f, 10f, 0f), new Vector3(3.2f, 0.6f, 3.2f));
            Primitives.Part(pillar, PrimitiveType.Box, "Capital", SandStoneDark, new Vector3(0f, 12.4f, 0f), new Vector3(4f, 0.8f, 4f));
        }
        var sarcophagus = new GameObject("Sarcophagus", t).transform;
        sarcophagus.localPosition = new Vector3(44f, 0f, 30f);
        sarcophagus.localEulerAngles = new Vector3(0f, 20f, 0f);
        Primitives.Part(sarcophagus, PrimitiveType.Box, "Case", TombGold, new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 7f));
        Primitives.Part(sarcophagus, PrimitiveType.Box, "Lid", TombBlue, new Vector3(0f, 2.2f, 0f), new Vector3(2.8f, 0.4f, 6.6f));
        Primitives.Part(sarcophagus, PrimitiveType.Sphere, "Face", TombGold, new Vector3(0f, 2.5f, 2.4f), new Vector3(1.6f, 0.8f, 1.6f));
    }
}
