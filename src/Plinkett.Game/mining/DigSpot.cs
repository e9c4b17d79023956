using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game.Mining;

/// <summary>
/// Where a digging miner is drawn. The miner itself stops where its walk ends, as the rules have it;
/// its figure steps to a free place around the lump, facing it, so that several miners on one target
/// stand side by side instead of inside one another, and steps back onto its path when the dig ends.
/// Only the figure moves: the walk, the dig and their timing stay as they are.
/// </summary>
public sealed class DigSpot : Component
{
    /// <summary>The figure: moved and turned while digging, back at rest otherwise.</summary>
    public Transform? mBody;

    /// <summary>Room one figure needs: two figures closer than this stand in each other.</summary>
    public const float Spacing = 4.6f;

    /// <summary>How far out from a lump's rim the centre of a figure stands at the least.</summary>
    public const float Reach = 2f;

    /// <summary>How quickly the figure eases to its place, per second.</summary>
    public const float Ease = 16f;

    /// <summary>The widest turn around the lump from the side the miner came from, in degrees.</summary>
    public const float WidestTurn = 120f;

    const int Rings = 3;

    Vector3? _spot;
    GoldItem? _target;
    bool _settled;
    Vector3 _rootPosition, _rootScale;
    Quaternion _rootRotation;
    Vector3 _facing;
    Vector3 _restPosition;
    Quaternion _restRotation = Quaternion.Identity;

    /// <summary>The place the figure stands at while digging; none while it walks.</summary>
    public Vector3? Spot => _spot;

    WorkerItem? _miner;

    public override void Awake()
    {
        _miner = GetComponent<WorkerItem>();
        if (mBody == null) return;
        _restPosition = mBody.localPosition;
        _restRotation = mBody.localRotation;
    }

    // What a pick looks at, kept between picks: every dig makes one. One pair per thread, as each game runs on one.
    [ThreadStatic] static List<Vector3>? _others;
    [ThreadStatic] static List<(Vector3 Centre, float Radius)>? _lumps;

    /// <summary>Picks the free place nearest to where the miner stopped, around <paramref name="target"/>'s lump.</summary>
    public void Take(GoldItem target)
    {
        var wm = WorkerManager.mInstance;
        var center = Centre(target);
        _facing = center;
        _target = target;
        var stopped = transform.position;
        var others = _others ??= new();
        others.Clear();
        if (wm != null)
        {
            foreach (var w in wm.mWorkerList)
            {
                if (w == null || w.IsDestroyed || w.gameObject == gameObject || !w.gameObject.activeInHierarchy) continue;
                if (w.GetComponent<DigSpot>()?.Spot is { } s) others.Add(s);
            }
        }
        var lumps = _lumps ??= new();
        lumps.Clear();
        if (wm?.mAllMineral is { IsDestroyed: false } box)
        {
            foreach (var t in box.mAllMineral)
            {
                if (t == null || t.IsDestroyed || t == target || t.mMineral is not { } ore || !ore.activeInHierarchy) continue;
                lumps.Add((Centre(t), Radius(t)));
            }
        }
        _spot = Choose(stopped, center, Radius(target), others, lumps, wm != null ? Ground(wm) : null);
        _settled = false;
    }

    /// <summary>
    /// The part of the floor the crew's way covers (waypoints, side points, the deposit's targets), less a
    /// figure's width: the picture of the mine is framed on it, so a figure inside it stays in view.
    /// </summary>
    static (Vector2 Min, Vector2 Max)? Ground(WorkerManager wm)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Add(Transform? t)
        {
            if (t == null || t.IsDestroyed) return;
            var p = new Vector2(t.position.X, t.position.Z);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        foreach (var t in wm.mNavTarget) Add(t);
        Add(wm.mNavLeft);
        Add(wm.mNavRight);
        if (wm.mAllMineral is { IsDestroyed: false } box)
            foreach (var t in box.mAllMineral) Add(t?.transform);
        var inset = new Vector2(Spacing / 2f);
        return max.X - min.X > Spacing && max.Y - min.Y > Spacing ? (min + inset, max - inset) : null;
    }

    /// <summary>The dig is over: the figure goes back onto the miner's path.</summary>
    public void Release()
    {
        _spot = null;
        _target = null;
        _settled = false;
    }

