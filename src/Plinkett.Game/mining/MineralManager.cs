using Plinkett.Engine;
using Plinkett.Game.Config;
using Plinkett.Game.Data;

namespace Plinkett.Game.Mining;

/// <summary>Builds the next deposit of the mine when the current one is cleared.</summary>
public sealed class MineralManager : Component
{
    public static MineralManager? mInstance;

    /// <summary>Each new deposit is placed at its world position.</summary>
    public Transform? mSpawnPos;

    // The next deposit, copied from its template one target a frame while the current one is dug, so
    // the frame that turns the deposit over only switches it on. It stays inactive until then: nothing
    // sees it, and switching it on runs every Awake and OnEnable as for a copy made on the spot.
    Box? _next;
    Box? _nextTemplate;
    int _nextCopied;

    public MineralManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    public override void Update()
    {
        if (_nextTemplate != null && _nextCopied >= _nextTemplate.mAllMineral.Count) return;
        var template = NextTemplate();
        if (template == null) return;
        if (_nextTemplate != template) DropNext();
        if (_next == null) StartNext(template);
        if (_next != null && _nextCopied < template.mAllMineral.Count) CopyNextTarget(template);
    }

    /// <summary>Builds the next deposit of the mine, queues all its targets and pauses the crew until it is sent there.</summary>
    public void SpawnMineral()
    {
        var scen = ScenManager.mInstance ?? throw new InvalidOperationException("no ScenManager exists");
        var template = scen.Templates(Balance.SceneIndex).Deposit;
        var box = TakeNext(template) ?? Instantiate(template, transform);
        if (mSpawnPos != null) box.transform.position = mSpawnPos.position;
        box.gameObject.SetActive(true);

        var wm = WorkerManager.mInstance;
        if (wm == null) return;
        wm.mAllMineral = box;
        wm.mTargetList.AddRange(box.mAllMineral);
        wm.mStart = false;
    }

    /// <summary>The template of the deposit a later turnover of this mine will build; none when the current deposit is its last.</summary>
    static Box? NextTemplate()
    {
        var scen = ScenManager.mInstance;
        var config = ConfigManager.mInstance;
        var session = GameSession.Current;
        if (scen == null || config == null || session == null) return null;
        var s = Balance.SceneIndex;
        if (s >= scen.mAllMine.Count || scen.mAllMine[s].mMine.Count == 0) return null;
        if (session.MinerCount + 1 >= config.GetMineNum(s).Num) return null;
        var template = scen.mAllMine[s].mMine[0];
        return CopiesByTarget(template) ? template : null;
    }

    /// <summary>True when the template's children are exactly its targets, in their order: then a copy target by target is the same as a copy of the whole.</summary>
    static bool CopiesByTarget(Box template)
    {
        var children = template.transform.Children;
        var targets = template.mAllMineral;
        if (children.Count != targets.Count || template.gameObject.activeSelf) return false;
        for (var i = 0; i < targets.Count; i++)
            if (targets[i] == null || children[i] != targets[i].transform) return false;
        return true;
    }

    /// <summary>The deposit's own object, as a copy of the template would make it, without its targets yet.</summary>
    void StartNext(Box template)
    {
        var src = template.gameObject;
        var root = new GameObject(src.name, transform) { layer = src.layer, tag = src.tag };
        root.SetActive(false);
        root.transform.localPosition = template.transform.localPosition;
        root.transform.localRotation = template.transform.localRotation;
        root.transform.localScale = template.transform.localScale;
        _next = root.AddComponent<Box>();
        _next.enabled = template.enabled;
        _nextTemplate = template;
        _nextCopied = 0;
    }

    void CopyNextTarget(Box template)
    {
        _next!.mAllMineral.Add(Instantiate(template.mAllMineral[_nextCopied], _next.transform));
        _nextCopied++;
    }

    /// <summary>The next deposit, finished now if the frames before did not get to the end of it; null when none can be made by targets.</summary>
    Box? TakeNext(Box template)
    {
        if (_nextTemplate != template) DropNext();
        if (_next == null)
        {
            if (!CopiesByTarget(template)) return null;
            StartNext(template);
        }
        while (_nextCopied < template.mAllMineral.Count) CopyNextTarget(template);
        var box = _next!;
        _next = null;
        _nextTemplate = null;
        _nextCopied = 0;
        return box;
    }

    void DropNext()
    {
        if (_next != null) Destroy(_next.gameObject);
        _next = null;
        _nextTemplate = null;
        _nextCopied = 0;
    }
}
