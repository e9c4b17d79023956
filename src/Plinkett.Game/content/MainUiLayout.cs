/*
 * Builds the main interface in code on two canvases, the heads-up display below and the dialogs
 * above. BuildMainUi is the way in: it calls the private builders in turn, and each one makes its
 * objects under the parent it is given and stores the pieces that change during play in the
 * component that drives them. Buttons are bound to a target component and a method name, so the
 * target has to exist before its button. Some steps use what earlier ones left behind, which fixes
 * their order. Positions count from an anchor given as a fraction of the parent, with y pointing
 * up, to the centre of the object.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.UI;
using static Plinkett.Game.Content.UiKit;

namespace Plinkett.Game.Content;

/// <summary>
/// The main interface as an editor would have laid it out: a light heads-up display over the mine
/// (money, level, experience and deposit bars at the top, three upgrade cards at the bottom), the
/// level-up and mine-complete dialogs, and a small menu that opens the presentation dialogs.
/// </summary>
public static class MainUiLayout
{
    /// <summary>Deposit bar slots: more than any mine has deposits.</summary>
    public const int DepositSlots = 7;

    /// <summary>
    /// Read together with UpgradeIcons by card index in BuildUpgradeCards, whose loop runs to 3. A
    /// further upgrade needs an entry in both arrays, a higher loop bound and room in the row.
    /// </summary>
    static readonly string[] UpgradeNames = ["Dig", "Walk", "Crew"];
    static readonly IconShape[] UpgradeIcons = [IconShape.Pickaxe, IconShape.ArrowRight, IconShape.Person];

    /// <summary>What the rest of the game may need from the layout.</summary>
    public sealed record Parts(MainUI MainUI, Canvas Canvas, Canvas DialogCanvas, Button SettingsButton, GameObject PresentationMenu);

    /// <summary>Drawing order of the interface's two canvases; the mine's popup and flying ore lie between them.</summary>
    public const int HudOrder = 10;
    public const int DialogOrder = 40;

    /// <summary>
    /// Builds the interface canvas with the root <see cref="MainUI"/> and every panel, and sets the
    /// root's panel fields. The development buttons exist only when <paramref name="dev"/> is set.
    /// </summary>
    public static Parts BuildMainUi(Scene scene, bool dev = false, Camera? mainUiCamera = null)
    {
        _ = scene; // objects go to the scene being built
        var canvasObject = new GameObject("MainUICanvas");
        var canvas = canvasObject.AddComponent<Canvas>(c =>
        {
            c.sortingOrder = HudOrder;
            // The whole phone-shaped reference fits in any window; the canvas grows along the longer side.
            c.screenMatchMode = ScreenMatchMode.Expand;
        });
        // Gets only its camera here, which may be null. Its panel fields are filled further down,
        // as each dialog is made.
        var mainUi = canvasObject.AddComponent<MainUI>(m => m.mMainUICamera = mainUiCamera);
        var root = canvasObject.transform;

        // Dialogs draw over everything else of the interface and of the mine, star button included.
        var dialogObject = new GameObject("MainUIDialogCanvas");
        var dialogCanvas = dialogObject.AddComponent<Canvas>(c =>
        {
            c.sortingOrder = DialogOrder;
            c.screenMatchMode = ScreenMatchMode.Expand;
        });
        // Created empty; the list is filled at the end of this method, once every dialog exists.
        var turns = dialogObject.AddComponent<DialogTurns>();
        var dialogs = dialogObject.transform;

        // Anchors from corner to corner with zero offsets make this object fill the canvas. The
        // whole display hangs below it, so a change SafeArea makes to its rectangle carries over
        // to the children.
        var hud = Span("Hud", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).transform;
        hud.gameObject.AddComponent<SafeArea>();
        var mainPanel = hud.gameObject.AddComponent<MainPanel>(p =>
        {
            p.mCanLevelUp = CanBuySprite;
            p.mNotLevelUp = CannotBuySprite;
        });
        var (settings, topBar) = BuildTopBar(hud, mainPanel);
        var bars = BuildDepositBars(hud, mainPanel);
        var cards = BuildUpgradeCards(hud, mainPanel);
        // Names the pieces that border the free middle of the screen. From the top, the bar ends
        // at 200 and the deposit strip at 238 + 26 = 264; from the bottom, the cards reach up to
        // 248.
        hud.gameObject.AddComponent<InterfaceBand>(b =>
        {
            b.mTop.Add(topBar);
            b.mTop.Add(bars);
            b.mBottom.Add(cards);
        });
        BuildBoostBadge(hud);
        BuildTapMark(hud);
        // Has to follow BuildUpgradeCards, which adds UpgradeHelp to the row and sets its panel.
        // Without either, this line would throw.
        BuildTapHint(hud, cards.GetComponent<UpgradeHelp>()!.mPanel!.gameObject);
        // The feedback effects belong to the interface and live as long as it does, across mine reloads.
        var effects = MineScene.BuildEffectManager(MineRoute.Spawn);
        // BuildTapMark above has put the component on the display; called before it, GetComponent
        // would find nothing and the effects would have no tap mark.
        effects.mTapMark = hud.GetComponent<TapMark>();
        // The money burst shows below the top bar, under the counter, where nothing hides it.
        effects.mGetGoldEffect_At = Widgets.Rect("MoneyBurstAt", hud, new Vector2(0f, 1f), new Vector2(10, 10), new Vector2(120, -300));
        effects.mGetDiamondEffect_At = Widgets.Rect("DiamondBurstAt", hud, new Vector2(0.5f), new Vector2(10, 10));
        if (dev) BuildDevButtons(hud, mainPanel);

        // Also builds the four dialogs the menu opens and sets three of the panel fields of
        // MainUI. They are made before the level-up, mine-complete and settings dialogs, so they
        // come first among the children of the dialog canvas and lie beneath those three.
        var menu = BuildPresentationMenu(hud, dialogs, mainUi);
        mainUi.mLevelUpPanel = BuildLevelUpDialog(dialogs);
        mainUi.mTipPanel = BuildTipDialog(dialogs);
        mainUi.mMainPanel = mainPanel;
        // The settings dialog opens through its own show operation.
        mainUi.mSettingPanel = SettingDialogLayout.Build(dialogs);
        // The second target of this button: BuildTopBar has already bound
        // MainPanel.OnSettingClick. It is added here because the settings panel did not exist
        // while the bar was being built.
        settings.onClick.AddPersistent(mainUi.mSettingPanel, nameof(SettingPanel.ShowPanel));

        // The level-up and mine-complete dialogs are built without a DialogSwitch, so they are
        // listed by hand, as is the settings dialog. The loop below finds the menu's dialogs by
        // their switch, inactive ones included. This must stay after the last dialog is built, or
        // that dialog would not take turns with the rest.
        turns.mDialogs.Add(mainUi.mLevelUpPanel.mAnimator!);
        turns.mDialogs.Add(mainUi.mTipPanel.mAnimator!);
        turns.mDialogs.Add(mainUi.mSettingPanel.mAnimator!);
        foreach (var sw in dialogs.GetComponentsInChildren<DialogSwitch>(includeInactive: true)) turns.mDialogs.Add(sw.mAnimator!);
        return new Parts(mainUi, canvas, dialogCanvas, settings, menu);
    }

    /// <summary>
    /// Returns the settings button as well as the bar, because the caller still has to bind the
    /// settings dialog to it. The bar spans the width with a margin of 12 and is 200 - 12 = 188
    /// high.
    /// </summary>
    static (Button Settings, RectTransform Bar) BuildTopBar(Transform hud, MainPanel panel)
    {
        var bar = Span("TopBar", hud, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(12, -200), new Vector2(-12, -12));
        Panel(bar, Hud, catchesPointer: true);

        Icon("MoneyCoin", bar.transform, IconShape.Coin, 60, Gold, new Vector2(0f, 1f), new Vector2(52, -52));
        // Money and level share the line between the coin and the gear; at ten digits and a four-digit
        // level both give way a little rather than run into each other.
        panel.mMoney = Fitting(Label("Money", bar.transform, "0", 60, Gold, new Vector2(0f, 1f), new Vector2(360, 76), new Vector2(272, -52),
            TextAnchor.MiddleLeft, outline: true));
        panel.mLevel_Now = Fitting(Label("Level", bar.transform, "Level1", 44, Cream, new Vector2(1f, 1f), new Vector2(220, 64), new Vector2(-210, -52),
            TextAnchor.MiddleRight, outline: true));
        // The two limits are the outer edges of the labels. Money is centred at 272 and 360 wide,
        // so it starts at 272 - 180 = 92 from the left; the level is centred 210 from the right
        // and 220 wide, so it ends at 210 - 110 = 100. The coin ends at 82 and the gear button
        // begins 92 from the right, which leaves gaps of 10 and 8. Moving a label means changing
        // these values too.
        panel.mMoney.gameObject.AddComponent<LabelRow>(r =>
        {
            r.mLeft = panel.mMoney;
            r.mRight = panel.mLevel_Now;
            r.mStart = 92f;
            r.mEnd = 100f;
        });
        var settings = Button("SettingsButton", bar.transform, new Vector2(1f, 1f), new Vector2(76, 76), new Vector2(-54, -52), Cream,
            panel, nameof(MainPanel.OnSettingClick));
        Icon("SettingsGear", settings.transform, IconShape.Gear, 52, Brown, new Vector2(0.5f), Vector2.Zero);

        var exp = Widgets.Rect("ExpBar", bar.transform, new Vector2(0.5f, 0f), new Vector2(620, 40), new Vector2(0, 48));
        panel.mSliderObj = exp.gameObject;
        panel.mSlider = Bar(exp, Green, 5f);
        Icon("ExpStar", exp.transform, IconShape.Star, 48, GoldLight, new Vector2(0f, 0.5f), new Vector2(0, 0));

        // Sits at the same place as the experience bar, 48 above the lower edge of the top bar.
        // MainPanel holds both objects, so one can be shown in place of the other; the button
        // starts switched off.
        var levelUp = Button("LevelUpButton", bar.transform, new Vector2(0.5f, 0f), new Vector2(440, 76), new Vector2(0, 48), Gold,
            panel, nameof(MainPanel.OnLevelUpClick), caption: "LEVEL UP!", fontSize: 44);
        panel.mmLevelUpBtn = levelUp.gameObject;
        levelUp.gameObject.SetActive(false);
        return (settings, bar);
    }

    /// <summary>
    /// The strip itself is fixed at 460 by 52, and the grid inside it is 444 by 38 after the
    /// margins. Pointer events pass through the strip, so it does not take taps meant for the mine.
    /// </summary>
    static RectTransform BuildDepositBars(Transform hud, MainPanel panel)
    {
        var strip = Widgets.Rect("MineBars", hud, new Vector2(0.5f, 1f), new Vector2(460, 52), new Vector2(0, -238));
        Panel(strip, Hud, catchesPointer: false);
        var gridRect = Span("MineBarGrid", strip.transform, Vector2.Zero, Vector2.One, new Vector2(8, 7), new Vector2(-8, -7));
        panel.mGrid = gridRect.gameObject.AddComponent<GridLayoutGroup>(g =>
        {
            // A starting size, the one for two bars. CellSizeFor can return null, and Value would
            // then throw, so the count given here must be one it has a size for.
            g.cellSize = MainPanel.CellSizeFor(2)!.Value;
            g.spacing = new Vector2(6, 0);
            g.constraint = GridConstraint.FixedRowCount;
            g.constraintCount = 1;
            g.childAlignment = TextAnchor.MiddleCenter;
        });
        // All slots are made up front. The two lists are filled in step, so one index names the
        // same deposit in both: its object in mMineSliderCount and its fill in mMineSliderValue.
        // At the size given here seven slots and six gaps take 7 × 55 + 6 × 6 = 421, within the
        // 444 of the grid.
        for (var i = 0; i < DepositSlots; i++)
        {
            var slot = Widgets.Rect("MineBar" + (i + 1), gridRect.transform, new Vector2(0f, 1f), new Vector2(55, 38));
            var fill = Bar(slot, Gold, 4f);
            panel.mMineSliderCount.Add(slot.gameObject);
            panel.mMineSliderValue.Add(fill);
        }
        return strip;
    }

    static RectTransform BuildUpgradeCards(Transform hud, MainPanel panel)
    {
        // From 12 to 248 above the lower edge, so the row is 236 high, exactly the height of a
        // card.
        var row = Span("Upgrades", hud, Vector2.Zero, new Vector2(1f, 0f), new Vector2(12, 12), new Vector2(-12, 248));
        var help = row.gameObject.AddComponent<UpgradeHelp>();
        for (var i = 0; i < 3; i++)
        {
            // Cards are 224 wide and 236 apart, which leaves gaps of 12. The centres lie at -236,
            // 0 and 236, so the middle card is centred in the row.
            var card = Widgets.Rect("Upgrade" + i, row.transform, new Vector2(0.5f, 0.5f), new Vector2(224, 236), new Vector2((i - 1) * 236, 0));
            help.mCards.Add(card);
            Panel(card, new Color(Cream.r, Cream.g, Cream.b, 0.94f));
            Icon("Upgrade" + i + "Icon", card.transform, UpgradeIcons[i], 52, Brown, new Vector2(0f, 1f), new Vector2(44, -42));
            Label("Upgrade" + i + "Name", card.transform, UpgradeNames[i], 38, Ink, new Vector2(0f, 1f), new Vector2(140, 52), new Vector2(146, -42),
                TextAnchor.MiddleLeft);
            var level = Fitting(Label("Upgrade" + i + "Level", card.transform, "Level1", 32, Brown, new Vector2(0.5f, 1f), new Vector2(200, 44), new Vector2(0, -104)));

            // The click passes 1, 2 or 3, while the entry for this card in mProp has the index 0,
            // 1 or 2. Keep the offset when cards are added or reordered.
            var buy = Button("Upgrade" + i + "Buy", card.transform, new Vector2(0.5f, 0f), new Vector2(200, 92), new Vector2(0, 60), Color.white,
                panel, nameof(MainPanel.OnPropClick), i + 1);
            // The row's picture shows usable or not; the tint must not fade it further.
            buy.disabledColor = Color.white;
            var picture = buy.GetComponent<Image>()!;
            picture.sprite = CanBuySprite;
            Icon("Upgrade" + i + "Coin", buy.transform, IconShape.Coin, 32, Gold, new Vector2(0f, 0.5f), new Vector2(28, 0));
            // Room for "LevelMax" beside the coin.
            var price = Fitting(Label("Upgrade" + i + "Price", buy.transform, "0", 30, Ink, new Vector2(0.5f, 0.5f), new Vector2(148, 60), new Vector2(24, 0)));
            // The price, level, button and picture of one card go in as a single entry, in card
            // order. The picture is the button's own image, so swapping its sprite between the
            // buyable and the unbuyable one changes the button itself.
            panel.mProp.Add(new MainPanel.Prop { mMoney = price, mLevel = level, mButton = buy, mLevelUpBtn = picture });
            // Filled in step with mCards, so the same index gives a card and its button.
            help.mButtons.Add(buy);
        }

        // What the next level gives, over the card the pointer rests on; it lets taps through to the mine.
        var box = Widgets.Rect("UpgradeHelp", row.transform, new Vector2(0.5f, 1f), new Vector2(460, 64), new Vector2(0, 44));
        // Centred 44 above the row and 64 high, so the box covers 12 to 76 above the cards and
        // hides none of them.
        Panel(box, new Color(Ink.r, Ink.g, Ink.b, 0.86f), catchesPointer: false);
        help.mPanel = box;
        help.mText = Fitting(Label(Span("UpgradeHelpText", box.transform, Vector2.Zero, Vector2.One, new Vector2(14, 4), new Vector2(-14, -4)),
            "", 30, GoldLight));
        // Starts hidden. UpgradeHelp sits on the row rather than on the box, so switching the box
        // off leaves it active.
        box.gameObject.SetActive(false);
        return row;
    }

    /// <summary>
    /// For a new player, until the first tap: the floor is for tapping. It sits where the card help does,
    /// just above the cards and clear of the trip popup, and gives way while the help shows.
    /// </summary>
    static void BuildTapHint(Transform hud, GameObject help)
    {
        // The same band as the card help: the row's upper edge at 248 plus 44 gives 292, and both
        // are 64 high, so each covers 260 to 324. That is why only one of them may show at a time;
        // if one moves, move the other.
        var hint = Widgets.Rect("TapHint", hud, new Vector2(0.5f, 0f), new Vector2(640, 64), new Vector2(0, 292));
        Panel(hint, new Color(Ink.r, Ink.g, Ink.b, 0.78f), catchesPointer: false);
        Fitting(Label(Span("TapHintText", hint.transform, Vector2.Zero, Vector2.One, new Vector2(16, 4), new Vector2(-16, -4)),
            TapHint.Line, 32, Cream));
        // The component goes on the display and not on the hint, so it stays active while the hint
        // is switched off.
        hud.gameObject.AddComponent<TapHint>(t =>
        {
            t.mHint = hint.gameObject;
            t.mGiveWayTo = help;
        });
    }

    /// <summary>While a tap boost runs, "x1.9" pulses under the deposit bars: the crew is faster for that second.</summary>
    static void BuildBoostBadge(Transform hud)
    {
        // The upper edge lies at 318 - 42 = 276, which is 12 below the deposit strip that ends at
        // 264. The left edge lies at 126 - 110 = 16.
        var badge = Widgets.Rect("BoostBadge", hud, new Vector2(0f, 1f), new Vector2(220, 84), new Vector2(126, -318));
        badge.gameObject.AddComponent<CanvasGroup>();
        Panel(badge, new Color(Ink.r, Ink.g, Ink.b, 0.78f), catchesPointer: false);
        Icon("BoostArrow", badge.transform, IconShape.ArrowUp, 48, GoldLight, new Vector2(0f, 0.5f), new Vector2(44, 0));
        var text = Label("BoostText", badge.transform, "x1.9", 52, GoldLight, new Vector2(0.5f), new Vector2(140, 80), new Vector2(28, 0), outline: true);
        // The panel lets the pointer through, but the label would still catch it; with this off
        // too, taps on the badge text can reach the mine.
        text.raycastTarget = false;
        // On the display for the same reason as the tap hint: the badge is switched off just
        // below, and its driver must not go with it.
        hud.gameObject.AddComponent<BoostBadge>(b =>
        {
            b.mBadge = badge;
            b.mText = text;
        });
        badge.gameObject.SetActive(false);
    }

    /// <summary>A gold ring that opens and fades where the player tapped the mine.</summary>
    static void BuildTapMark(Transform hud)
    {
        var ring = Widgets.Rect("TapMark", hud, new Vector2(0f, 0f), new Vector2(150, 150));
        // Lets the ring and the dot inside it fade together through a single alpha value.
        ring.gameObject.AddComponent<CanvasGroup>();
        // A corner radius of half the side turns the rounded square into a circle: 75 of 150 for
        // the ring and 20 of 40 for the dot. Resizing either one means changing its radius too.
        Picture(ring, Sprite.RoundedRect("TapRing", 150, 150, 75, new Color(1f, 0.92f, 0.55f, 0.25f), GoldLight, 9), Color.white, ImageType.Simple);
        Picture(Widgets.Rect("TapDot", ring.transform, new Vector2(0.5f), new Vector2(40, 40)),
            Sprite.RoundedRect("TapDot", 40, 40, 20, GoldLight, Ink, 3), Color.white, ImageType.Simple);
        hud.gameObject.AddComponent<TapMark>(t => t.mRing = ring);
        ring.gameObject.SetActive(false);
    }

    /// <summary>
    /// The money button calls MainPanel, while the other two call the DevButtons component, which
    /// is therefore added before them. Buttons are 80 high and 100 apart, so the third ends at 240
    /// + 40 = 280, the height of the column.
    /// </summary>
    static void BuildDevButtons(Transform hud, MainPanel panel)
    {
        var column = Widgets.Rect("DevButtons", hud, new Vector2(0f, 0.5f), new Vector2(150, 280), new Vector2(87, 40));
        var crew = column.gameObject.AddComponent<DevButtons>();
        Button("DevAddMoney", column.transform, new Vector2(0.5f, 1f), new Vector2(150, 80), new Vector2(0, -40), Cream,
            panel, nameof(MainPanel.AddMoney), caption: "+10M", fontSize: 32);
        Button("DevAddWorker", column.transform, new Vector2(0.5f, 1f), new Vector2(150, 80), new Vector2(0, -140), Cream,
            crew, nameof(DevButtons.OnClickWorker), caption: "+Miner", fontSize: 32);
        Button("DevNextTool", column.transform, new Vector2(0.5f, 1f), new Vector2(150, 80), new Vector2(0, -240), Cream,
            crew, nameof(DevButtons.OnClickAni), caption: "Tool", fontSize: 32);
    }

    /// <summary>
    /// The dialogs come first because the menu entries bind to their switches. The missions dialog
    /// returns only a switch and sets no field of MainUI.
    /// </summary>
    static GameObject BuildPresentationMenu(Transform hud, Transform dialogs, MainUI mainUi)
    {
        var fast = BuildFastForwardDialog(dialogs);
        var back = BuildBackDialog(dialogs);
        var daily = BuildDailyRewardDialog(dialogs);
        var missions = BuildMissionsDialog(dialogs);
        mainUi.mFastForwardPanel = fast.panel;
        mainUi.mBackPanel = back.panel;
        mainUi.mDailyRewardPanel = daily.panel;

        var menuRoot = Widgets.Rect("PresentationMenu", hud, new Vector2(1f, 1f), new Vector2(84, 84), new Vector2(-54, -262));
        var toggle = menuRoot.gameObject.AddComponent<MenuToggle>();
        var more = Button("MenuButton", menuRoot.transform, new Vector2(0.5f), new Vector2(84, 84), Vector2.Zero, Cream,
            toggle, nameof(MenuToggle.Toggle));
        Icon("MenuStar", more.transform, IconShape.Star, 54, Gold, new Vector2(0.5f), Vector2.Zero);

        // Hangs from the lower right corner of the menu button: half its width of 260 is 130, so
        // the right edges line up, and the upper edge lies at -168 + 158 = -10, just below the
        // button.
        var list = Widgets.Rect("MenuList", menuRoot.transform, new Vector2(1f, 0f), new Vector2(260, 316), new Vector2(-130, -168));
        Panel(list, Hud);
        toggle.mList = list.gameObject;
        (string caption, DialogSwitch dialog)[] entries =
            [("Time jump", fast.dialog), ("Welcome back", back.dialog), ("Daily gift", daily.dialog), ("Missions", missions)];
        // Entries are 64 high and 76 apart. The first starts 44 - 32 = 12 below the top of the
        // list, and the fourth ends at 44 + 3 × 76 + 32 = 304, which leaves 12 of the 316. A fifth
        // entry needs a list 76 higher, with its centre moved down by 38.
        for (var i = 0; i < entries.Length; i++)
        {
            // The object name comes from the caption without its spaces, so "Time jump" becomes
            // "MenuTimejump". Rewording a caption therefore renames the object.
            var b = Button("Menu" + entries[i].caption.Replace(" ", ""), list.transform, new Vector2(0.5f, 1f), new Vector2(236, 64),
                new Vector2(0, -44 - i * 76), Cream, entries[i].dialog, nameof(DialogSwitch.Open), caption: entries[i].caption, fontSize: 30);
            // Opening a dialog also folds the menu away.
            b.onClick.AddPersistent(toggle, nameof(MenuToggle.CloseList));
        }
        // Only the list is switched off; MenuToggle sits on the menu root, which stays active and
        // can show it again.
        list.gameObject.SetActive(false);
        return menuRoot.gameObject;
    }

    static LevelUpPanel BuildLevelUpDialog(Transform root)
    {
        // Dialog returns the outer object, the panel and the animator. In each of these builders
        // the behaviour goes on the outer object and the visible parts go under the panel.
        var (dialog, panel, animator) = Dialog("LevelUpDialog", root, new Vector2(600, 560));
        var levelUp = dialog.AddComponent<LevelUpPanel>(p => p.mAnimator = animator);
        Label("LevelUpTitle", panel.transform, "Level up!", 72, Gold, new Vector2(0.5f, 1f), new Vector2(560, 100), new Vector2(0, -78), outline: true);
        Label("LevelUpReward", panel.transform, "Reward", 34, Brown, new Vector2(0.5f, 1f), new Vector2(400, 50), new Vector2(0, -160));
        // The coin goes just before the amount, and the two stay centred together however long the amount is.
        var coin = Icon("LevelUpCoin", panel.transform, IconShape.Coin, 84, Gold, new Vector2(0.5f, 0.5f), new Vector2(-170, 30));
        levelUp.mGetMoney = Fitting(Label("LevelUpMoney", panel.transform, "+0", 84, Ink, new Vector2(0.5f, 0.5f), new Vector2(440, 110), new Vector2(48, 30)));
        coin.gameObject.AddComponent<IconBeside>(b =>
        {
            b.mText = levelUp.mGetMoney;
            b.mIcon = coin.rectTransform;
        });
        // Unlike the menu's dialogs, this one has no DialogSwitch. Both buttons are bound here to
        // LevelUpPanel alone, so closing the dialog is left to it.
        Button("LevelUpTake", panel.transform, new Vector2(0.5f, 0f), new Vector2(240, 110), new Vector2(-136, 90), Cream,
            levelUp, nameof(LevelUpPanel.OnCloseClick), caption: "Take", fontSize: 44);
        Button("LevelUpTakeX3", panel.transform, new Vector2(0.5f, 0f), new Vector2(240, 110), new Vector2(136, 90), Gold,
            levelUp, nameof(LevelUpPanel.OnGetX3Click), caption: "Take x3", fontSize: 44);
        return levelUp;
    }

    static TipPanel BuildTipDialog(Transform root)
    {
        var (dialog, panel, animator) = Dialog("TipDialog", root, new Vector2(620, 620));
        var tip = dialog.AddComponent<TipPanel>(p => p.mAnimator = animator);
        Label("TipTitle", panel.transform, "Mine cleared!", 64, Gold, new Vector2(0.5f, 1f), new Vector2(580, 96), new Vector2(0, -76), outline: true);
        Icon("TipStar", panel.transform, IconShape.Star, 96, Gold, new Vector2(0.5f, 1f), new Vector2(0, -190));
        // The game writes the message in one line; a copy broken to the panel's width is what shows.
        var source = Label("TipText", panel.transform, "", 30, Color.clear, new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        var shown = Label("TipTextShown", panel.transform, "", 34, Ink, new Vector2(0.5f, 0.5f), new Vector2(540, 200), new Vector2(0, -40), bold: false);
        // Two labels share the work: the source is transparent and takes the text, and the target
        // shows it wrapped. The wrap width of 520 stays inside the 540 of the visible label, which
        // leaves 20 to spare.
        source.gameObject.AddComponent<WrappedLabel>(w =>
        {
            w.mSource = source;
            w.mTarget = shown;
            w.mWidth = 520f;
        });
        // TipPanel must get the source and not the visible label. Text written straight to the
        // visible one would bypass the wrapping.
        tip.mText = source;
        Button("TipButton", panel.transform, new Vector2(0.5f, 0f), new Vector2(360, 110), new Vector2(0, 90), Gold,
            tip, nameof(TipPanel.OnBtnClick), caption: "Next mine", fontSize: 44);
        return tip;
    }

    static (FastForwardPanel panel, DialogSwitch dialog) BuildFastForwardDialog(Transform root)
    {
        // The count starts when the dialog has popped in.
        var (dialog, panel, animator) = Dialog("FastForwardDialog", root, new Vector2(600, 600), showEndEvent: nameof(FastForwardPanel.AniShow));
        var sw = dialog.AddComponent<DialogSwitch>(s => s.mAnimator = animator);
        Label("FastForwardTitle", panel.transform, "Time jump", 64, Gold, new Vector2(0.5f, 1f), new Vector2(520, 96), new Vector2(0, -76), outline: true);
        var counter = Widgets.Rect("FastForwardCounter", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(520, 220), new Vector2(0, 20));
        counter.gameObject.AddComponent<CanvasGroup>();
        Panel(counter, new Color(1f, 1f, 1f, 0.6f), catchesPointer: false);
        var time = Label("FastForwardTime", counter.transform, "23:12:54", 72, Ink, new Vector2(0.5f, 1f), new Vector2(480, 96), new Vector2(0, -62));
        Icon("FastForwardCoin", counter.transform, IconShape.Coin, 64, Gold, new Vector2(0.5f, 0f), new Vector2(-110, 58));
        var money = Label("FastForwardMoney", counter.transform, "2", 64, Ink, new Vector2(0.5f, 0f), new Vector2(240, 80), new Vector2(40, 58));
        // The path spells out object names below the dialog, so renaming the dialog or the counter
        // means changing it here, or the animation no longer finds its target.
        var counting = CountingAnimator(dialog, "FastForwardDialogPanel/FastForwardCounter");
        // Holds two animators with separate tasks: the first pops the whole dialog in and out, the
        // second runs only the counter. AniShow, called when the dialog has appeared, is the link
        // between them.
        var fast = dialog.AddComponent<FastForwardPanel>(p =>
        {
            p.mAnimator = animator;
            p.mAnimator2 = counting;
            p.mTime = time;
            p.mMoney = money;
        });
        var great = Button("FastForwardGreat", panel.transform, new Vector2(0.5f, 0f), new Vector2(300, 104), new Vector2(0, 84), Gold,
            fast, nameof(FastForwardPanel.OnGreatClick), caption: "Great!", fontSize: 44);
        // The button's effect plays, then the dialog goes, as a player expects of it.
        great.onClick.AddPersistent(sw, nameof(DialogSwitch.Close));
        CloseButton(panel, sw);
        return (fast, sw);
    }

    /// <summary>The counting display: pops in, holds while the numbers run, and asks to be hidden at the end.</summary>
    static Animator CountingAnimator(GameObject dialog, string path)
    {
        // Clip length, last keyframes and the AniEnd event all use this value, so changing it
        // moves them together. It must stay above 0.3, the time of the last keyframe before the
        // hold.
        const float hold = 1.8f;
        // The counter grows from 0.8 past its full size to 1.08 at 0.2 seconds and settles at 1 by
        // 0.3. Its alpha reaches 1 at 0.2 seconds, and then both channels stay level until the
        // event fires.
        var show = new AnimationClip(DialogAnimation.Show, hold)
            .AddChannel(path, ChannelProperty.LocalScale, Interpolation.Smooth,
                new Keyframe(0f, new Vector3(0.8f)), new Keyframe(0.2f, new Vector3(1.08f)), new Keyframe(0.3f, Vector3.One), new Keyframe(hold, Vector3.One))
            .AddChannel(path, ChannelProperty.Alpha, Interpolation.Linear,
                new Keyframe(0f, 0f), new Keyframe(0.2f, 1f), new Keyframe(hold, 1f))
            .AddEvent(hold, nameof(FastForwardPanel.AniEnd));
        // Ends at an alpha of 0.35 and not 0, so the counter is dimmed but can still be read after
        // it has been hidden.
        var hide = new AnimationClip(DialogAnimation.Hide, 0.4f)
            .AddChannel(path, ChannelProperty.Alpha, Interpolation.Linear, new Keyframe(0f, 1f), new Keyframe(0.4f, 0.35f));
        // The states carry the shared Show and Hide names. No transitions are added here, so
        // moving from one to the other has to be asked for by name.
        var controller = new AnimatorController("Counting").AddState(DialogAnimation.Show, show).AddState(DialogAnimation.Hide, hide);
        return dialog.AddComponent<Animator>(a => a.controller = controller);
    }

    static (BackPanel panel, DialogSwitch dialog) BuildBackDialog(Transform root)
    {
        var (dialog, panel, animator) = Dialog("BackDialog", root, new Vector2(600, 520));
        var sw = dialog.AddComponent<DialogSwitch>(s => s.mAnimator = animator);
        // Shares its animator with the DialogSwitch above, so both act on the same pop-in and
        // pop-out.
        var back = dialog.AddComponent<BackPanel>(p => p.mAnimator = animator);
        Label("BackTitle", panel.transform, "Welcome back!", 60, Gold, new Vector2(0.5f, 1f), new Vector2(520, 96), new Vector2(0, -76), outline: true);
        Label("BackText", panel.transform, "Your miners kept digging.", 34, Ink, new Vector2(0.5f, 0.5f), new Vector2(540, 60), new Vector2(0, 40), bold: false);
        var take = Button("BackTakeX3", panel.transform, new Vector2(0.5f, 0f), new Vector2(300, 104), new Vector2(0, 84), Gold,
            back, nameof(BackPanel.OnGetX3Click), caption: "Take x3", fontSize: 44);
        // Added after the click on BackPanel that Button has already bound, so the reward is
        // handled before the dialog closes.
        take.onClick.AddPersistent(sw, nameof(DialogSwitch.Close));
        CloseButton(panel, sw);
        return (back, sw);
    }

    static (DailyRewardPanel panel, DialogSwitch dialog) BuildDailyRewardDialog(Transform root)
    {
        var (dialog, panel, animator) = Dialog("DailyRewardDialog", root, new Vector2(600, 520));
        var sw = dialog.AddComponent<DialogSwitch>(s => s.mAnimator = animator);
        var daily = dialog.AddComponent<DailyRewardPanel>(p => p.mAnimator = animator);
        Label("DailyTitle", panel.transform, "Daily gift", 64, Gold, new Vector2(0.5f, 1f), new Vector2(520, 96), new Vector2(0, -76), outline: true);
        Icon("DailyDiamond", panel.transform, IconShape.Diamond, 120, Color.FromHex("#5BC8F0"), new Vector2(0.5f, 0.5f), new Vector2(0, 30));
        var claim = Button("DailyClaim", panel.transform, new Vector2(0.5f, 0f), new Vector2(300, 104), new Vector2(0, 84), Gold,
            daily, nameof(DailyRewardPanel.OnClick), caption: "Claim", fontSize: 44);
        // The same order as in the welcome-back dialog: DailyRewardPanel.OnClick is bound first
        // and closing second.
        claim.onClick.AddPersistent(sw, nameof(DialogSwitch.Close));
        CloseButton(panel, sw);
        return (daily, sw);
    }

    /// <summary>
    /// Returns the switch alone, since opening and closing are all the menu needs from this dialog.
    /// MissionsPanel is given no animator, unlike the panels of the other dialogs.
    /// </summary>
    static DialogSwitch BuildMissionsDialog(Transform root)
    {
        var (dialog, panel, animator) = Dialog("MissionsDialog", root, new Vector2(600, 440));
        var sw = dialog.AddComponent<DialogSwitch>(s => s.mAnimator = animator);
        dialog.AddComponent<MissionsPanel>();
        Label("MissionsTitle", panel.transform, "Missions", 64, Gold, new Vector2(0.5f, 1f), new Vector2(520, 96), new Vector2(0, -76), outline: true);
        Label("MissionsText", panel.transform, "Coming soon.", 38, Ink, new Vector2(0.5f, 0.5f), new Vector2(520, 60), new Vector2(0, -20), bold: false);
        CloseButton(panel, sw);
        return sw;
    }
}
