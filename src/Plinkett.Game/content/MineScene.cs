using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;
using Plinkett.Game.UI;

namespace Plinkett.Game.Content;

/// <summary>
/// The mine scene "Scene_Worker" as the editor would have saved it: camera and light, the floor and
/// the shaft, the waypoints, the managers with their settings, and the templates they copy.
/// </summary>
public static class MineScene
{
    public const string Name = "Scene_Worker";
    public const string Path = "Scenes/Scene_Worker";

    /// <summary>Seconds to the first new miner and between two new miners.</summary>
    public const float FirstMinerSeconds = 0.5f;
    public const float MinerInterval = 2f;

    /// <summary>Where on a 540 x 960 window the flying ore ends: the money counter of the main panel.</summary>
    public static readonly Vector2 CounterPixel = new(140f, 62f);

    public static void Register(SceneSystem scenes) => scenes.Register(Name, Path, _ => Build());


    /// <summary>Builds every object of the scene; the scene system has made it the scene that receives them.</summary>
    public static void Build()
    {
        var camera = BuildCamera();
        var sun = new GameObject("KeyLight");
        sun.transform.eulerAngles = new Vector3(52f, 205f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.color = Color.FromHex("#FFE1B0");
            l.intensity = 1.1f;
        });

        var floor = new GameObject("Floor") { layer = GameLayers.Scene };
        floor.AddComponent<PlaneCollider>();
        floor.AddComponent<Info>(i => i.Text = "The working level: taps on it start the boost, debris bounces on it, miners walk on it.");
        BuildShaftColliders();

        var templates = new GameObject("Templates");
        templates.AddComponent<Info>(i => i.Text = "Inactive templates the managers copy.");

        // Mine builder.
        var scenRoot = new GameObject("ScenManager");
        var scen = scenRoot.AddComponent<ScenManager>(s =>
        {
            s.MainCamera = camera;
            s.mPlanes = floor.transform;
            s.mSpeedTime = 0f;
        });
        // Every mine has its entries; only the played one is built now, since the next mine reloads the scene.
        for (var mine = 0; mine < MineLayouts.MineCount; mine++)
        {
            scen.mAllScene.Add(null);
            scen.mAllMine.Add(new ScenManager.Mine());
        }
        scen.mMakeMine = (s, mine) =>
        {
            s.mAllScene[mine] ??= MineScenery.Build(mine, templates.transform, camera);
            if (s.mAllMine[mine].mMine.Count == 0) s.mAllMine[mine].mMine.Add(MineLayouts.BuildDeposit(mine, templates.transform));
        };
        scen.Templates(Balance.SceneIndex);

        var spawnPoint = new GameObject("DepositDrop").transform;
        spawnPoint.position = MineRoute.DepositDrop;
        new GameObject("MineralManager").AddComponent<MineralManager>(m => m.mSpawnPos = spawnPoint);

        // Route.
        var route = new GameObject("Route");
        route.AddComponent<Info>(i => i.Text = "Waypoints 0, 1, 2 lead from the entrance down the ramp; 3 is the return point. NavLeft and NavRight end the two lanes of the side approach.");
        Transform Point(string name, Vector3 at)
        {
            var p = new GameObject(name, route.transform).transform;
            p.position = at;
            return p;
        }
        var waypoints = new List<Transform>
        {
            Point("Waypoint0", MineRoute.Waypoint0),
            Point("Waypoint1", MineRoute.Waypoint1),
            Point("Waypoint2", MineRoute.Waypoint2),
            Point("ReturnPoint", MineRoute.ReturnPoint),
        };
        var navLeft = Point("NavLeft", MineRoute.NavLeft);
        var navRight = Point("NavRight", MineRoute.NavRight);
        var spawn = Point("WorkerSpawn", MineRoute.Spawn);

        // Interface layer of the mine: the flying ore and the trip-value popup.
        var canvasObject = new GameObject("MineCanvas");
        // Over the heads-up display, under the interface's dialogs.
        canvasObject.AddComponent<Canvas>(c =>
        {
            c.sortingOrder = 30;
            c.screenMatchMode = ScreenMatchMode.Expand;
        });
        var flyRoot = Widgets.Rect("GoldFly", canvasObject.transform, new Vector2(0.5f), Vector2.Zero);
        flyRoot.Stretch();
        var icon = BuildGoldIcon(flyRoot.transform);
        var (popupAnimator, popupText) = BuildPopup(canvasObject.transform);

