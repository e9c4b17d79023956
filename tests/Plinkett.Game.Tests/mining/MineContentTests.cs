/*
 * Plays the real mine content in a headless host and checks what comes of it: ten minutes of
 * unattended digging, the templates of each mine, the camera's framing, the miner template and the
 * bought-miner icon. Each test starts its own game, through `StartGame` or `ActorMine.Start`, and
 * then reads the scene through the managers' static `mInstance` fields. Those statics are shared
 * by the whole process, so a game is disposed before the next one starts. `FreeBand` measures the
 * rows between the interface bars, which the framing test uses as its limits.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Actors;
using Plinkett.Game.Config;
using Plinkett.Game.Content;
using Plinkett.Game.Mining;
using Plinkett.Game.UI;

namespace Plinkett.Game.Tests;

/// <summary>The real mine content, started the way the program starts it and left to play by itself.</summary>
public sealed class MineContentTests
{
    /// <summary>What one miner did over the run.</summary>
    sealed class Watch
    {
        public bool Dug;
        public bool DugFromSide;
        public bool DugFromBack;
        /// <summary>
        /// -1 means the miner was not in its side approach at the last sample; otherwise this is
        /// the game time at which the current approach was first seen.
        /// </summary>
        public double LrSince = -1;
        public double LongestLr;
        /// <summary>
        /// Measured in three dimensions to the target's own transform, while `FurthestFromOre` is
        /// measured flat to its ore object. The two have separate limits.
        /// </summary>
        public float WorstDigDistance;
        public float FurthestFromOre;
    }

    static LaunchHost StartGame(string? dataDir = null)
    {
        // The host comes first because the scene is registered on it, and registration comes
        // before the run that ends in the mine. The caller owns the returned host and must dispose
        // it.
        var game = new LaunchHost(dataDir);
        MineScene.Register(game.Harness.Host.Scenes);
        game.RunUntilMine();
        return game;
    }

    [Fact]
    public void Ten_game_minutes_of_the_real_mine_earn_level_and_clear_deposits_with_every_miner_digging()
    {
        using var game = StartGame();
        var watches = new Dictionary<WorkerItem, Watch>();
        var start = Time.time;
        var deposits = 0;
        Box? lastBox = null;

        // The condition doubles as the sampler: each call records the deposit and the crew's
        // state, and only its last line decides whether to stop. Within 40,000 frames, 600 s are
        // reached only if a frame averages at least 0.015 s; at 1/60 s it takes 36,000.
        game.Harness.RunUntil(() =>
        {
            var wm = WorkerManager.mInstance!;
            // Counts a deposit once, when its box first differs from the last one seen. A null
            // between two deposits leaves `lastBox` alone, so the same box showing again is not
            // counted twice.
            if (wm.mAllMineral != null && wm.mAllMineral != lastBox)
            {
                lastBox = wm.mAllMineral;
                deposits++;
            }
            foreach (var w in wm.mWorkerList)
            {
                // Miners can join during the run, so each gets its record at the first sample that
                // finds it in the crew.
                if (!watches.TryGetValue(w, out var watch)) watches[w] = watch = new Watch();
                if (w.LR)
                {
                    // The start is kept while `LR` stays true, so a miner first seen in it at 12.0
                    // s and still there at 15.5 s has a stretch of 3.5 s. Leaving resets the start
                    // but keeps the longest stretch.
                    if (watch.LrSince < 0) watch.LrSince = Time.time;
                    watch.LongestLr = Math.Max(watch.LongestLr, Time.time - watch.LrSince);
                }
                else
                {
                    watch.LrSince = -1;
                }
                // The pattern only rules out a null reference; a target whose engine object is
                // destroyed can still be referenced, hence the second test before its transform is
                // read.
                if (w.IsStart && w.mTarget is { } target && !target.IsDestroyed)
                {
                    watch.Dug = true;
                    if (target.LeftOrRight) watch.DugFromSide = true;
                    else watch.DugFromBack = true;
                    // Flat distance from the miner to the centre of the ore it swings at.
                    var ore = target.mMineral!.transform.position;
                    // Only X and Z count, so the height of the ore above the miner's feet does not
                    // add to the distance.
                    var d = Vector2.Distance(new Vector2(w.transform.position.X, w.transform.position.Z), new Vector2(ore.X, ore.Z));
                    watch.FurthestFromOre = Math.Max(watch.FurthestFromOre, d);
                    watch.WorstDigDistance = Math.Max(watch.WorstDigDistance, Vector3.Distance(w.transform.position, target.transform.position));
                }
            }
            return Time.time - start >= 600f;
        }, maxFrames: 40_000, what: "ten game minutes");

        Assert.Empty(game.Harness.Errors);
        Assert.Empty(game.UnexpectedWarnings);
        Assert.True(int.Parse(game.Value("Account.Money")) > 10_000, "money " + game.Value("Account.Money"));
        // Either figure is enough: a crew that has reached level 2 passes even when its current
        // experience is low.
        Assert.True(int.Parse(game.Value("Account.ExpNow")) > 10_000 || int.Parse(game.Value("Account.Level")) > 1, "experience " + game.Value("Account.ExpNow"));
        // The first deposit is the one built at the start; a second one means the first was cleared.
        Assert.True(deposits >= 2 || int.Parse(game.Value("Account.MineNumber")) >= 1, $"deposits seen {deposits}, record {game.Value("Account.MineNumber")}");

        var crew = WorkerManager.mInstance!.mWorkerList;
        Assert.True(crew.Count >= 2, "crew " + crew.Count);
        foreach (var w in crew)
        {
            // The lookup throws for a miner without a record. The sampler went through the crew on
            // its last call too, the one that ended the run, so the list read here is covered.
            var watch = watches[w];
            Assert.True(watch.Dug, $"{w.name} never dug");
            Assert.True(watch.LongestLr < 10, $"{w.name} stayed in its side approach for {watch.LongestLr:0.0} s");
            // Digging starts within reach: at most 7 from the target, and the ore itself close in front of the tool.
            Assert.True(watch.WorstDigDistance <= 7.6f, $"{w.name} dug from {watch.WorstDigDistance:0.00}");
            Assert.True(watch.FurthestFromOre <= 6.5f, $"{w.name} swung at ore {watch.FurthestFromOre:0.00} away");
        }
        // Asked of the crew as a whole: one miner may have worked from one side only, but both
        // ways of digging must have occurred.
        Assert.Contains(watches.Values, w => w.DugFromSide);
        Assert.Contains(watches.Values, w => w.DugFromBack);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_mine_has_a_deposit_the_tables_know(int mine)
    {
        using var game = StartGame();
        var scen = ScenManager.mInstance!;
        var config = ConfigManager.mInstance!;
        Assert.Equal(MineLayouts.MineCount, scen.mAllScene.Count);
        Assert.Equal(MineLayouts.MineCount, scen.mAllMine.Count);
        // Reads the template, not the deposit in play, so any mine can be checked from the one
        // scene that was started.
        var box = scen.Templates(mine).Deposit;
        var targets = box.mAllMineral;
        var row = config.mMineNum[mine];
        Assert.InRange(row.Num, 2, 7);
        Assert.Equal(row.MineralNum_01, targets.Count);
        Assert.True(targets.Count >= 5);
        Assert.Contains(targets, t => t.IsBig);
        Assert.Contains(targets, t => t.GoldOrClod);
        Assert.Contains(targets, t => !t.GoldOrClod);
        Assert.Contains(targets, t => t.LeftOrRight);
        Assert.Contains(targets, t => !t.LeftOrRight);
        // A new deposit must offer a hand-out to every miner of the biggest crew.
        var handOuts = targets.Sum(t => t.IsBig ? 8 : 1);
        // A big target counts as eight places and any other as one: five targets with one big
        // among them offer 8 + 4 = 12. With fewer places than the largest `CrewSize`, some miners
        // would have nothing to be sent to.
        Assert.True(handOuts >= config.mProp.Max(p => p.CrewSize), "hand-outs " + handOuts);
        foreach (var t in targets)
        {
            // Each target finds its table row by ID, so an ID without a row fails here.
            Assert.Contains(config.mMineStae, r => r.MineID == t.ID);
            Assert.Equal(Layers.NameToLayer("Mineral"), t.mMineral!.layer);
            Assert.NotNull(t.mMineral.GetComponent<BoxCollider>());
            Assert.NotNull(t.GetComponent<Rigidbody>());
            Assert.True(t.mAnimator!.HasState("Rock"));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(9)]
    public void A_mine_scene_holds_its_own_mines_templates_only_and_makes_another_when_asked(int sceneNow)
    {
        using var game = ActorMine.Start(sceneNow);
        game.Harness.Frames(2);
        var scen = ScenManager.mInstance!;
        // Records beyond the last mine play mine 4, so the case 9 must give the same scene as 4.
        var played = Math.Min(sceneNow, 4);
        Assert.Equal(MineLayouts.MineCount, scen.mAllScene.Count);
        for (var m = 0; m < MineLayouts.MineCount; m++)
        {
            // The lists have a slot for every mine, but only the played one is filled: the others
            // hold a null scenery and an empty deposit list. Code indexing them directly must
            // expect that.
            Assert.Equal(m == played, scen.mAllScene[m] != null);
            Assert.Equal(m == played ? 1 : 0, scen.mAllMine[m].mMine.Count);
        }
        Assert.Equal(MineLayouts.TargetCounts[played], WorkerManager.mInstance!.mAllMineral!.mAllMineral.Count);

        // Asked for another mine, the scene makes its templates, inactive, once.
        var other = (played + 1) % MineLayouts.MineCount;
        // The step to the next mine wraps round to 0, so this asks for one whose slots were just
        // seen empty.
        var (scenery, deposit) = scen.Templates(other);
        Assert.False(scenery.activeSelf);
        Assert.False(deposit.gameObject.activeSelf);
        Assert.Equal("Scenery_" + other, scenery.name);
        Assert.Equal(MineLayouts.TargetCounts[other], deposit.mAllMineral.Count);
        // A second request must hand back the same two objects, not a fresh pair; for the played
        // mine they are the ones already in the lists.
        Assert.Equal((scenery, deposit), scen.Templates(other));
        Assert.Equal((scen.mAllScene[played]!, scen.mAllMine[played].mMine[0]), scen.Templates(played));
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void The_camera_stands_the_same_in_every_mine_and_frames_the_ore_where_the_built_targets_have_it()
    {
        var cameras = new List<(Vector3 Position, Quaternion Rotation)>();
        for (var mine = 0; mine < MineLayouts.MineCount; mine++)
        {
            // Disposed at the end of each round, before the next mine starts. Position and
            // rotation are values, so the copies in `cameras` outlive the game they came from.
            using var game = ActorMine.Start(mine);
            game.Harness.Frames(3);
            var t = ScenManager.mInstance!.MainCamera!.transform;
            cameras.Add((t.position, t.rotation));

            // The framing's ore boxes are the built targets' own, to the bit, in every mine.
            for (var m = 0; m < MineLayouts.MineCount; m++)
            {
                var targets = ScenManager.mInstance.Templates(m).Deposit.mAllMineral;
                Assert.Equal(MineLayouts.TargetCounts[m], targets.Count);
                for (var i = 0; i < targets.Count; i++)
                {
                    var box = targets[i].mMineral!.GetComponent<BoxCollider>()!;
                    // Compared without tolerance. `OreTapBox` goes by index, so its order must
                    // match `mAllMineral`; reordering one alone breaks the framing. The centre is
                    // added to the world position as it is, with no rotation or scale applied.
                    Assert.Equal((targets[i].mMineral!.transform.position + box.center, box.size), MineLayouts.OreTapBox(m, i));
                }
            }
            Assert.Empty(game.Harness.Errors);
        }
        Assert.All(cameras, c => Assert.Equal(cameras[0], c));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Measuring_the_actors_for_the_camera_leaves_the_live_actors_and_the_scene_as_they_were(int mine)
    {
        using var game = ActorMine.Start(mine);
        game.Harness.Frames(2);
        // Measuring must not leave these statics pointing at actors of its own. Managers absent
        // from this mine are compared as well, since null must stay null.
        var before = (TramcarManager.mInstance, DrillCarManager.mInstance, AntManager.mInstance, FoodManager.mInstance);
        var roots = SceneManager.GetSceneByName(MineScene.Name)!.GetRootGameObjects();

        var points = ActorContent.MeasureFramePoints();

        Assert.Equal(before, (TramcarManager.mInstance, DrillCarManager.mInstance, AntManager.mInstance, FoodManager.mInstance));
        Assert.Equal(roots, SceneManager.GetSceneByName(MineScene.Name)!.GetRootGameObjects());
        Assert.Null(GameObject.Find("ActorsAside"));
        // The points the camera is given must equal a fresh measurement, element by element and in
        // the same order.
        Assert.Equal(ActorContent.FramePoints(), points);
        // Every actor is there: the drill car's landing, the ants' round and the tramcars' track.
        Assert.Contains(points, p => p == ActorContent.DrillLandingPoint);
        Assert.True(points.Length > 40, "points " + points.Length);
        // The mine's own actor still runs from its own manager.
        if (mine == ActorContent.TramcarMine) Assert.True(TramcarManager.mInstance!.gameObject.activeInHierarchy);
        if (mine == ActorContent.AntMine) Assert.True(AntManager.mInstance!.gameObject.activeInHierarchy);
        // Lets the game play on afterwards, so that damage which only shows once the actors move
        // is reported as an error.
        ActorMine.Run(game, 20, () => { });
        Assert.Empty(game.Harness.Errors);
    }

    /// <summary>The window rows the interface leaves free for the mine: below the top bar and deposit bars, above the upgrade cards.</summary>
    internal static (float Top, float Bottom) FreeBand()
    {
        // A missing object or component throws with its name, instead of a bare null reference
        // further on.
        Plinkett.Engine.UI.RectTransform Rect(string name) => GameObject.Find(name)?.GetComponent<Plinkett.Engine.UI.RectTransform>() ?? throw new InvalidOperationException(name + " missing");
        // Window rows count downwards, so `yMax` is a bar's lower edge and the larger value is the
        // bar reaching further down. The band ends at `yMin`, the upper edge of the cards.
        var top = MathF.Max(Rect("TopBar").windowRect.yMax, Rect("MineBars").windowRect.yMax);
        var bottom = Rect("Upgrades").windowRect.yMin;
        return (top, bottom);
    }

    [Fact]
    public void The_whole_route_and_every_target_of_every_mine_show_between_the_interface_bars()
    {
        using var game = StartGame();
        game.Harness.Frames(2);
        var camera = ScenManager.mInstance!.MainCamera!;
        // The pixel limits below hold for this window size only. A fifth of 960 is 192, which puts
        // the band near 192 to 768, inside both ranges.
        Assert.Equal((540, 960), (camera.pixelWidth, camera.pixelHeight));
        var (top, bottom) = FreeBand();
        // The interface covers about a fifth of the window at each end; the band must be a real one.
        Assert.InRange(top, 150f, 260f);
        Assert.InRange(bottom, 700f, 820f);

        void OnScreen(string what, Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            // Depth is tested first, because a point behind the camera can still project to
            // coordinates inside the window.
            Assert.True(p.Z > camera.nearClipPlane, what + " is behind the camera");
            Assert.True(p.X >= 0f && p.X <= 540f && p.Y >= top && p.Y <= bottom,
                $"{what} at {world} shows at ({p.X:0}, {p.Y:0}), outside x 0 … 540, y {top:0} … {bottom:0}");
        }

        var wm = WorkerManager.mInstance!;
        for (var i = 0; i < wm.mNavTarget.Count; i++) OnScreen("waypoint " + i, wm.mNavTarget[i].position);
        // Where a miner comes in, and a miner's head as it stands there.
        OnScreen("the entrance", wm.mWorkerPos!.position);
        OnScreen("a miner's head at the entrance", wm.mWorkerPos.position + new Vector3(0f, 7f, 0f));

        for (var m = 0; m < MineLayouts.MineCount; m++)
        {
            // One scene serves for all mines, as the camera stands the same in each.
            var deposit = ScenManager.mInstance.Templates(m).Deposit;
            foreach (var target in deposit.mAllMineral)
            {
                // Every corner of the ore's tap box, so the whole lump is there to tap.
                var ore = target.mMineral!.transform;
                var box = target.mMineral.GetComponent<BoxCollider>()!;
                for (var corner = 0; corner < 8; corner++)
                {
                    // The three bits of `corner` pick the sign on X, Y and Z: corner 5, binary
                    // 101, gives (0.5, -0.5, 0.5) times the box size.
                    var offset = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f) * box.size;
                    OnScreen($"{deposit.name}/{target.name}", ore.position + box.center + offset);
                }
            }
        }
    }

    [Fact]
    public void A_miner_at_the_deposit_reads_at_phone_size()
    {
        using var game = StartGame();
        game.Harness.RunUntil(() => WorkerManager.mInstance!.mWorkerList.Any(w => w.IsStart), 3000, "a miner digging");
        var camera = ScenManager.mInstance!.MainCamera!;
        var miner = WorkerManager.mInstance!.mWorkerList.First(w => w.IsStart);
        // Feet to the top of the helmet, as the window shows them.
        var helmet = miner.GetComponentsInChildren<MeshRenderer>().Where(r => r.gameObject.activeInHierarchy && r.name == "Helmet")
            .Max(r => r.transform.position.Y + r.transform.lossyScale.Y / 2f);
        var feet = camera.WorldToScreenPoint(miner.transform.position);
        // The helmet's height is put over the miner's own X and Z, so a leaning head does not
        // shift the measured point.
        var head = camera.WorldToScreenPoint(new Vector3(miner.transform.position.X, helmet, miner.transform.position.Z));
        // Rows grow downwards, so the feet have the larger Y: feet at 600 and head at 520 make a
        // figure 80 pixels tall.
        Assert.InRange(feet.Y - head.Y, 55f, 110f);
    }

    [Fact]
    public void The_miner_template_has_every_look_tool_clip_and_effect()
    {
        using var game = StartGame();
        var miner = WorkerManager.mInstance!.mWorkerItem!;
        Assert.Equal(4, miner.mAllWorker.Count);
        Assert.Equal(4, miner.mWorker_Skin.Count);
        Assert.Equal(2, miner.mMummy_Skin.Count);
        Assert.NotNull(miner.mWorkerSkin);
        Assert.NotNull(miner.mMummySkin);
        Assert.Equal(8, miner.mProp.Count);
        Assert.Equal(8, miner.mPropAni.Count);
        Assert.All(miner.mPropAni, a => Assert.True(a.HasState("Dig")));
        foreach (var state in new[] { "Walk", "Idle", "Dig1", "Dig2", "Dig3", "Dig4" })
            Assert.True(miner.mAnimator.HasState(state), state);
        var controller = miner.mAnimator.controller!;
        for (var i = 1; i <= 4; i++)
        {
            var clip = controller.GetClip("Dig" + i)!;
            Assert.True(clip.loop);
            // The clip loops, so a doubled event would fire twice in every swing and a missing one
            // never.
            Assert.Single(clip.events, e => e.functionName == "Shake");
            Assert.Single(clip.events, e => e.functionName == "AniEnd");
            var shake = clip.events.First(e => e.functionName == "Shake").time;
            // The swing's strike key is the hit: the arm is at its lowest exactly when Shake fires.
            var arm = clip.channels.First(c => c.path == "Rig/ArmR" && c.property == ChannelProperty.LocalEuler);
            // Key and event times are floats, so they are matched within 0.0001 s.
            Assert.Contains(arm.keys.ToArray(), k => MathF.Abs(k.time - shake) < 1e-4f);
        }
        // Clip events go to the object that carries the animator, so their receiver has to sit on
        // that same object.
        Assert.NotNull(miner.mAnimator.GetComponent<WorkerAni>());
        Assert.NotNull(miner.mHanQiang);
        Assert.NotNull(miner.mJiGuang);
        Assert.NotNull(miner.mJiGuang_02);
        Assert.NotNull(miner.mTuoWei);
        Assert.False(miner.mTuoWei!.activeSelf);
        Assert.NotNull(miner.mProp_Bag);
        Assert.NotNull(miner.mNTT);
        Assert.NotNull(miner.mTuKuai);
        Assert.NotNull(miner.mJinKuai);
        // The clod particles collide with the scene's own floor; the template must be wired to
        // that very transform.
        Assert.Equal(ScenManager.mInstance!.mPlanes, miner.mTuKuai!.collision.GetPlane(0));
        Assert.True(miner.mNavMeshAgent.floorMask != 0);
    }

    [Fact]
    public void A_bought_miner_icon_pops_up_and_removes_itself()
    {
        using var game = StartGame();
        var effects = EffectManager.mInstance!;
        effects.AddWorker();
        effects.AddWorker();
        game.Harness.Frames(2);
        Assert.Equal(2, effects.GetComponentsInChildren<WorkerIcon>().Count);
        // Taken while the icon still exists, since the icons are gone by the end of the test.
        var burst = effects.GetComponentsInChildren<WorkerIcon>()[0].mEffect!;
        game.Harness.RunSeconds(0.4);
        Assert.True(burst.particleCount > 0);
        // By now about 1.9 s have passed since the icons were added, and both must have removed
        // themselves without any call from here.
        game.Harness.RunSeconds(1.5);
        Assert.Empty(effects.GetComponentsInChildren<WorkerIcon>());
        Assert.Empty(game.Harness.Errors);
    }
}
