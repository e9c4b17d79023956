using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Config;
using Plinkett.Game.Data;

namespace Plinkett.Game.Mining;

/// <summary>Builds the current mine and deposit from the record, and turns taps on the mine into a short speed boost.</summary>
public sealed class ScenManager : Component
{
    /// <summary>The deposit templates of one mine; only the first is used.</summary>
    [Serializable]
    public sealed class Mine
    {
        public List<Box> mMine = new();
    }

    public static ScenManager? mInstance;

    /// <summary>Taps are cast through it; ore icons are placed by projecting through it.</summary>
    public Camera? MainCamera;

    /// <summary>Seconds of tap boost left.</summary>
    public float mSpeedTime;

    /// <summary>The floor plane the dig debris bounces on.</summary>
    public Transform? mPlanes;

    /// <summary>One scenery template per mine, in mine order; empty where the scene leaves a mine to <see cref="mMakeMine"/>.</summary>
    public List<GameObject?> mAllScene = new();

    /// <summary>The deposits of each mine, same order.</summary>
    public List<Mine> mAllMine = new();

    /// <summary>
    /// Fills in the templates of a mine the scene left empty. A scene needs only the mine the record is in,
    /// and the next mine comes with a fresh scene: the others are made only if something asks for them.
    /// </summary>
    public Action<ScenManager, int>? mMakeMine;

    /// <summary>Mine <paramref name="s"/>'s scenery and deposit templates, made now if the scene left them for later.</summary>
    public (GameObject Scenery, Box Deposit) Templates(int s)
    {
        if (mAllScene[s] == null || mAllMine[s].mMine.Count == 0) mMakeMine?.Invoke(this, s);
        return (mAllScene[s] ?? throw new InvalidOperationException("mine " + s + " has no scenery template"), mAllMine[s].mMine[0]);
    }

    public ScenManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
        // The mine goes with its boost: whoever shows the boost hears that it is over.
        if (mSpeedTime > 0f) GameSession.Current?.EndBoost();
    }

    public override void Start() => UpdateScene();

    /// <summary>
    /// Builds the mine and its current deposit from the record, hiding the targets already cleared. A
    /// record saved between the clearing of a deposit's last target and its turnover (or by an older
    /// game that left the full count behind) is carried on: the deposit is counted and the next one built,
    /// and a mine whose deposits are all cleared shows its mine-complete dialog again.
    /// </summary>
    public void UpdateScene()
    {
        var s = Balance.SceneIndex;
        var m = Math.Max(0, PlayerRecord.Int(PlayerRecord.MineralNumber));
        var n = Math.Max(0, PlayerRecord.Int(PlayerRecord.MineNumber));

        var (sceneryTemplate, boxTemplate) = Templates(s);
        var scenery = Instantiate(sceneryTemplate, transform);
        scenery.SetActive(true);

        var box = Instantiate(boxTemplate, transform);
        var deposits = ConfigManager.mInstance is { } config ? config.GetMineNum(s).Num : int.MaxValue;
        var total = box.mAllMineral.Count;
        var complete = n >= deposits;
        if (!complete && total > 0 && m >= total)
        {
            n++;
            m = 0;
            PlayerRecord.Set(PlayerRecord.MineNumber, n);
            PlayerRecord.Set(PlayerRecord.MineralNumber, 0);
            PlayerRecord.Save();
            complete = n >= deposits;
        }
        // A finished mine has nothing left to dig; its dialog moves the player on.
        if (complete) m = total;

        var wm = WorkerManager.mInstance;
        if (wm != null) wm.mAllMineral = box;
        for (var i = 0; i < box.mAllMineral.Count; i++)
        {
            var target = box.mAllMineral[i];
            if (i < m) target.gameObject.SetActive(false);
            else wm?.mTargetList.Add(target);
        }
        box.gameObject.SetActive(true);
        if (wm != null) wm.mMineralCount = complete ? 0 : m;

        var session = GameSession.Current;
        if (session != null) session.MinerCount = n;
        session?.MineView?.UpdateUI();
        if (complete) session?.MineView?.ShowMineFinished(WorkerItem.FinishedMineText);
    }

    /// <summary>1 starts or prolongs the boost, 2 ends it; other values do nothing.</summary>
    public void AddSpeed(int index)
    {
        var wm = WorkerManager.mInstance;
        switch (index)
        {
            case 1:
                var starts = wm != null && mSpeedTime <= 0f;
                if (starts)
                {
                    wm!.mSpeed = BoostFactor;
                    wm.mAniSpeed = BoostFactor;
                }
                mSpeedTime = BoostSeconds;
                ApplyBoost(wm, true);
                if (starts) GameSession.Current?.StartBoost(BoostFactor);
                break;
            case 2:
                if (wm != null)
                {
                    wm.mSpeed = 1f;
                    wm.mAniSpeed = 1f;
                }
                ApplyBoost(wm, false);
                GameSession.Current?.EndBoost();
                break;
        }
    }

    /// <summary>The crew's walking and animation factor while a tap boost runs.</summary>
    const float BoostFactor = 1.9f;

    /// <summary>How long a tap boost runs; a tap during one starts this time again.</summary>
    const float BoostSeconds = 1f;

    static void ApplyBoost(WorkerManager? wm, bool trails)
    {
        if (wm == null) return;
        wm.UpdateWorkerItemSpeed();
        var crew = wm.mWorkerList;
        for (var i = 0; i < crew.Count; i++)
            crew[i].mTuoWei?.SetActive(trails);
    }

    public override void Update()
    {
        if (mSpeedTime >= 0f)
        {
            mSpeedTime -= Time.deltaTime;
            if (mSpeedTime <= 0f) AddSpeed(2);
        }

        // The engine's input has no touches of its own: a tap arrives as the primary button.
        if (!Input.GetMouseButtonDown(0)) return;
        if (MainCamera == null) return;
        var ray = MainCamera.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit, 10000f)) return;
        if (EventSystem.current?.IsPointerOverGameObject(0) == true) return;
        if (hit.collider.gameObject.layer != GameLayers.Scene) return;

        GameSession.Current?.Tap(hit.point);
        AddSpeed(1);
    }
}
