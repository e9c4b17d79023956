using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Config;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;

namespace Plinkett.Game.UI;

/// <summary>
/// The heads-up display over the mine: money, level and experience, one bar per deposit, and the
/// three upgrade rows. It keeps nothing of its own beyond what it last showed: every refresh reads
/// the record and the tables again.
/// </summary>
public sealed class MainPanel : Component
{
    /// <summary>One upgrade row.</summary>
    public sealed class Prop
    {
        /// <summary>The price, or "LevelMax"; the affordability test reads it back, so it holds the bare number.</summary>
        public Text? mMoney;
        public Text? mLevel;
        public Button? mButton;
        public Image? mLevelUpBtn;
    }

    public const string LevelMax = "LevelMax";

    /// <summary>What <see cref="AddMoney"/> adds.</summary>
    public const int DevMoney = 10_000_000;

    public List<Prop> mProp = new();
    public Sprite? mNotLevelUp;
    public Sprite? mCanLevelUp;
    public Text? mMoney;
    public GameObject? mSliderObj;
    public GameObject? mmLevelUpBtn;
    public Image? mSlider;
    public float mSliderValue;
    public Text? mLevel_Now;
    public GridLayoutGroup? mGrid;
    public List<GameObject> mMineSliderCount = new();
    public List<Image> mMineSliderValue = new();

    /// <summary>Deposits of the current mine already cleared; set by the mine builder and the miners.</summary>
    public int mMinerCount;

    public override void Start() => UpdateUI();

    public void UpdateUI()
    {
        if (mMoney != null) mMoney.text = PlayerRecord.Text(PlayerRecord.Money);

        var level = PlayerRecord.Int(PlayerRecord.Level);
        if (mLevel_Now != null) Show(mLevel_Now, _levelNow, "Level", level);

        UpdateExperience(level);
        UpdateDepositBars();
        UpdateRows();
    }

    void UpdateExperience(int level)
    {
        // A missing experience key keeps the bar where it was.
        if (PlayerRecord.Node(PlayerRecord.ExpNow) is { } exp) mSliderValue = StoredNumber.Parse(exp.mValue);
        var need = Config.GetLevelUp(level).mExp;
        if (mSliderValue >= need)
        {
            mSliderObj?.SetActive(false);
            mmLevelUpBtn?.SetActive(true);
        }
        else if (mSlider != null)
        {
            mSlider.fillAmount = mSliderValue / need;
        }
    }

    void UpdateDepositBars()
    {
        var row = Balance.MineRow;
        var cell = CellSizeFor(row.Num);
        if (cell is { } size && mGrid != null) mGrid.cellSize = size;
        // Each bar straight to its state: switching them all off and on again at every credit would lay the interface out again.
        for (var i = 0; i < mMineSliderCount.Count; i++) mMineSliderCount[i].SetActive(i < row.Num);
        for (var i = 0; i < mMinerCount && i < mMineSliderValue.Count; i++) mMineSliderValue[i].fillAmount = 1f;

        var k = mMinerCount;
        if (GameSession.Current?.Mine?.ClearedTargets is { } cleared && k >= 0 && k <= 5 && k < mMineSliderValue.Count)
            mMineSliderValue[k].fillAmount = (float)cleared / row.MineralNum(k);
    }

    /// <summary>The cell of one deposit bar for a mine of <paramref name="deposits"/> deposits; other counts keep the size.</summary>
    public static Vector2? CellSizeFor(int deposits) => deposits switch
    {
        2 => new Vector2(200f, 38f),
        3 => new Vector2(130f, 38f),
        4 => new Vector2(95f, 38f),
        5 => new Vector2(75f, 38f),
        6 => new Vector2(65f, 38f),
        7 => new Vector2(55f, 38f),
        _ => null,
    };

    void UpdateRows()
    {
        for (var i = 0; i < mProp.Count && i < 3; i++)
        {
            var row = mProp[i];
            SetUsable(row, true);
            var lvText = PlayerRecord.Text(PlayerRecord.PropLevel(i));
            if (row.mLevel != null) Show(row.mLevel, _rowLevels[i], "Level", lvText);
            var lv = Balance.Stored(PlayerRecord.PropLevel(i), 1, int.MaxValue);
            if (lv <= ConfigManager.LastBuyableLevel)
            {
                var price = Upgrades.Price(Config.mProp[lv], i);
                if (row.mMoney != null) Show(row.mMoney, _rowPrices[i], "", price);
                // The price itself, not the label read back: a label is for the player, and anything that
                // wrote it (or left it empty) would otherwise decide the purchase or stop the refresh.
                if (PlayerRecord.Int(PlayerRecord.Money) >= price) continue;
            }
            else if (row.mMoney != null)
            {
                Show(row.mMoney, _rowPrices[i], "", LevelMax);
            }
            SetUsable(row, false);
        }
    }