        var counter = new GameObject("CounterPoint");
        counter.transform.position = camera.ScreenToWorldPoint(new Vector3(CounterPixel.X, CounterPixel.Y, 30f));
        counter.AddComponent<CounterPoint>(c => c.mCamera = camera);
        var end = counter.AddComponent<GoldItem>();
        counter.AddComponent<Info>(i => i.Text = "Seen through the mine camera this point sits on the money counter: the flying ore ends here.");
        var coinBurst = MineEffects.Bright(MineEffects.Burst("CoinBurst", counter.transform, "#FFF1A6", "#F2B63200", 14, new MinMax(2f, 5f), new MinMax(0.25f, 0.5f), new MinMax(0.4f, 0.7f), radius: 0.4f));

        var workers = new GameObject("Workers");
        var skins = new MinerModel.Skins();
        var miner = MinerModel.Build(templates.transform, floor.transform, skins);

        var cartTrack = BuildCartTrack();

        new GameObject("WorkerManager").AddComponent<WorkerManager>(w =>
        {
            w.mWorkerItem = miner;
            w.mWorderParent = workers.transform;
            w.mWorkerPos = spawn;
            w.mSpawnTime = FirstMinerSeconds;
            w.mCD = MinerInterval;
            w.mTrack = cartTrack;
            w.mEnd = end;
            w.mGoldAni = popupAnimator;
            w.mGoldText = popupText;
            w.mMineral_Value = 0;
            w.mMineOrGold = false;
            w.mSpeed = 1f;
            w.mAniSpeed = 1f;
            w.mGoldEffect = coinBurst;
            w.mWorkerMat = skins.Special;
            w.mGoldIcon = icon;
            w.mGCParent = flyRoot.transform;
            w.mNavTarget.AddRange(waypoints);
            w.mNavLeft = navLeft;
            w.mNavRight = navRight;
        });

        // The camera frames the route, the ore and the actor in whatever rows the interface leaves free.
        camera.gameObject.AddComponent<MineFraming>(f =>
        {
            f.mCamera = camera;
            f.mGather = FramePoints;
        });

