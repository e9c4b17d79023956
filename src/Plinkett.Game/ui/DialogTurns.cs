using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.UI;

/// <summary>
/// One dialog at a time. A dialog that pops up while another is open is put back, faded out, and
/// shown when the open one closes (the mine-complete dialog arriving over the settings, say).
/// </summary>
public sealed class DialogTurns : Component
{
    public static DialogTurns? mInstance;

    /// <summary>The show-and-hide animators of the dialogs that take turns.</summary>
    public List<Animator> mDialogs = new();

    readonly List<Animator> _waiting = new();
    Animator? _open;

    public DialogTurns() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    /// <summary>The dialog that holds the turn, if any.</summary>
    public Animator? Open => _open;

    /// <summary>Dialogs waiting for the open one to close, first come first.</summary>
    public IReadOnlyList<Animator> Waiting => _waiting;

    static bool Shown(Animator a) => a.isActiveAndEnabled && a.GetCurrentState().IsName(DialogAnimation.Show);

    // After the animators' step, before drawing: a dialog that entered its pop-in this frame is sent
    // back before it is ever seen over the open one.
    public override void LateUpdate()
    {
        if (_open != null && (_open.IsDestroyed || !Shown(_open))) _open = null;
        foreach (var d in mDialogs)
        {
            if (d == _open || d.IsDestroyed || !Shown(d)) continue;
            if (_open == null)
            {
                _open = d;
                _waiting.Remove(d);
                continue;
            }
            // A dialog whose backdrop is not faded with it (the settings) cannot wait unseen: it is refused.
            if (d.GetComponent<DialogPointerGate>() == null)
            {
                d.gameObject.SetActive(false);
                continue;
            }
            d.Play(DialogAnimation.Hidden);
            // The pop-in already took its first step: fade it out for this frame's picture too.
            if (d.GetComponent<CanvasGroup>() is { } group) group.alpha = 0f;
            if (!_waiting.Contains(d)) _waiting.Add(d);
        }
        if (_open != null) return;
        while (_waiting.Count > 0)
        {
            var next = _waiting[0];
            _waiting.RemoveAt(0);
            if (next.IsDestroyed || !next.isActiveAndEnabled) continue;
            next.SetTrigger(DialogAnimation.Show);
            _open = next;
            break;
        }
    }
}
