using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Config;
using Plinkett.Game.Mining;
using Plinkett.Game.UI;

namespace Plinkett.Game.Tests;

/// <summary>What a test wants of the small mine: its targets, tables and crew.</summary>
public sealed class MineSetup
{
    /// <summary>The deposit's targets: hit points (kept by the table when its ID is unknown), gold or clod, side, big.</summary>
    public List<(int Hp, bool Gold, bool LeftOrRight, bool Big)> Targets = [(2, true, false, false), (2, false, true, false), (2, true, false, false), (2, false, true, false), (2, true, false, false)];

    public int Deposits = 3;
    public float WalkSpeed = 6f;
    public float AniSpeed = 0.8f;
    public float DigFactor = 1f;
    public float WalkFactor = 1f;
    public int CrewSize = 3;
    public float SpawnTime = 0.1f;
    public float Cd = 0.5f;
    public float SpeedTime;
    public Dictionary<string, string> Record = new();
}

/// <summary>
/// A tiny mine on the virtual clock: a record, hand-made tables, a shaft of four waypoints and two side
/// points, one deposit template, and a miner whose dig clips fire Shake half way and AniEnd at the end.
/// </summary>
public sealed class MineFixture : IDisposable
{
    public const float DigClipLength = 0.5f;

    public MineFixture(MineSetup? setup = null)
    {
        Setup = setup ?? new MineSetup();
        Data = new DataTestHost();
        Data.LoadRecord();
        foreach (var (key, value) in Setup.Record) Data.Manager.AddData("Account." + key, value, "");
        Data.Manager.SaveDataItem("Account", "Account.dat");

        Config = new GameObject("Config").AddComponent<ConfigManager>();
        for (var i = 0; i < 20; i++)
        {
            Config.mProp.Add(new ConfigManager.Prop
            {
                mProp_Level = "Prop" + (i + 1),
                mProp_01_Attribute = Fmt(Setup.DigFactor),
                mProp_02_Attribute = Fmt(Setup.WalkFactor),
                mProp_03_Attribute = Setup.CrewSize.ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        Config.mWorkerSpeed.Add(new ConfigManager.WorkerSpeed { WalkSpeed = Setup.WalkSpeed, AniSpeed = Setup.AniSpeed });
        for (var s = 0; s <= 4; s++) Config.mMineNum.Add(new ConfigManager.MineNum { SceneID = s, Num = Setup.Deposits });

        BuildScene();
    }

    static string Fmt(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public MineSetup Setup { get; }
    public DataTestHost Data { get; }
    public HostHarness Harness => Data.Harness;
    public ConfigManager Config { get; }
    public ScenManager Scen { get; private set; } = null!;
    public WorkerManager Crew { get; private set; } = null!;
    public MineralManager Builder { get; private set; } = null!;
    public EffectManager Effects { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public Transform[] Nav { get; } = new Transform[4];
    public Transform NavLeft { get; private set; } = null!;
    public Transform NavRight { get; private set; } = null!;
    public Transform IconParent { get; private set; } = null!;
    public Box DepositTemplate { get; private set; } = null!;
    public WorkerItem MinerTemplate { get; private set; } = null!;
    public GameObject Floor { get; private set; } = null!;
    public List<string> FinishedTexts { get; } = new();
    public int UiRefreshes { get; private set; }

    /// <summary>The session's ports; the fixture counts the mine's calls to the interface.</summary>
    public PortSpy Ports { get; private set; } = null!;

    public string Value(string key) => Data.Value("Account." + key);

    public int Int(string key) => int.Parse(Value(key), System.Globalization.CultureInfo.InvariantCulture);

    static Transform Point(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go.transform;
    }

    static ParticleSystem Effect(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.main.playOnAwake = false;
            p.main.loop = false;
            p.main.duration = 0.2f;
            p.main.startLifetime = 0.2f;
            p.emission.rateOverTime = 0f;
        });
    }

    void BuildScene()
    {
        Ports = PortSpy.Install();
        Ports.UpdateUI = () => UiRefreshes++;
        Ports.ShowMineFinished = FinishedTexts.Add;

        // The shaft runs from the entrance at +z down to the working level around the origin.
        Nav[0] = Point("Nav0", new Vector3(0, 0, 40));
        Nav[1] = Point("Nav1", new Vector3(0, 0, 30));
        Nav[2] = Point("Nav2", new Vector3(0, 0, 20));
        Nav[3] = Point("Nav3", new Vector3(0, 0, 55));
        NavLeft = Point("NavLeft", new Vector3(-18, 0, -12));
        NavRight = Point("NavRight", new Vector3(24, 0, 6));
        var spawn = Point("Spawn", new Vector3(0, 0, 50));
        var depositSpot = Point("DepositSpot", Vector3.Zero);

        Floor = new GameObject("Floor") { layer = GameLayers.Scene };
        Floor.transform.position = new Vector3(0, -1, 0);
        Floor.AddComponent<BoxCollider>(c => c.size = new Vector3(400, 1, 400));

        var camGo = new GameObject("Camera");
        camGo.transform.position = new Vector3(0, 60, -60);
        camGo.transform.LookAt(Vector3.Zero);
        Camera = camGo.AddComponent<Camera>();

        var effectsGo = new GameObject("Effects");
        var click = Effect("Click", effectsGo.transform);
        IconParent = new GameObject("Icons").transform;
        var icon = new GameObject("GoldIcon", IconParent);
        icon.SetActive(false);
        var end = new GameObject("End").AddComponent<GoldItem>();
        end.transform.position = new Vector3(0, 0, 80);

        var popup = new GameObject("Popup");
        var popupAni = popup.AddComponent<Animator>(a =>
        {
            var clip = new AnimationClip("Show", 0.5f);
            a.controller = new AnimatorController("Popup").AddState("Show", clip);
        });
        var popupText = popup.AddComponent<Text>();
        popup.SetActive(false);

        DepositTemplate = BuildDeposit();
        var scenery = new GameObject("Scenery");
        scenery.SetActive(false);
        MinerTemplate = BuildMiner();

        var crewGo = new GameObject("Crew");
        Crew = crewGo.AddComponent<WorkerManager>(m =>
        {
            m.mWorkerItem = MinerTemplate;
            m.mWorderParent = crewGo.transform;
            m.mWorkerPos = spawn;
            m.mSpawnTime = Setup.SpawnTime;
            m.mCD = Setup.Cd;
            m.mNavTarget = [Nav[0], Nav[1], Nav[2], Nav[3]];
            m.mNavLeft = NavLeft;
            m.mNavRight = NavRight;
            m.mGoldIcon = icon;
            m.mGCParent = IconParent;
            m.mEnd = end;
            m.mGoldAni = popupAni;
            m.mGoldText = popupText;
            m.mGoldEffect = Effect("CreditBurst", crewGo.transform);
            m.mWorkerMat = new Material(Color.white, "Crew");
        });

        var effectsMgr = effectsGo.AddComponent<EffectManager>(e => e.mClickEffect = click);
        Effects = effectsMgr;

        var builderGo = new GameObject("Builder");
        Builder = builderGo.AddComponent<MineralManager>(b => b.mSpawnPos = depositSpot);

        var scenGo = new GameObject("Mine");
        Scen = scenGo.AddComponent<ScenManager>(s =>
        {
            s.MainCamera = Camera;
            s.mPlanes = Floor.transform;
            s.mSpeedTime = Setup.SpeedTime;
            for (var i = 0; i < 5; i++)
            {
                s.mAllScene.Add(scenery);
                var mine = new ScenManager.Mine();
                mine.mMine.Add(DepositTemplate);
                s.mAllMine.Add(mine);
            }
        });
    }

    Box BuildDeposit()
    {
        var go = new GameObject("Deposit");
        go.SetActive(false);
        var box = go.AddComponent<Box>();
        var rock = new AnimatorController("Target").AddState("Idle", new AnimationClip("Idle", 1f, loop: true), isDefault: true)
            .AddState("Rock", new AnimationClip("Rock", 0.2f).Then("Idle"));
        for (var i = 0; i < Setup.Targets.Count; i++)
        {
            var (hp, gold, lr, big) = Setup.Targets[i];
            var t = new GameObject("Target" + i, go.transform) { layer = GameLayers.Mineral };
            // Targets stand in a row across the working level.
            t.transform.localPosition = new Vector3(-16 + 8 * i, 0, 0);
            var body = new GameObject("Ore", t.transform);
            t.AddComponent<BoxCollider>(c => c.size = new Vector3(4, 4, 4));
            var ani = t.AddComponent<Animator>(a => a.controller = rock);
            box.mAllMineral.Add(t.AddComponent<GoldItem>(g =>
            {
                g.mMineral = body;
                g.mAnimator = ani;
                g.GoldOrClod = gold;
                g.LeftOrRight = lr;
                g.IsBig = big;
                g.ID = 1000 + i;
                g.HP = hp;
            }));
        }
        return box;
    }

    WorkerItem BuildMiner()
    {
        var go = new GameObject("Miner");
        go.SetActive(false);
        var agent = go.AddComponent<NavAgent>(a =>
        {
            a.acceleration = 40f;
            a.angularSpeed = 360f;
            a.enabled = false;
        });

        var dig = new AnimatorController("Body")
            .AddState("Idle", new AnimationClip("Idle", 1f, loop: true), isDefault: true)
            .AddState("Walk", new AnimationClip("Walk", 1f, loop: true));
        for (var i = 1; i <= 4; i++)
            dig.AddState("Dig" + i, new AnimationClip("Dig" + i, DigClipLength, loop: true).AddEvent(DigClipLength / 2, "Shake").AddEvent(DigClipLength, "AniEnd"));

        var bodyGo = new GameObject("Body", go.transform);
        var body = bodyGo.AddComponent<Animator>(a => a.controller = dig);
        var ani = bodyGo.AddComponent<WorkerAni>();

        var toolController = new AnimatorController("Tool")
            .AddState("Idle", new AnimationClip("Idle", 1f, loop: true), isDefault: true)
            .AddState("Dig", new AnimationClip("Dig", DigClipLength, loop: true));
        var tools = new List<GameObject>();
        var toolAnis = new List<Animator>();
        for (var i = 1; i <= 8; i++)
        {
            var tool = new GameObject("Tool" + i, bodyGo.transform);
            toolAnis.Add(tool.AddComponent<Animator>(a => a.controller = toolController));
            tool.SetActive(false);
            tools.Add(tool);
        }
        var variants = new List<GameObject>();
        for (var i = 0; i < 4; i++)
        {
            var v = new GameObject("Variant" + i, bodyGo.transform);
            v.SetActive(i == 0);
            variants.Add(v);
        }
        var skin = variants[0].AddComponent<MeshRenderer>();
        var mummy = variants[2].AddComponent<MeshRenderer>();
        var trail = new GameObject("Trail", go.transform);
        trail.SetActive(false);
        var bag = new GameObject("Bag", go.transform);
        var marker = new GameObject("Marker", go.transform);

        var effects = new GameObject("Effects", go.transform).transform;
        var worker = go.AddComponent<WorkerItem>(w =>
        {
            w.mAnimator = body;
            w.mNavMeshAgent = agent;
            w.mProp = tools;
            w.mPropAni = toolAnis;
            w.mProp_Bag = bag;
            w.mNTT = marker.transform;
            w.mTuoWei = trail;
            w.mAllWorker = variants;
            w.mWorkerSkin = skin;
            w.mMummySkin = mummy;
            for (var i = 0; i < 4; i++) w.mWorker_Skin.Add(new Material(Color.white, "Worker" + i));
            for (var i = 0; i < 2; i++) w.mMummy_Skin.Add(new Material(Color.white, "Mummy" + i));
            w.mJiGuang = Effect("Laser", effects);
            w.mJiGuang_02 = Effect("Laser2", effects);
            w.mHanQiang = Effect("Torch", effects);
            w.mHuohua = Effect("Sparks", effects);
            w.mYan = Effect("Smoke", effects);
            w.mTuKuai = Effect("EarthChunks", effects);
            w.mJinKuai = Effect("GoldChunks", effects);
            w.mGold_He = Effect("GoldFinish", effects);
            w.mCold_He = Effect("ClodFinish", effects);
            w.mGoldEffect = Effect("GoldGlow", effects);
            w.mStoneEffect = Effect("Stone", effects);
            w.mCao = Effect("Grass", effects);
            w.mGold = Effect("Gold", effects);
            w.mBomm = Effect("Boom", effects);
            w.mStar = Effect("Star", effects);
            w.mSpeedEffect = Effect("SpeedBurst", effects);
            w.mPropEffect = Effect("PropBurst", effects);
        });
        ani.mWorkerItem = worker;
        return worker;
    }

    public IReadOnlyList<WorkerItem> Miners => Crew.mWorkerList;

    /// <summary>Runs until the crew has <paramref name="count"/> miners.</summary>
    public void RunUntilCrew(int count) => Harness.RunUntil(() => Crew.mWorkerList.Count >= count, 2_000, $"a crew of {count}");

    /// <summary>Sends a dig event to a miner's body as its clip would.</summary>
    public static void Event(WorkerItem miner, string name) => miner.mAnimator.gameObject.SendMessage(name);

    public void Dispose()
    {
        Data.Dispose();
    }
}
