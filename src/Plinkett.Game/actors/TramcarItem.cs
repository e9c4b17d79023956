using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Actors;

/// <summary>
/// One ore car. An empty car waits behind the car in front and stops at trigger points; a car with
/// both cargo pieces showing runs; a car that reaches the track's end is removed.
/// </summary>
public sealed class TramcarItem : Component, ITriggerReceiver
{
    /// <summary>The two cargo pieces; the car only reads whether each is showing.</summary>
    public GoldItem? mGold_1;
    public GoldItem? mGold_2;

    /// <summary>Loaded: runs past trigger points.</summary>
    public bool CanMove;

    /// <summary>How close the car in front may come before this car waits.</summary>
    public const float Gap = 1.5f;

    const float RayLength = 1000f;

    /// <summary>Made once by the manager: hands the car back once it is switched off.</summary>
    internal Action? putAway;

    /// <summary>Back as a copy of the template makes it: waiting empty, its cargo hidden.</summary>
    internal void ResetForReuse(TramcarItem template)
    {
        CanMove = false;
        transform.localRotation = template.transform.localRotation;
        transform.localScale = template.transform.localScale;
        Reset(mGold_1, template.mGold_1);
        Reset(mGold_2, template.mGold_2);
    }

    static void Reset(GoldItem? piece, GoldItem? original)
    {
        if (piece == null || original == null) return;
        Tweens.KillTarget(piece.transform);
        piece.transform.localScale = original.transform.localScale;
        piece.gameObject.SetActive(original.gameObject.activeSelf);
    }

    /// <summary>This car's entry in the track's follower list, or none.</summary>
    public SplineFollower.Follower? Follower() => TramcarManager.mInstance?.mTrack?.Find(transform);

    public override void Update()
    {
        var follower = Follower();
        var tramcar = GameLayers.Tramcar;
        var origin = transform.position;
        if (Physics.Raycast(origin, transform.forward, out var hit, RayLength) && hit.collider.gameObject.layer == tramcar)
        {
            var d = Vector3.Distance(origin, hit.point);
            if (d <= Gap) SetActive(follower, false);
            else SetActive(follower, true);
        }

        var one = Showing(mGold_1);
        var two = Showing(mGold_2);
        if (!one && !two)
        {
            CanMove = false;
        }
        else if (one && two)
        {
            CanMove = true;
            SetActive(follower, true);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!CanMove) SetActive(Follower(), false);
        if (other.gameObject.layer != GameLayers.End) return;
        if (TramcarManager.mInstance is { } manager) manager.PutAway(this);
        else Destroy(gameObject);
    }

    static bool Showing(GoldItem? piece) => piece != null && !piece.IsDestroyed && piece.gameObject.activeInHierarchy;

    static void SetActive(SplineFollower.Follower? f, bool active)
    {
        if (f != null) f.isActive = active;
    }
}