    // The labels are made again only when what they show changed: the panel is brought up to date at
    // every load brought back, and most of it stays the same. The panel is its labels' one writer, so it
    // remembers what it wrote instead of reading the labels back.
    sealed class Shown
    {
        public bool Made;
        public string? Key;
        public int Number;
    }

    readonly Shown[] _rowLevels = [new(), new(), new()];
    readonly Shown[] _rowPrices = [new(), new(), new()];
    readonly Shown _levelNow = new();

    static void Show(Text label, Shown shown, string prefix, string key)
    {
        if (shown.Made && shown.Key == key) return;
        (shown.Made, shown.Key) = (true, key);
        label.text = prefix + key;
    }

    // A number is shown with no key, so a text shown in its place (the top level's) is written over.
    static void Show(Text label, Shown shown, string prefix, int number)
    {
        if (shown.Made && shown.Key == null && shown.Number == number) return;
        (shown.Made, shown.Key, shown.Number) = (true, null, number);
        label.text = prefix + StoredNumber.Format(number);
    }

    void SetUsable(Prop row, bool usable)
    {
        if (row.mButton != null) row.mButton.interactable = usable;
        if (row.mLevelUpBtn != null) row.mLevelUpBtn.sprite = usable ? mCanLevelUp : mNotLevelUp;
    }

    /// <summary>Asks for one level of upgrade <paramref name="index"/> − 1 (the buttons pass 1, 2 and 3); other values only refresh.</summary>
    public void OnPropClick(int index)
    {
        var m = PlayerRecord.Int(PlayerRecord.Money);
        // A purchase refreshes the panel when it is told; a click that bought nothing refreshes it here.
        if (!(index is >= 1 and <= 3 && Upgrades.Buy(index - 1, m))) UpdateUI();
        var mine = GameSession.Current?.Mine;
        mine?.UpdateWorkerItemSpeed();
        mine?.UpdateWorker();
    }

    GameSession? _session;

    public override void Awake()
    {
        _session = GameSession.Current;
        if (_session != null) _session.Purchased += OnPurchased;
    }

    public override void OnDestroy()
    {
        if (_session != null) _session.Purchased -= OnPurchased;
    }

    void OnPurchased(int upgrade, int level) => UpdateUI();

    /// <summary>Starts a level-up: the bar comes back, the dialog opens on the reward of the level being left.</summary>
    public void OnLevelUpClick()
    {
        mSliderObj?.SetActive(true);
        mmLevelUpBtn?.SetActive(false);
        mSliderValue = 0f;
        if (mSlider != null) mSlider.fillAmount = 0f;

        var dialog = MainUI.mInstance?.mLevelUpPanel;
        if (dialog != null)
        {
            // A reward still open from the level before is not dropped by this one.
            var open = Math.Max(0, PlayerRecord.Int(PlayerRecord.LevelUpReward));
            dialog.mAnimator?.SetTrigger(DialogAnimation.Show);
            dialog.UpdateUI();
            if (open > 0) dialog.ShowReward(StoredNumber.SaturatingAdd(dialog.money, open));
        }
        PlayerRecord.Set(PlayerRecord.Level, StoredNumber.SaturatingAdd(PlayerRecord.Int(PlayerRecord.Level), 1));
        PlayerRecord.Set(PlayerRecord.ExpNow, "0");
        // The reward goes in the same save as the new level: a quit with the dialog open reopens it.
        if (dialog != null) PlayerRecord.Set(PlayerRecord.LevelUpReward, dialog.money);
        PlayerRecord.Save();
        // The level label changes when the dialog closes and refreshes this panel.
    }

    /// <summary>Development button: ten million more.</summary>
    public void AddMoney()
    {
        PlayerRecord.Set(PlayerRecord.Money, StoredNumber.SaturatingAdd(PlayerRecord.Int(PlayerRecord.Money), DevMoney));
        PlayerRecord.Save();
        MainUI.mInstance?.mMainPanel?.UpdateUI();
    }

    /// <summary>The settings dialog opens through its own show operation.</summary>
    public void OnSettingClick() { }

    static ConfigManager Config => ConfigManager.mInstance ?? throw new InvalidOperationException("no configuration manager: the tables are not loaded");
}
