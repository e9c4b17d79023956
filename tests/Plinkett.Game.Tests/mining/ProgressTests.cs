/*
 * Checks what the saved record holds after quits, damaged files and wrong settings. The common
 * pattern is to play in a host on a temporary folder, dispose it as the quit, read the record from
 * disk, and open another host on the same folder to see the game carry on. Values reach the disk
 * when a host is disposed or PlayerRecord is saved and flushed, so tests that read the file while
 * a host is still open flush first. The table and key tests also compare the save files byte by
 * byte to show that a refused start changed nothing.
 */
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Config;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;
using Plinkett.Game.Startup;
using Plinkett.Game.Content;
using Plinkett.Game.UI;

namespace Plinkett.Game.Tests;

/// <summary>
/// The player's progress across quits at awkward moments, damaged tables and hostile folders: each case
/// plays the real game on the virtual clock and reads the record back from disk.
/// </summary>
public sealed class ProgressTests
{
    /// <summary>
    /// Reads the file again at each call, so it shows what was really written and not the record
    /// held in memory.
    /// </summary>
    static DataManager.DataItem OnDisk(string dir) => DataTestHost.ReadSaved(Path.Combine(dir, "Save", "Account.dat"));

    static string Saved(string dir, string key) => InterfaceHost.SavedValue(OnDisk(dir), key);

