using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Audio;
using Plinkett.Game.Data;

namespace Plinkett.Game.Mining;

/// <summary>Receives the dig animation's events on the miner's body model: hits, clearing, flying ore pieces.</summary>
public sealed class WorkerAni : Component
{
    /// <summary>The miner this body belongs to.</summary>
    public WorkerItem? mWorkerItem;

    // Events that arrive after the scatter took the miner's target away do nothing.
    Plinkett.Game.Mining.GoldItem? Target => mWorkerItem?.mTarget;

    /// <summary>One hit on the target.</summary>
    public void Shake()
    {
        var miner = mWorkerItem;
        var target = Target;
        if (miner == null || target == null) return;
        target.HP--;
        target.mAnimator?.SetTrigger("Rock");
        AudioEffects.PlayDigHit(target.transform.position);
        if (target.HP % 2 == 0) (target.GoldOrClod ? miner.mJinKuai : miner.mTuKuai)?.Play();
        SpawnGodOrCold();
        if (PlayerRecord.Int(PlayerRecord.PropLevel00) < 7) PlayHuohua();
        else PlayYan();
        GoldItem();
    }

    /// <summary>End of one dig cycle: the dig ends once the target has no hit points left.</summary>
    public void AniEnd()
    {
        var target = Target;
        if (target != null && target.HP <= 0) mWorkerItem!.WorkerBack();
    }

    /// <summary>On the hit that reaches 0, the ore pieces fly and the finish effect plays.</summary>
    public void SpawnGodOrCold()
    {
        var miner = mWorkerItem;
        var target = Target;
        if (miner == null || target == null || target.HP != 0) return;
        if (target.GoldOrClod)
        {
            SpawnGold();
            miner.mGold_He?.Play();
        }
        else
        {
            SpawnCold();
            miner.mCold_He?.Play();
        }
    }

    /// <summary>On the hit that reaches 0, the target is cleared: its ore body hidden, counted and saved.</summary>
    public void GoldItem()
    {
        var target = Target;
        var wm = WorkerManager.mInstance;
        // A target that went with its deposit counts for no deposit.
        if (target == null || wm == null || target.HP != 0 || target.IsDestroyed) return;
        target.mMineral?.SetActive(false);
        wm.mMineralCount++;
        PlayerRecord.Set(PlayerRecord.MineralNumber, wm.mMineralCount);
        PlayerRecord.Save();
    }

    public void PlayHuohua() => mWorkerItem?.mHuohua?.Play();

    public void PlayYan() => mWorkerItem?.mYan?.Play();

    // Where the pieces start on the screen, in pixels beside the target: the three gold pieces each
    // over a width of its own, so they fan out, and a little above; the clod on the target itself.
    // From there each jumps up to its reach to the right and up to JumpUpMax higher.
    static readonly (int Min, int Max)[] GoldOffsetX = [(-1, 29), (-40, 69), (-20, 49)];
    const int GoldOffsetYMin = 1, GoldOffsetYMax = 4;
    const int GoldJumpRightMax = 9, ClodJumpRightMax = 4, JumpUpMax = 4;
    const float JumpPower = 10f, JumpSeconds = 0.55f, FlySeconds = 0.5f;
    const int Jumps = 3;

    /// <summary>Three gold pieces jump out of the target on the screen and fly to the counter.</summary>
    public void SpawnGold()
    {
        foreach (var (min, max) in GoldOffsetX) SpawnPiece(min, max, GoldOffsetYMin, GoldOffsetYMax, GoldJumpRightMax);
    }

    /// <summary>One clod piece jumps out of the target on the screen and flies to the counter.</summary>
    public void SpawnCold() => SpawnPiece(0, 0, 0, 0, ClodJumpRightMax);

    void SpawnPiece(int dxMin, int dxMax, int dyMin, int dyMax, int jumpXMax)
    {
        var wm = WorkerManager.mInstance;
        var cam = ScenManager.mInstance?.MainCamera;
        var target = Target;
        if (wm?.mGoldIcon == null || cam == null || target == null) return;

        var piece = wm.TakePiece();
        var screen = InterfacePoint(cam, target.transform.position);
        var start = new Vector3(screen.X, screen.Y, 0f);
        if (dxMax != 0 || dyMax != 0)
        {
            var dx = Rng.Effects.RangeInclusive(dxMin, dxMax);
            var dy = Rng.Effects.RangeInclusive(dyMin, dyMax);
            start += new Vector3(dx, dy, 0f);
        }
        var t = piece.Transform;
        t.position = start;
        piece.GameObject.SetActive(true);

        var jx = Rng.Effects.RangeInclusive(0, jumpXMax);
        var jy = Rng.Effects.RangeInclusive(0, JumpUpMax);
        t.DoJump(start + new Vector3(jx, jy, 0f), JumpPower, Jumps, JumpSeconds).OnComplete(piece.Jumped);
    }

    /// <summary>The piece flies to the counter and is put away there.</summary>
    public void FlyCallBack(Transform piece) => Fly(WorkerManager.mInstance?.PieceOf(piece) ?? new OrePiece(piece.gameObject, null));

    internal static void Fly(OrePiece piece)
    {
        if (piece.Transform.IsDestroyed) return;
        var cam = ScenManager.mInstance?.MainCamera;
        var end = WorkerManager.mInstance?.mEnd;
        if (cam == null || end == null || end.IsDestroyed)
        {
            piece.PutAway();
            return;
        }
        piece.Transform.DoMove(InterfacePoint(cam, end.transform.position), FlySeconds).OnComplete(piece.Landed);
    }

    /// <summary>
    /// A world point on the interface layer: the camera counts window pixels down from the top, the
    /// interface counts y up from the bottom edge.
    /// </summary>
    internal static Vector3 InterfacePoint(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector3(p.X, cam.pixelHeight - p.Y, p.Z);
    }
}

/// <summary>
/// A flying ore icon: a copy of the crew's icon template, shown while it flies and kept hidden for the
/// next piece once it lands, with its two callbacks made once.
/// </summary>
internal sealed class OrePiece
{
    public readonly GameObject GameObject;
    public readonly Transform Transform;
    public readonly Action Jumped;
    public readonly Action Landed;
    readonly Action _returned;
    readonly WorkerManager? _owner;

    public OrePiece(GameObject go, WorkerManager? owner)
    {
        GameObject = go;
        Transform = go.transform;
        _owner = owner;
        Jumped = () => WorkerAni.Fly(this);
        Landed = () =>
        {
            if (WorkerManager.mInstance?.mEnd is { IsDestroyed: false } end) AudioEffects.PlayOreToCounter(end.transform.position);
            PutAway();
        };
        _returned = () => _owner?.ReturnPiece(this);
    }

    /// <summary>Hidden at the end of the frame for the next piece while its crew manager lives; destroyed otherwise.</summary>
    public void PutAway()
    {
        if (GameObject.IsDestroyed) return;
        if (_owner == null || _owner.IsDestroyed || WorkerManager.mInstance != _owner)
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        EngineObject.DeactivateAtEndOfFrame(GameObject, _returned);
    }
}
