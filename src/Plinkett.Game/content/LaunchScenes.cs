/*
 * Registers a builder for each scene of the launch and assembles those scenes from game objects in
 * code. Register hands the scene system one lambda per scene name, and the mine adds its own
 * through MineScene. The entry builder makes the objects that outlive it: converters, pacer,
 * loading panel, audio, vibration and online services. The loading and main interface builders add
 * what belongs to their own scene and rely on the entry scene having been built before them.
 * Settings are read from the current GameSession, with GameSettings.Defaults in its place when
 * there is none.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Ads;
using Plinkett.Game.Audio;
using Plinkett.Game.Autoplay;
using Plinkett.Game.Config;
using Plinkett.Game.Data;
using Plinkett.Game.Pacing;
using Plinkett.Game.Startup;
using Plinkett.Game.Telemetry;
using Plinkett.Game.UI;
using Plinkett.Game.Util;
using Plinkett.Game.Util.CaptureTools;
using Plinkett.Sdk.Haptics;

namespace Plinkett.Game.Content;

/// <summary>
/// The scenes of the launch: the entry scene with the objects that live as long as the game, the
/// loading scene, the main interface and the restart scene; the mine registers its own.
/// </summary>
public static class LaunchScenes
{
    public const string Entry = "Entry";

    /// <summary>
    /// The entry and main interface lambdas capture the same options record, so both builders see
    /// one set of choices. Only the main interface builder uses the scene it is passed; the others
    /// discard it.
    /// </summary>
    public static void Register(SceneSystem scenes, GameOptions options)
    {
        scenes.Register(Entry, "Scenes/Entry", _ => BuildEntry(options));
        scenes.Register("LoadGame", "Scenes/LoadGame", _ => BuildLoadGame());
        scenes.Register("MainUI", "Scenes/MainUI", scene => BuildMainUi(scene, options));
        scenes.Register("ReloadTheGame", "Scenes/ReloadTheGame", _ => new GameObject("ReloadTheGame").AddComponent<ReloadTheGame>());
        MineScene.Register(scenes);
    }

    /// <summary>
    /// Everything the loading scene relies on is made here and survives: the record is loaded and the
    /// tables read while this scene is built, before the loading scene starts.
    /// </summary>
    static void BuildEntry(GameOptions options)
    {
        var root = new GameObject("GameRoot");
        root.AddComponent<DonotDestory>();
        root.AddComponent<DataManagerLoader>();
        // The record first: a damaged table then stops start-up with the record untouched on disk.
        var converters = GameTables.AddConverters(root, options.TablesDirectory);
        // Insert at 0 rather than Add: the table converters are already in the list, so appending
        // would put the account last in what ConfigManager receives.
        converters.Insert(0, root.AddComponent<AccountConfig>());
        // AddRange copies the entries, so a converter put into the local list after this line
        // would not reach the manager.
        root.AddComponent<ConfigManager>(c => c.mCSVConverterList.AddRange(converters));

        var pacer = new GameObject("FramePacer");
        pacer.AddComponent<DonotDestory>();
        pacer.AddComponent<ForceRenderRate>(p => p.mFixedSpin = (GameSession.Current?.Settings ?? GameSettings.Defaults).Pacing.FixedSpinSeconds);
        pacer.AddComponent<RestartHotkey>(r => r.restartOnceMineRuns = options.RestartScene);

        BuildLoadingPanel();
        SaveNotice.Build();

        AudioContent.AddAudioManagerLoader();
        AudioContent.AddVibrateManager();
        // The camera is looked up each time the delegate runs, because the entry, loading and main
        // interface scenes each bring their own. A transform held from here would belong to the
        // entry scene's camera. With no main camera the delegate gives null.
        Haptics.Current = new DesktopHaptics(() => Camera.main?.transform);

        // Country lookup and telemetry queue first: the attribution manager starts them both.
        var services = new GameObject("OnlineServices");
        services.AddComponent<DonotDestory>();
        services.AddComponent<NetAddressManager>();
        services.AddComponent<NetMsgManager>();
        services.AddComponent<AttributionManager>();
        services.AddComponent<AdManager>();

        var camera = new GameObject("EntryCamera");
        camera.AddComponent<Camera>(c => c.backgroundColor = LoadingBackground);

        if (options.Trace != null)
        {
            var tracer = new GameObject("PacingTracer");
            tracer.AddComponent<DonotDestory>();
            tracer.AddComponent<PacingTracer>(t => t.Trace = options.Trace);
        }

        // Made last, when the record, the tables, the loading panel and the services that the
        // loading scene relies on already exist.
        new GameObject("StartUp").AddComponent<StartUp>();
    }

    /// <summary>
    /// Shared by the cameras of the entry, loading and main interface scenes and by the backdrop of
    /// the loading panel, so the colour behind stays the same while scenes change.
    /// </summary>
    static readonly Color LoadingBackground = Color.FromHex("#1E1611");

    /// <summary>
    /// The panel has two full-size children: the progress root with title, bar and percentage, and
    /// a black picture made after it. Both are switched off by the end while the panel object stays
    /// active, and LoadingPanel holds the references it needs to bring them back.
    /// </summary>
    static void BuildLoadingPanel()
    {
        var canvasObject = new GameObject("LoadingCanvas");
        canvasObject.AddComponent<DonotDestory>();
        canvasObject.AddComponent<Canvas>(c =>
        {
            // Above MainUiLayout's HudOrder of 10 and DialogOrder of 40, so the loading panel
            // covers both canvases of the main interface.
            c.sortingOrder = 100;
            c.screenMatchMode = ScreenMatchMode.Expand;
        });
        var panelRect = Widgets.Rect("LoadingPanel", canvasObject.transform, new Vector2(0.5f), Vector2.Zero);
        panelRect.Stretch();
        var panel = panelRect.gameObject;

        var progress = Widgets.Rect("ProgressRoot", panel.transform, new Vector2(0.5f), Vector2.Zero);
        progress.Stretch();
        progress.gameObject.AddComponent<Image>(i => i.color = LoadingBackground);
        var title = Widgets.Rect("Title", progress.transform, new Vector2(0.5f, 0.62f), new Vector2(640, 160));
        title.gameObject.AddComponent<Text>(t =>
        {
            t.text = "Plinkett";
            t.fontSize = 120;
            t.bold = true;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = UiKit.Gold;
            t.outlineColor = UiKit.Ink;
            t.outlineWidth = 4;
        });
        var barBack = Widgets.Rect("BarBack", progress.transform, new Vector2(0.5f, 0.3f), new Vector2(560, 56));
        barBack.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.RoundedRect("LoadingBarBack", 560, 56, 28, Color.white, UiKit.Ink, 4);
            i.type = ImageType.Sliced;
            i.color = Color.FromHex("#4A3A2C");
        });
        var bar = Widgets.Rect("Bar", barBack.transform, new Vector2(0.5f), Vector2.Zero);
        // An inset of 6 on each side of the 560 by 56 back leaves 548 by 44, which is the size of
        // the fill sprite below; its corner radius shrinks likewise from 28 to 22. Change these
        // numbers together.
        bar.Stretch(6);
        var barImage = bar.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.RoundedRect("LoadingBarFill", 548, 44, 22, Color.white);
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            i.fillAmount = 0;
            i.color = UiKit.Gold;
        });
        var percent = Widgets.Rect("Percent", progress.transform, new Vector2(0.5f, 0.3f), new Vector2(300, 60), new Vector2(0, -70));
        var percentText = percent.gameObject.AddComponent<Text>(t =>
        {
            t.text = "0%";
            t.fontSize = 40;
            t.bold = true;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.FromHex("#FFF4DD");
        });

        var black = Widgets.Rect("BlackPanel", panel.transform, new Vector2(0.5f), Vector2.Zero);
        black.Stretch();
        var blackImage = black.gameObject.AddComponent<Image>(i => i.color = Color.black);
        black.gameObject.SetActive(false);

        // Added after the children so that its fields can be filled with finished objects.
        panel.AddComponent<LoadingPanel>(p =>
        {
            p.mProgressRoot = progress.gameObject;
            p.mProgressBar = barImage;
            p.mProgressText = percentText;
            p.mBlackPanel = blackImage;
        });
        progress.gameObject.SetActive(false);
    }

    static void BuildLoadGame()
    {
        var driver = new GameObject("LoadGame");
        driver.AddComponent<LoadGame>();
        driver.AddComponent<LoadGameManager>();
        new GameObject("Loaders").AddComponent<ConfigManagerLoader>();
        new GameObject("LoadingCamera").AddComponent<Camera>(c => c.backgroundColor = LoadingBackground);
    }

    static void BuildMainUi(Scene scene, GameOptions options)
    {
        var cameraObject = new GameObject("MainUICamera");
        var camera = cameraObject.AddComponent<Camera>(c => c.backgroundColor = LoadingBackground);
        var parts = MainUiLayout.BuildMainUi(scene, options.Dev, camera);
        var canvas = parts.Canvas.gameObject;
        if (options.Autoplay) canvas.AddComponent<Autoplayer>(a => a.mStyle = options.AutoplayStyle);
        AudioContent.AddMusicChooser(canvas);
        var dialogs = parts.DialogCanvas.gameObject;
        // Every button clicks and taps lightly, as a phone game's do.
        foreach (var layer in new[] { canvas, dialogs })
        {
            // Inactive buttons are included because the menu list and the level-up button are
            // switched off by now. A button that already has an AudioSoundPlay is skipped, so it
            // does not get feedback twice.
            foreach (var button in layer.GetComponentsInChildren<Button>(includeInactive: true))
                if (button.GetComponent<AudioSoundPlay>() == null) SettingDialogLayout.AddButtonFeedback(button);
        }
        // The frame-by-frame capture of the space bar writes a large file every frame it is held:
        // a tool for making pictures, not something a player should hit by accident.
        CaptureToolbox.AddTo(canvas, (GameSession.Current?.Settings ?? GameSettings.Defaults).Capture, withFrameCapture: options.Dev);
        CaptureNotice.Build();
        // Last, so the hidden ad test panel lies over the rest of the interface, dialogs included.
        var adTest = AdTestLayout.Build(dialogs.transform);
        // Needs the ad test panel from the line above, since the keys also take its close button.
        AddDesktopKeys(canvas, parts, adTest);
    }

    /// <summary>Escape, 1, 2, 3 and M, with the close button of every dialog that takes turns.</summary>
    static void AddDesktopKeys(GameObject canvas, MainUiLayout.Parts parts, ADTest adTest)
    {
        var keys = canvas.AddComponent<DesktopKeys>(k =>
        {
            k.mMainPanel = parts.MainUI.mMainPanel;
            k.mSettingPanel = parts.MainUI.mSettingPanel;
            k.mMenu = parts.PresentationMenu.GetComponentInChildren<MenuToggle>(includeInactive: true);
            // The panel may be null; the close button is then not looked up and the key component
            // holds no ad test panel.
            k.mAdTestPanel = adTest.mADTestPanel?.gameObject;
            if (k.mAdTestPanel != null) k.mAdTestClose = DesktopKeys.CloseButtonOf(k.mAdTestPanel);
        });
        var turns = parts.DialogCanvas.GetComponent<DialogTurns>();
        if (turns == null) return;
        // The list holds animators, so the close button is searched for on the object each
        // animator sits on. The layout must have filled the list by now: a dialog added later
        // would get no exit here.
        foreach (var dialog in turns.mDialogs)
            keys.mDialogExits.Add(new DesktopKeys.DialogExit { mDialog = dialog, mClose = DesktopKeys.CloseButtonOf(dialog.gameObject) });
    }
}