    /// <summary>
    /// The free place nearest to <paramref name="stopped"/> on rings around a lump at <paramref name="centre"/>,
    /// within <see cref="WidestTurn"/> of the side the miner came from: at least <see cref="Spacing"/> from every
    /// other digging figure, clear of every other standing lump and on <paramref name="ground"/>. Where nothing
    /// is free, the least crowded place; where nothing is on the ground, where the miner stopped.
    /// </summary>
    public static Vector3 Choose(Vector3 stopped, Vector3 centre, float radius, IReadOnlyList<Vector3> others,
        IReadOnlyList<(Vector3 Centre, float Radius)> lumps, (Vector2 Min, Vector2 Max)? ground = null)
    {
        var from = Flat(stopped - centre);
        var first = MathF.Max(from.Length(), radius + Reach);
        var towards = from.LengthSquared() > 1e-6f ? MathF.Atan2(from.X, from.Z) : 0f;
        var best = stopped;
        var bestScore = float.MaxValue;
        void Consider(Vector3 at)
        {
            if (ground is var (low, high) && (at.X < low.X || at.X > high.X || at.Z < low.Y || at.Z > high.Y)) return;
            var crowd = MathF.Max(0f, radius + Reach - Flat(at - centre).Length());
            // By index: an enumerator of the read-only lists would be made anew at every place considered.
            for (var i = 0; i < others.Count; i++) crowd += MathF.Max(0f, Spacing - Flat(at - others[i]).Length());
            for (var i = 0; i < lumps.Count; i++) crowd += MathF.Max(0f, lumps[i].Radius + Reach - Flat(at - lumps[i].Centre).Length());
            // Crowding first, then the distance from where the miner stopped.
            var score = crowd * 1000f + Flat(at - stopped).Length();
            if (score < bestScore)
            {
                bestScore = score;
                best = at;
            }
        }

        // Where the walk ended comes first: a lone miner stands exactly there.
        Consider(stopped);
        for (var ring = 0; ring < Rings; ring++)
        {
            var r = first + ring * Spacing;
            var step = Spacing / r;
            var steps = (int)(WidestTurn * MathF.PI / 180f / step);
            for (var j = -steps; j <= steps; j++)
            {
                var a = towards + j * step;
                Consider(new Vector3(centre.X + MathF.Sin(a) * r, stopped.Y, centre.Z + MathF.Cos(a) * r));
            }
        }
        return best;
    }

    public override void LateUpdate()
    {
        if (mBody == null) return;
        if (_spot is { } spot)
        {
            // A dig that ended without its dig end (the crew scattered, the lump went with its deposit) frees the place too.
            if (_miner is not { IsStart: true } miner || miner.mTarget != _target || _target is not { IsDestroyed: false })
            {
                Release();
            }
            else
            {
                // Arrived and turned, and the miner has not moved since: nothing to do this frame.
                var root = transform;
                if (_settled && root.localPosition == _rootPosition && root.localRotation == _rootRotation && root.localScale == _rootScale) return;
                _settled = StepTowards(spot);
                (_rootPosition, _rootRotation, _rootScale) = (root.localPosition, root.localRotation, root.localScale);
                return;
            }
        }
        if (mBody.localPosition == _restPosition && mBody.localRotation == _restRotation) return;
        var blend = Blend();
        var near = Vector3.DistanceSquared(mBody.localPosition, _restPosition) < 2.5e-3f;
        mBody.localPosition = near ? _restPosition : Vector3.Lerp(mBody.localPosition, _restPosition, blend);
        mBody.localRotation = near ? _restRotation : Quaternion.Slerp(mBody.localRotation, _restRotation, blend);
    }

    /// <summary>Eases the figure towards its place and its turn to the lump; true once it is there.</summary>
    bool StepTowards(Vector3 spot)
    {
        var body = mBody!;
        var to = Flat(_facing - spot);
        var yaw = to.LengthSquared() > 1e-6f ? MathF.Atan2(to.X, to.Z) * 180f / MathF.PI : body.eulerAngles.Y;
        var facing = Rotations.FromEuler(new Vector3(0f, yaw, 0f));
        var position = body.position;
        var rotation = body.rotation;
        var near = Vector3.DistanceSquared(position, spot) < 2.5e-3f;
        var turned = MathF.Abs(Quaternion.Dot(rotation, facing)) > 0.9999f;
        if (near && turned) return true;
        var blend = Blend();
        body.position = near ? spot : Vector3.Lerp(position, spot, blend);
        body.rotation = turned ? facing : Quaternion.Slerp(rotation, facing, blend);
        return false;
    }

    static float Blend() => 1f - MathF.Exp(-Ease * Time.deltaTime);

    static Vector3 Centre(GoldItem t) => t.mMineral != null ? t.mMineral.transform.position : t.transform.position;

    /// <summary>Half the width of the lump's body as its collider has it; a small lump's where it has none.</summary>
    static float Radius(GoldItem t)
    {
        if (t.mMineral?.GetComponent<BoxCollider>() is { } c)
        {
            var s = t.mMineral.transform.lossyScale;
            return 0.5f * MathF.Max(c.size.X * s.X, c.size.Z * s.Z);
        }
        return 2.5f;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
