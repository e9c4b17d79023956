using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Actors;

/// <summary>
/// Shows a waiting ore car its cargo: a car that stops in this trigger while empty gets its first
/// piece after half of <see cref="mLoadSeconds"/> and its second at the end, and then runs on.
/// Cars that arrive while one is loading wait their turn.
/// </summary>
public sealed class TramcarLoader : Component, ITriggerReceiver
{
    public float mLoadSeconds = 1.6f;

    /// <summary>Cars at the loading point, first come first served.</summary>
    public List<TramcarItem> mWaiting = new();

    float _clock;

    public void OnTriggerEnter(Collider other)
    {
        var car = other.GetComponentInParent<TramcarItem>();
        if (car == null || car.CanMove || mWaiting.Contains(car)) return;
        mWaiting.Add(car);
    }

    public override void Update()
    {
        while (mWaiting.Count > 0 && (mWaiting[0] == null || mWaiting[0].IsDestroyed)) mWaiting.RemoveAt(0);
        if (mWaiting.Count == 0)
        {
            _clock = 0f;
            return;
        }
        var car = mWaiting[0];
        _clock += Time.deltaTime;
        if (_clock >= mLoadSeconds * 0.5f) Show(car.mGold_1);
        if (_clock < mLoadSeconds) return;
        Show(car.mGold_2);
        mWaiting.RemoveAt(0);
        _clock = 0f;
    }

    static void Show(GoldItem? piece)
    {
        if (piece == null || piece.gameObject.activeSelf) return;
        piece.gameObject.SetActive(true);
        // Dropped in from the chute: pops from small to full size.
        piece.transform.localScale = new Vector3(0.2f);
        piece.transform.DoScale(1f, 0.25f).SetLink(piece.gameObject);
    }
}
