using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Config;
using Plinkett.Game.Content;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;
using Plinkett.Game.UI;

namespace Plinkett.Game.Tests;

/// <summary>What a test wants of the mine: its targets, tables and crew.</summary>
public sealed class MineSetup
{
    /// <summary>The deposit's first targets: hit points (kept unless a table row names its ID, 1000 + its place), gold or clod, side, big.</summary>
    public List<(int Hp, bool Gold, bool LeftOrRight, bool Big)> Targets = [(2, true, false, false), (2, false, true, false), (2, true, false, false), (2, false, true, false), (2, true, false, false)];

    /// <summary>
    /// Written as Num into the table row of every scene, so all five mines share it.
    /// </summary>
    public int Deposits = 3;
    public float WalkSpeed = 6f;
    public float AniSpeed = 0.8f;
    /// <summary>
    /// DigFactor, WalkFactor and CrewSize are copied into all 20 prop levels, so a change of prop
    /// level during a test leaves them as they are.
    /// </summary>
    public float DigFactor = 1f;
    public float WalkFactor = 1f;
    public int CrewSize = 3;
    public float SpawnTime = 0.1f;
    public float Cd = 0.5f;
    public float SpeedTime;
    /// <summary>
    /// Keys go without their prefix, since the constructor adds it: "Money" sets "Account.Money".
    /// These values override what the loaded record holds.
    /// </summary>
    public Dictionary<string, string> Record = new();
}

/// <summary>
/// The played mine (<see cref="MineScene.Build"/>) on the virtual clock, with a record, hand-made tables
/// and the test's values set on the scene's components as an editor would set them: the crew's spawn
/// times, the boost's start value, and each deposit's first targets (the rest are taken out).
/// </summary>
public sealed class MineFixture : IDisposable
{
    public MineFixture(MineSetup? setup = null)
    {
        Setup = setup ?? new MineSetup();
        Data = new DataTestHost();
        Data.LoadRecord();
        // The overrides come after LoadRecord, so that loading cannot replace them, and are saved
        // at once so the stored Account data agrees with memory.
        foreach (var (key, value) in Setup.Record) Data.Manager.AddData("Account." + key, value, "");
        Data.Manager.SaveDataItem("Account", "Account.dat");

        // The tables are filled before BuildScene adds any manager, so they are complete whenever
        // one first reads them.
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
        // One row for each scene ID from 0 to 4, matching the five mines that BuildScene adds.
        for (var s = 0; s <= 4; s++) Config.mMineNum.Add(new ConfigManager.MineNum { SceneID = s, Num = Setup.Deposits });

        BuildScene();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: 0.8 becomes "0.8" even on a machine whose
    /// locale would write "0,8".
    /// </summary>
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
    public Transform[] Nav { get; private set; } = null!;
    public Transform NavLeft { get; private set; } = null!;
    public Transform NavRight { get; private set; } = null!;
    public Transform IconParent { get; private set; } = null!;
    public WorkerItem MinerTemplate { get; private set; } = null!;
    public GameObject Floor { get; private set; } = null!;
    /// <summary>
    /// Gathers the texts given to ShowMineFinished in call order, so a test can check both their
    /// number and their wording.
    /// </summary>
    public List<string> FinishedTexts { get; } = new();
    public int UiRefreshes { get; private set; }

    /// <summary>The deposit template of the mine the record is in.</summary>
    public Box DepositTemplate => Scen.mAllMine[Math.Min(Int("SceneNow"), 4)].mMine[0];

    /// <summary>The session's ports; the fixture counts the mine's calls to the interface.</summary>
    public PortSpy Ports { get; private set; } = null!;

    public string Value(string key) => Data.Value("Account." + key);

    /// <summary>
    /// Throws when the stored value is not a whole number, so a damaged record fails the test
    /// instead of reading as 0.
    /// </summary>
    public int Int(string key) => int.Parse(Value(key), System.Globalization.CultureInfo.InvariantCulture);

    void BuildScene()
    {
        Ports = PortSpy.Install();
        Ports.UpdateUI = () => UiRefreshes++;
        Ports.ShowMineFinished = FinishedTexts.Add;

        MineScene.Build();
        Scen = ScenManager.mInstance!;
        Crew = WorkerManager.mInstance!;
        Builder = MineralManager.mInstance!;
        Effects = EffectManager.mInstance!;
        Camera = Scen.MainCamera!;
        Floor = Scen.mPlanes!.gameObject;
        Nav = Crew.mNavTarget.ToArray();
        NavLeft = Crew.mNavLeft!;
        NavRight = Crew.mNavRight!;
        IconParent = Crew.mGCParent!;
        MinerTemplate = Crew.mWorkerItem!;

        Crew.mSpawnTime = Setup.SpawnTime;
        Crew.mCD = Setup.Cd;
        Scen.mSpeedTime = Setup.SpeedTime;
        // The scene builds the played mine's deposit only.
        foreach (var mine in Scen.mAllMine)
            if (mine.mMine.Count > 0) SetTargets(mine.mMine[0]);
    }

    void SetTargets(Box deposit)
    {
        var targets = deposit.mAllMineral;
        if (targets.Count < Setup.Targets.Count) throw new InvalidOperationException($"the deposit has {targets.Count} targets, the test asks for {Setup.Targets.Count}");
        for (var i = targets.Count - 1; i >= Setup.Targets.Count; i--)
        {
            EngineObject.DestroyImmediate(targets[i].gameObject);
            targets.RemoveAt(i);
        }
        for (var i = 0; i < Setup.Targets.Count; i++)
        {
            var (hp, gold, lr, big) = Setup.Targets[i];
            var t = targets[i];
            t.GoldOrClod = gold;
            t.LeftOrRight = lr;
            t.IsBig = big;
            t.HP = hp;
            // Numbered for the test's own table rows.
            t.ID = 1000 + i;
        }
    }

    /// <summary>
    /// Takes the miner template's two skins off (the model wears the first of each), so a test sees which
    /// skin the look rule puts on and where it puts none.
    /// </summary>
    public void ClearSkins()
    {
        MinerTemplate.mWorkerSkin!.material = null;
        MinerTemplate.mMummySkin!.material = null;
    }

    /// <summary>
    /// The same point to a thousandth: a deposit of the played mine rests on the floor by its physics, a
    /// hair above it, while a walker's destination lies on the floor.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, found {actual}");

    public IReadOnlyList<WorkerItem> Miners => Crew.mWorkerList;

    /// <summary>Runs until the crew has <paramref name="count"/> miners.</summary>
    public void RunUntilCrew(int count) => Harness.RunUntil(() => Crew.mWorkerList.Count >= count, 2_000, $"a crew of {count}");

    /// <summary>Sends a dig event to a miner's body as its clip would.</summary>
    public static void Event(WorkerItem miner, string name) => miner.mAnimator.gameObject.SendMessage(name);

    /// <summary>
    /// The scene objects get no clean-up of their own here; Data holds the harness they run in, so
    /// disposing it ends the whole fixture.
    /// </summary>
    public void Dispose()
    {
        Data.Dispose();
    }
}