        // The interface normally brings the feedback effects; the mine brings its own when it runs alone.
        if (EffectManager.mInstance == null) BuildEffectManager(spawn.position, camera);
    }

    /// <summary>What the player must see of the built mine: the whole route, every ore of every deposit, the actor at work.</summary>
    static List<Vector3> FramePoints()
    {
        var points = new List<Vector3>();
        var wm = WorkerManager.mInstance;
        if (wm != null)
        {
            foreach (var n in wm.mNavTarget) points.Add(n.position);
            if (wm.mWorkerPos != null)
            {
                points.Add(wm.mWorkerPos.position);
                // A miner's head as it comes in.
                points.Add(wm.mWorkerPos.position + new Vector3(0f, 7f, 0f));
            }
        }
        // Every mine's ore, built or not, so the camera is the same in every mine.
        for (var mine = 0; mine < MineLayouts.MineCount; mine++)
        {
            for (var i = 0; i < MineLayouts.TargetCounts[mine]; i++)
            {
                var (at, size) = MineLayouts.OreTapBox(mine, i);
                for (var corner = 0; corner < 8; corner++)
                    points.Add(at + new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f) * size);
            }
        }
        points.AddRange(ActorContent.FramePoints());
        return points;
    }

    /// <summary>Perspective, three-quarter from above and in front: entrance, ramp, lanes and deposit in one picture between the interface's top bar and its upgrade cards.</summary>
    static Camera BuildCamera()
    {
        var go = new GameObject("MineCamera") { tag = "MainCamera" };
        go.transform.position = CameraPosition;
        go.transform.LookAt(CameraTarget);
        return go.AddComponent<Camera>(c =>
        {
            c.fieldOfView = FieldOfView;
            c.nearClipPlane = 1f;
            c.farClipPlane = 400f;
            c.backgroundColor = Color.FromHex("#1A130E");
        });
    }

    // Forty-five degrees down from the front: the shaft at the top of the free band, the front row at
    // its foot, and the miners big enough to read on a phone held upright.
    public static readonly Vector3 CameraPosition = new(2f, 48f, 46f);
    public static readonly Vector3 CameraTarget = new(2f, 0f, -2f);
    public const float FieldOfView = 68f;

    /// <summary>The walkable shaft: the landing and the ramp, on the floor's layer so miners stand on them.</summary>
    static void BuildShaftColliders()
    {
        var landing = new GameObject("LandingFloor") { layer = GameLayers.Scene };
        landing.transform.position = MineRoute.LandingCenter + new Vector3(0f, MineRoute.LandingHeight / 2f, 0f);
        landing.AddComponent<BoxCollider>(b => b.size = new Vector3(MineRoute.LandingSize.X, MineRoute.LandingHeight, MineRoute.LandingSize.Y));

        var top = MineRoute.RampTop;
        var foot = MineRoute.RampFoot;
        var flat = new Vector2(foot.X - top.X, foot.Z - top.Z);
        var run = flat.Length();
        var drop = top.Y - foot.Y;
        var ramp = new GameObject("RampFloor") { layer = GameLayers.Scene };
        ramp.transform.position = (top + foot) / 2f;
        ramp.transform.eulerAngles = new Vector3(MathF.Atan2(drop, run) * 180f / MathF.PI, MathF.Atan2(flat.X, flat.Y) * 180f / MathF.PI, 0f);
        ramp.AddComponent<BoxCollider>(b =>
        {
            b.center = new Vector3(0f, -0.5f, 0f);
            b.size = new Vector3(MineRoute.RampWidth, 1f, MathF.Sqrt(run * run + drop * drop) + 3f);
        });
    }

    /// <summary>The x of the cart's rails, at the right-hand wall of the picture.</summary>
    public const float CartTrackX = -20f;

    /// <summary>A line of rails along the right-hand wall; its cart runs up and down it at the crew's walking speed.</summary>
    static SplineFollower BuildCartTrack()
    {
        var rail = MineEffects.Lit("Rail", "#5C5F63", 0.6f);
        var cartBody = MineEffects.Lit("Cart", "#7B8189", 0.6f);
        var ore = MineEffects.Lit("CartOre", "#F7C531", 0.9f, "#3A2800");
        var trackObject = new GameObject("CartTrack");
        var path = trackObject.AddComponent<SplinePath>(p =>
        {
            p.localSpace = false;
            // A loop squeezed flat: up the rails and straight back down them.
            p.closed = true;
            p.points.AddRange([new(CartTrackX, 0f, -26f), new(CartTrackX, 0f, 27f), new(CartTrackX - 0.3f, 0f, 28f), new(CartTrackX - 0.3f, 0f, -27f)]);
        });
        foreach (var dx in new[] { -1.1f, 1.1f })
            Primitives.Part(trackObject.transform, PrimitiveType.Box, "Rail" + dx, rail, new Vector3(CartTrackX + dx, 0.3f, 0f), new Vector3(0.3f, 0.25f, 58f));
        var cart = new GameObject("Cart", trackObject.transform).transform;
        Primitives.Part(cart, PrimitiveType.Box, "Tub", cartBody, new Vector3(0f, 1.5f, 0f), new Vector3(2.8f, 1.6f, 3.8f));
        Primitives.Part(cart, PrimitiveType.Box, "Rim", rail, new Vector3(0f, 2.35f, 0f), new Vector3(3f, 0.25f, 4f));
        Primitives.Part(cart, PrimitiveType.Sphere, "Load", ore, new Vector3(0f, 2.4f, 0f), new Vector3(2.3f, 1.2f, 3.1f));
        foreach (var (x, z) in new[] { (-1.3f, -1.1f), (1.3f, -1.1f), (-1.3f, 1.1f), (1.3f, 1.1f) })
            Primitives.Part(cart, PrimitiveType.Cylinder, "Wheel", rail, new Vector3(x, 0.55f, z), new Vector3(0.9f, 0.25f, 0.9f), new Vector3(0f, 0f, 90f));
        var follower = trackObject.AddComponent<SplineFollower>(f =>
        {
            f.path = path;
            f.endMode = SplineEndMode.Loop;
        });
        follower.AddFollower(cart, 6f);
        return follower;
    }

    static GameObject BuildGoldIcon(Transform parent)
    {
        var rect = Widgets.Rect("GoldIcon", parent, new Vector2(0f, 0f), new Vector2(46f, 46f));
        rect.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.Icon("GoldNugget", IconShape.Coin, 46f, UiKit.Gold, UiKit.Ink, 3f);
            i.raycastTarget = false;
        });
        rect.gameObject.SetActive(false);
        return rect.gameObject;
    }

    /// <summary>The trip value: pops up, rises and fades out at every credit.</summary>
    static (Animator, Text) BuildPopup(Transform canvas)
    {
        // Just below the deposit bars, whatever the window's shape.
        var popup = Widgets.Rect("GoldPopup", canvas, new Vector2(0.5f, 1f), new Vector2(320f, 90f), new Vector2(0f, -372f));
        popup.gameObject.AddComponent<CanvasGroup>();
        var label = Widgets.Rect("Label", popup.transform, new Vector2(0.5f), new Vector2(320f, 90f));
        var text = label.gameObject.AddComponent<Text>(t =>
        {
            t.text = "+0";
            t.fontSize = 54;
            t.bold = true;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = UiKit.Gold;
            t.outlineColor = UiKit.Ink;
            t.outlineWidth = 4;
            t.raycastTarget = false;
        });
        var hidden = new AnimationClip("Hidden", 0f).AddChannel("", ChannelProperty.Alpha, Interpolation.Step, new Keyframe(0f, 0f));
        var show = new AnimationClip("Show", 1.1f)
            .AddChannel("", ChannelProperty.Alpha, Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(0.1f, 1f), new Keyframe(0.7f, 1f), new Keyframe(1.1f, 0f))
            .AddChannel("Label", ChannelProperty.LocalPosition, Interpolation.Smooth, new Keyframe(0f, new Vector3(0f, -10f, 0f)), new Keyframe(1.1f, new Vector3(0f, 60f, 0f)))
            .AddChannel("Label", ChannelProperty.LocalScale, Interpolation.Smooth,
                new Keyframe(0f, new Vector3(0.6f)), new Keyframe(0.15f, new Vector3(1.15f)), new Keyframe(0.3f, Vector3.One), new Keyframe(1.1f, Vector3.One))
            .Then("Hidden");
        var controller = new AnimatorController("GoldPopup").AddState("Hidden", hidden, isDefault: true).AddState("Show", show);
        var animator = popup.gameObject.AddComponent<Animator>(a => a.controller = controller);
        popup.gameObject.SetActive(false);
        return (animator, text);
    }

    /// <summary>
    /// The tap, money and diamond bursts and the new-miner icon. With a camera the bursts are placed
    /// for a 540 x 960 window seen through it; the interface places them as they play instead.
    /// </summary>
    public static EffectManager BuildEffectManager(Vector3 newMinerAt, Camera? camera = null)
    {
        var root = new GameObject("EffectManager");
        // A tap must read at once: a thick fountain of warm sparks at the rock.
        var click = MineEffects.Bright(MineEffects.Burst("ClickEffect", root.transform, "#FFF6D0", "#FFB34700", 34, new MinMax(7f, 13f), new MinMax(0.5f, 0.95f), new MinMax(0.3f, 0.55f), gravity: 0.8f, shape: ParticleShape.Cone, coneAngle: 60f));
        click.transform.localEulerAngles = new Vector3(-90f, 0f, 0f);
        var money = MineEffects.Bright(MineEffects.Burst("GetGoldEffect", root.transform, "#FFE37A", "#F2B63200", 44, new MinMax(4f, 9f), new MinMax(0.45f, 0.85f), new MinMax(0.6f, 1f), gravity: 0.6f, radius: 0.8f));
        var diamond = MineEffects.Bright(MineEffects.Burst("GetDiamondEffect", root.transform, "#B8F4FF", "#5CF2FF00", 36, new MinMax(4f, 9f), new MinMax(0.4f, 0.75f), new MinMax(0.6f, 1f), gravity: 0.4f, radius: 0.8f));
        if (camera != null)
        {
            money.transform.position = camera.ScreenToWorldPoint(new Vector3(CounterPixel.X, CounterPixel.Y + 160f, EffectManager.BurstDepth));
            diamond.transform.position = camera.ScreenToWorldPoint(new Vector3(270f, 480f, EffectManager.BurstDepth));
        }
        var iconPos = new GameObject("AddWorkerEffect_Pos", root.transform).transform;
        iconPos.position = newMinerAt + new Vector3(0f, 6f, 0f);
        var icon = BuildWorkerIcon(root.transform);
        return root.AddComponent<EffectManager>(e =>
        {
            e.mClickEffect = click;
            e.mGetGoldEffect = money;
            e.mGetDiamondEffect = diamond;
            e.mAddWorkerEffect_Pos = iconPos;
            e.mAddWorkerEffect = icon;
        });
    }

    /// <summary>A golden badge with a plus that pops up over the entrance, bursts and removes itself.</summary>
    static WorkerIcon BuildWorkerIcon(Transform parent)
    {
        var go = new GameObject("WorkerIcon", parent);
        go.SetActive(false);
        var badge = new GameObject("Badge", go.transform).transform;
        var gold = MineEffects.Lit("BadgeGold", "#F2B632", 0.9f, "#4A3200");
        var white = MineEffects.Glow("BadgePlus", "#FFFFFF");
        var helmet = MineEffects.Lit("BadgeHelmet", "#F5C518", 0.6f);
        Primitives.Part(badge, PrimitiveType.Cylinder, "Disc", gold, Vector3.Zero, new Vector3(3.2f, 0.4f, 3.2f), new Vector3(90f, 0f, 0f));
        Primitives.Part(badge, PrimitiveType.Sphere, "Helmet", helmet, new Vector3(-0.4f, 0.2f, -0.3f), new Vector3(1.5f, 1.1f, 0.8f));
        Primitives.Part(badge, PrimitiveType.Box, "PlusH", white, new Vector3(0.9f, -0.6f, -0.3f), new Vector3(1.1f, 0.3f, 0.2f));
        Primitives.Part(badge, PrimitiveType.Box, "PlusV", white, new Vector3(0.9f, -0.6f, -0.3f), new Vector3(0.3f, 1.1f, 0.2f));
        var burst = MineEffects.Bright(MineEffects.Burst("Burst", go.transform, "#FFF1A6", "#F2B63200", 24, new MinMax(4f, 8f), new MinMax(0.3f, 0.6f), new MinMax(0.4f, 0.7f), radius: 1f));
        var idle = new AnimationClip("Idle", 0f).AddChannel("Badge", ChannelProperty.LocalScale, Interpolation.Step, new Keyframe(0f, Vector3.Zero));
        var show = new AnimationClip("Show", 1.4f)
            .AddChannel("Badge", ChannelProperty.LocalScale, Interpolation.Smooth,
                new Keyframe(0f, Vector3.Zero), new Keyframe(0.25f, new Vector3(1.25f)), new Keyframe(0.4f, Vector3.One), new Keyframe(1.1f, Vector3.One), new Keyframe(1.4f, Vector3.Zero))
            .AddChannel("Badge", ChannelProperty.LocalPosition, Interpolation.Smooth, new Keyframe(0f, Vector3.Zero), new Keyframe(1.4f, new Vector3(0f, 5f, 0f)))
            .AddChannel("Badge", ChannelProperty.LocalEuler, Interpolation.Linear, new Keyframe(0f, new Vector3(0f, 0f, 0f)), new Keyframe(1.4f, new Vector3(0f, 360f, 0f)))
            .AddEvent(0.25f, "PlayEffect")
            .AddEvent(1.4f, "DestroySelf");
        var controller = new AnimatorController("WorkerIcon").AddState("Idle", idle, isDefault: true).AddState("Show", show);
        var animator = go.AddComponent<Animator>(a => a.controller = controller);
        return go.AddComponent<WorkerIcon>(w =>
        {
            w.mAnimator = animator;
            w.mEffect = burst;
        });
    }
}