    static int SavedInt(string dir, string key) => int.Parse(Saved(dir, key), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The frame at which the first deposit of a fresh game turns over, found once.</summary>
    static readonly Lazy<int> FirstTurnover = new(() =>
    {
        // Plays one whole run and counts frames from the moment the mine is reached. The quit test
        // counts from the same moment, so adding an offset to this number lands that many frames
        // before or after the turnover. Lazy keeps the long run from being repeated for each case.
        using var dir = new TempDataDir();
        using var game = new LaunchHost(dir.Path);
        game.RunUntilMine();
        var start = game.Harness.Host.Frames;
        game.Harness.RunUntil(() => PlayerRecord.Int(PlayerRecord.MineNumber) >= 1, 60_000, "the first deposit turning over");
        return game.Harness.Host.Frames - start;
    });

    /// <summary>
    /// Negative offsets quit before the turnover, 0 quits on its frame and positive ones after it,
    /// which covers the pause that follows. With a turnover at frame N, -3 plays N - 3 frames.
    /// </summary>
    [Theory]
    [InlineData(-40)]
    [InlineData(-3)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(60)]
    public void A_quit_at_any_frame_around_a_turnover_goes_on_digging_after_the_restart(int offset)
    {
        var frames = FirstTurnover.Value + offset;
        using var dir = new TempDataDir();
        // The end of this block disposes the host and so stands for the quit; the saved values
        // below must be read after it.
        using (var first = new LaunchHost(dir.Path))
        {
            first.RunUntilMine();
            first.Harness.Frames(frames);
        }
        var money = SavedInt(dir.Path, "Money");
        var deposits = SavedInt(dir.Path, "MineNumber");
        var cleared = SavedInt(dir.Path, "MineralNumber");

        using (var second = new LaunchHost(dir.Path))
        {
            second.RunUntilMine();
            // Long enough for a big target (its hit points start again after a restart) and one more credit.
            second.Harness.RunSeconds(200);
            // A target leaves the queue when a miner takes it, so work still to do is the queue
            // together with the targets the miners hold.
            Assert.NotEmpty(WorkerManager.mInstance!.mTargetList.Concat(WorkerManager.mInstance.mWorkerList.Where(w => w.mTarget != null).Select(w => w.mTarget!)));
        }
        Assert.True(SavedInt(dir.Path, "Money") > money, $"offset {offset}: the money stood still at {money}");
        // Weighs a deposit as 100 targets, because the target count drops back to 0 at a turnover.
        // Going from deposit 0, target 4 to deposit 1, target 0 gives 100 + 0 - 4 = 96, which
        // still counts as progress.
        var progress = (SavedInt(dir.Path, "MineNumber") - deposits) * 100 + SavedInt(dir.Path, "MineralNumber") - cleared;
        Assert.True(progress > 0, $"offset {offset}: the mine did not move on from deposit {deposits}, target {cleared}");
    }

    [Theory]
    [InlineData(5, 1, 2, 0)] // the last target cleared, the turnover not yet saved: the next deposit is built
    [InlineData(5, 2, 3, 0)] // the same at the mine's last deposit: the mine is complete
    [InlineData(0, 3, 3, 0)] // a complete mine (the dialog was open at the quit)
    [InlineData(9, 1, 2, 0)] // past the count
    public void A_record_at_or_past_its_targets_is_carried_on_at_load(int mineral, int mine, int mineAfter, int mineralAfter)
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 0, Record = { ["SceneNow"] = "0", ["MineralNumber"] = mineral.ToString(System.Globalization.CultureInfo.InvariantCulture), ["MineNumber"] = mine.ToString(System.Globalization.CultureInfo.InvariantCulture) } });
        string? finished = null;
        f.Ports.ShowMineFinished = text => finished = text;
        // Replaces the table before the first frame, so the load works with three deposits of five
        // targets. A record of 5 cleared in deposit 1 then becomes deposit 2 with 0 cleared and 5
        // queued; 5 cleared in deposit 2 becomes 3, which completes the mine.
        f.Config.mMineNum.Clear();
        f.Config.mMineNum.Add(new ConfigManager.MineNum { Num = 3, MineralNum_01 = 5, MineralNum_02 = 5, MineralNum_03 = 5 });
        f.Harness.Frame();
        PlayerRecord.Flush();

        Assert.Equal(mineAfter, SavedInt(f.Data.Harness.DataDirectory, "MineNumber"));
        Assert.Equal(mineralAfter, SavedInt(f.Data.Harness.DataDirectory, "MineralNumber"));
        // A complete mine and a mine with work left exclude each other: either the message is
        // shown and the queue is empty, or there is no message and five targets wait.
        var complete = mineAfter >= 3;
        Assert.Equal(complete, finished != null);
        Assert.Equal(complete ? 0 : 5, f.Crew.mTargetList.Count);
    }

    [Fact]
    public void A_quit_with_the_mine_complete_dialog_open_shows_it_again_and_it_moves_the_player_on()
    {
        using var dir = new TempDataDir();
        using (var first = new LaunchHost(dir.Path))
        {
            first.RunUntilMine();
            // As the turnover of the mine's last deposit leaves it, with the dialog open at the quit.
            PlayerRecord.Set(PlayerRecord.MineNumber, ConfigManager.mInstance!.GetMineNum(0).Num);
            PlayerRecord.Set(PlayerRecord.MineralNumber, 0);
            PlayerRecord.Save();
        }
        using var again = new LaunchHost(dir.Path);
        again.RunUntilMine();
        again.Harness.RunSeconds(1);
        var tip = MainUI.mInstance!.mTipPanel!;
        // The dialog must come back from the record alone, since the second host shares nothing
        // with the first but the folder.
        Assert.True(tip.IsEnd);
        Assert.True(InterfaceHost.IsShown(tip.mAnimator!));
        Assert.Empty(WorkerManager.mInstance!.mTargetList);

        tip.OnBtnClick();
        // The button starts a reload that takes further frames, so the test waits for it to end
        // before giving the new mine 20 s to spawn a crew.
        again.Harness.RunUntil(() => !tip.Reloading, 1000, "the mine reload");
        again.Harness.RunSeconds(20);
        PlayerRecord.Flush();
        Assert.Equal("1", Saved(dir.Path, "SceneNow"));
        Assert.NotEmpty(WorkerManager.mInstance!.mWorkerList);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_up_dialog_closed_by_a_quit_opens_again_and_pays_its_reward(bool triple)
    {
        using var dir = new TempDataDir();
        int reward;
        using (var first = new InterfaceHost(dataDirectory: dir.Path))
        {
            first.Set(PlayerRecord.Level, 3);
            first.Set(PlayerRecord.Money, 100);
            // Experience is set to exactly what level 3 asks for, the smallest amount that lets
            // the button level the player up.
            first.Set(PlayerRecord.ExpNow, first.Config.mLevelUp[3].mExp);
            first.Panel.UpdateUI();
            reward = first.Config.mLevelUp[3].mGetMoney;
            first.Click(first.Panel.mmLevelUpBtn!.transform);
            Assert.True(InterfaceHost.IsShown(first.LevelUp.mAnimator!));
        }
        // The level is saved as soon as the dialog opens, while the reward waits for a button. A
        // quit in between therefore leaves level 4 with the old 100, and the next start has to
        // offer the reward again.
        Assert.Equal("4", Saved(dir.Path, "Level"));
        Assert.Equal("100", Saved(dir.Path, "Money"));

        using var again = new InterfaceHost(dataDirectory: dir.Path);
        again.Settle();
        Assert.True(InterfaceHost.IsShown(again.LevelUp.mAnimator!));
        Assert.Equal("+" + reward, again.LevelUp.mGetMoney!.text);
        again.Click(triple ? "LevelUpTakeX3" : "LevelUpTake");
        PlayerRecord.Flush();
        // The plain button adds the reward once and the other adds it three times, on top of the
        // starting 100.
        Assert.Equal(100 + (triple ? 3 : 1) * reward, SavedInt(dir.Path, "Money"));
        Assert.Equal("4", Saved(dir.Path, "Level"));

        // Taken once: a third start shows no dialog and pays nothing more.
        again.Dispose();
        using var third = new InterfaceHost(dataDirectory: dir.Path);
        third.Settle();
        Assert.False(InterfaceHost.IsShown(third.LevelUp.mAnimator!));
        Assert.Equal(100 + (triple ? 3 : 1) * reward, third.Int(PlayerRecord.Money));
    }

    [Fact]
    public void A_purchase_never_takes_more_money_than_there_is()
    {
        using var ui = new InterfaceHost();
        var price = ui.Config.mProp[1].mProp_01_Consume;
        // One coin short must change neither the money nor the prop's level. The exact price
        // further down must be accepted and leave 0, which fixes the limit as inclusive.
        ui.Set(PlayerRecord.Money, price - 1);
        ui.Panel.OnPropClick(1);
        Assert.Equal(price - 1, ui.Int(PlayerRecord.Money));
        Assert.Equal("1", ui.Value(PlayerRecord.PropLevel00));
        ui.Set(PlayerRecord.Money, price);
        ui.Panel.OnPropClick(1);
        PlayerRecord.Flush();
        Assert.Equal(0, SavedInt(ui.Launch.DataDirectory, "Money"));
        Assert.Equal("2", Saved(ui.Launch.DataDirectory, "PropLevel_00"));
    }

    /// <summary>
    /// Each row gives the table, the text to find and its replacement, where "*" replaces the whole
    /// file. The text must occur in the shipped table as written here; if a table is edited without
    /// its row, nothing is damaged and the case fails because start-up succeeds.
    /// </summary>
    public static TheoryData<string, string, string> DamagedTables => new()
    {
        { GameTables.PropFile, "Prop2,2500,1.10,2000,1.06,3500,3", "Prop2,2500,1.10,2000,1.06,3500,-5" },
        { GameTables.PropFile, "Prop2,2500,1.10,2000,1.06,3500,3", "Prop2,0,1.10,2000,1.06,3500,3" },
        { GameTables.PropFile, "Prop2,2500,1.10,2000,1.06,3500,3", "Prop2,2500,1e30,2000,1.06,3500,3" },
        { GameTables.LevelUpFile, "Level2,12500,5000,1000,5000", "Level2,12x500,5000,1000,5000" },
        { GameTables.WorkerSpeedFile, "*", "" },
        { GameTables.MineNumFile, "*", "\u0001\u00ff\u0000binary\u0007" },
        { GameTables.MineStaeFile, "2,8", "2,0" },
    };

    /// <summary>
    /// A table the game cannot use stops start-up with one line naming it (and its line and column when
    /// there is one), and the record from the last run is left exactly as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void A_damaged_table_stops_start_up_and_leaves_the_record_untouched(string table, string find, string replace)
    {
        using var dir = new TempDataDir();
        using (var first = new LaunchHost(dir.Path))
        {
            // A real run first, so that both the record and its backup exist to be compared later.
            first.RunUntilMine();
            first.Harness.RunSeconds(20);
        }
        var record = File.ReadAllBytes(Path.Combine(dir.Path, "Save", "Account.dat"));
        var backup = File.ReadAllBytes(Path.Combine(dir.Path, "Save", "Account.dat.bak"));

        var assets = Path.Combine(dir.Path, "assets");
        // The damage is done to a copy, so the assets other tests use stay as they are.
        CopyTree(Platform.DefaultAssetsDirectory(), assets);
        var file = Path.Combine(assets, table);
        var text = File.ReadAllText(file);
        File.WriteAllText(file, find == "*" ? replace : text.Replace(find, replace, StringComparison.Ordinal));

        var harness = new HostHarness(dir.Path, rethrow: false, configure: o =>
        {
            o.LogToFile = false;
            o.AssetsDirectory = assets;
        });
        TableException stop;
        // The harness is disposed before the files are compared, so a write made during shutdown
        // would be caught as well.
        try
        {
            var game = new PlinkettGame();
            game.Register(harness.Host, Settings.Empty.With(AdTestSettings.Values().Append(("Archive:Key", DataTestHost.TestKey)).ToArray()));
            stop = Assert.Throws<TableException>(() => harness.Host.Scenes.LoadNow(game.FirstScene));
        }
        finally
        {
            harness.Dispose();
        }
        Assert.StartsWith(table + ": ", stop.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', stop.Message);
        Assert.Equal(2, stop.ExitCode);
        Assert.Equal(record, File.ReadAllBytes(Path.Combine(dir.Path, "Save", "Account.dat")));
        Assert.Equal(backup, File.ReadAllBytes(Path.Combine(dir.Path, "Save", "Account.dat.bak")));
        // A file with this ending would mean that the record had been set aside as damaged, though
        // the fault lay in the table.
        Assert.Empty(Directory.GetFiles(Path.Combine(dir.Path, "Save"), "*.damaged-*"));
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The target root gets its own
        // call, which matters when the source has no subfolders and does nothing when the root
        // already exists.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to, StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_key_stops_with_one_line_touching_nothing_and_the_right_key_finds_the_same_player()
    {
        using var dir = new TempDataDir();
        string id, money;
        using (var first = new LaunchHost(dir.Path))
        {
            first.RunUntilMine();
            first.Harness.RunSeconds(30);
            id = first.Value(PlayerRecord.ID);
        }
        money = Saved(dir.Path, "Money");
        var save = Path.Combine(dir.Path, "Save");
        // Keeps the bytes of all files in the save folder, so the check below notices files added,
        // removed or rewritten by the refused start.
        var before = Directory.GetFiles(save).ToDictionary(f => f, File.ReadAllBytes);

        var e = Assert.Throws<ArchiveKeyMismatchException>(() => new LaunchHost(dir.Path, settings: ("Archive:Key", "Wr0ng#Ky")));
        Assert.Equal(2, e.ExitCode);
        // The message may end up in a log or on screen, so it must not repeat the key.
        Assert.DoesNotContain("Wr0ng#Ky", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(save).Order());
        foreach (var (f, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(f));

        using var right = new LaunchHost(dir.Path);
        right.RunUntilMine();
        Assert.Equal(id, right.Value(PlayerRecord.ID));
        Assert.Equal(money, right.Value(PlayerRecord.Money));
    }

    [Fact]
    public void A_folder_in_place_of_the_record_is_damage_and_the_backup_carries_on()
    {
        using var host = new DataTestHost();
        host.LoadRecord();
        // Two saves are needed: the second moves the state with 100 into the backup and leaves 200
        // in the record. Finding 100 later therefore proves that the backup was used.
        host.Manager.AddData(PlayerRecord.Money, "100", "");
        host.Manager.SaveDataItem("Account", "Account.dat");
        host.Manager.AddData(PlayerRecord.Money, "200", "");
        host.Manager.SaveDataItem("Account", "Account.dat");
        // Empties the record in memory, so the value checked below can come only from disk.
        host.Manager.mData.Clear();
        File.Delete(host.AccountPath);
        // Creates a folder at the record's own path, with another inside it so that it is not
        // empty.
        Directory.CreateDirectory(Path.Combine(host.AccountPath, "inside"));

        host.LoadRecord();

        Assert.Equal("100", host.Value(PlayerRecord.Money));
        Assert.True(Directory.Exists(host.AccountPath + ".damaged-1"));
        // The record is a readable file again after the load, rebuilt with the backup's value,
        // while the folder has been moved aside.
        Assert.Equal("100", InterfaceHost.SavedValue(DataManager.ReadArchive(host.AccountPath), "Money"));
    }

    [Fact]
    public void A_record_that_was_not_loaded_is_never_saved()
    {
        using var host = new DataTestHost();
        // LoadRecord is left out on purpose. Saving now could replace a player's real record with
        // this almost empty one, so both calls must write no file and leave a warning.
        host.Manager.AddData(PlayerRecord.Register, "1", "");
        PlayerRecord.Save();
        PlayerRecord.Flush();
        Assert.False(File.Exists(host.AccountPath));
        Assert.Contains(host.Harness.Warnings, w => w.Contains("not loaded", StringComparison.Ordinal));
    }
}
