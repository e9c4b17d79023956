using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Ads;

namespace Plinkett.Game.UI;

/// <summary>
/// The keys a desktop player expects. Escape closes what is open, topmost first (the ad test panel,
/// the dialog that holds the turn, the star menu's list) by pressing its close button; with nothing
/// open it moves the window to the background and the game goes on. 1, 2 and 3 press the dig, walk and
/// crew cards' buy buttons, refused as a click would be (a button that cannot be used, a dialog over
/// the cards). M flips all sound, as the settings' sound switch does.
/// </summary>
public sealed class DesktopKeys : Component
{
    /// <summary>A dialog and the button that closes it.</summary>
    public sealed class DialogExit
    {
        public Animator? mDialog;
        public Button? mClose;
    }

    public List<DialogExit> mDialogExits = new();
    public GameObject? mAdTestPanel;
    public Button? mAdTestClose;
    public MenuToggle? mMenu;
    public MainPanel? mMainPanel;
    public SettingPanel? mSettingPanel;

    static readonly Key[] BuyKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3];

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Escape();
        for (var i = 0; i < BuyKeys.Length; i++)
            if (Input.GetKeyDown(BuyKeys[i])) Buy(i);
        if (Input.GetKeyDown(Key.M)) mSettingPanel?.OnClickSound();
    }

    void Escape()
    {
        if (mAdTestPanel is { activeInHierarchy: true })
        {
            mAdTestClose?.Press();
            return;
        }
        if (DialogTurns.mInstance?.Open is { } open)
        {
            // A dialog with no way to close it (the mine-complete dialog only leads on) stays open.
            var exit = mDialogExits.Find(e => e.mDialog == open)?.mClose;
            if (exit != null)
            {
                exit.Press();
                return;
            }
        }
        if (mMenu?.mList is { activeSelf: true })
        {
            mMenu.CloseList();
            return;
        }
        Platform.MoveToBackground();
    }

    void Buy(int upgrade)
    {
        // A dialog or the ad test panel lies over the cards: a click would land on it.
        if (DialogTurns.mInstance?.Open != null || mAdTestPanel is { activeInHierarchy: true }) return;
        if (mMainPanel == null || upgrade >= mMainPanel.mProp.Count) return;
        mMainPanel.mProp[upgrade].mButton?.Press();
    }

    /// <summary>
    /// Finds in each dialog the button that closes it: the one whose calls include a close operation,
    /// the plainest such (the X rather than "Great!", which also does its own work).
    /// </summary>
    public static Button? CloseButtonOf(GameObject dialog)
    {
        Button? best = null;
        foreach (var b in dialog.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (!b.onClick.calls.Exists(c => IsClose(c))) continue;
            if (best == null || b.onClick.calls.Count < best.onClick.calls.Count) best = b;
        }
        return best;
    }

    static bool IsClose(PersistentCall c) => (c.target, c.method) switch
    {
        (DialogSwitch, nameof(DialogSwitch.Close)) => true,
        (SettingPanel, nameof(SettingPanel.OnClickBack)) => true,
        (LevelUpPanel, nameof(LevelUpPanel.OnCloseClick)) => true,
        (ADTestPanel, nameof(ADTestPanel.OnClickClose)) => true,
        _ => false,
    };
}
