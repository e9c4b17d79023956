/*
 * Tests the audio manager's pool of effect entries, its music source and the components that feed
 * both. AudioTestHost supplies a running manager; effects go through PlayAudio or the named
 * AudioEffects methods, music through PlayBGM or the track chooser. An effect takes a free entry
 * of mAudioList, holds it for a given number of seconds and frees it when the countdown ends, so
 * the tests advance the host's clock and read the entry's flags. Music has a source of its own,
 * whose pause state follows the music setting. The last test covers the manager's life across
 * scenes.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Audio;
using Plinkett.Game.Content;
using Plinkett.Game.Data;

namespace Plinkett.Game.Tests;

public class AudioManagerTests
{
    /// <summary>
    /// Copies the flags and clip of each entry into value tuples, so a result taken earlier keeps
    /// the old state and can be compared with the pool later.
    /// </summary>
    static (bool InUse, bool Active, bool Playing, AudioClip? Clip)[] PoolState(AudioManager m) =>
        m.mAudioList.Select(e => (e.mIsInUse, e.gameObject.activeSelf, e.mAudioSource!.isPlaying, e.mAudioSource.clip)).ToArray();

    [Fact]
    public void With_sounds_off_an_effect_leaves_the_pool_untouched()
    {
        using var t = new AudioTestHost();
        var coin = AudioTestHost.Clip("coin.wav");
        t.Audio.PlayAudio(coin, Vector3.Zero, "", 3f);
        t.Harness.Frame();
        t.Audio.SetAudioOn(false);
        var before = PoolState(t.Audio);
        var count = t.Audio.mAudioList.Count;
        // Two more requests than the pool has entries: if they still took entries, the pool would
        // have to grow.
        for (var i = 0; i < count + 2; i++) t.Audio.PlayAudio(coin, Vector3.One, "adbtn", 3f);
        Assert.Equal(count, t.Audio.mAudioList.Count);
        Assert.Equal(before, PoolState(t.Audio));
        // The effect started before the switch goes on.
        Assert.True(t.Audio.mAudioList[0].mAudioSource!.isPlaying);
    }

    [Fact]
    public void Effects_in_one_frame_take_separate_entries_and_a_full_pool_grows_by_a_copy_of_the_first()
    {
        using var t = new AudioTestHost();
        var coin = AudioTestHost.Clip("coin.wav");
        var m = t.Audio;
        var size = m.mAudioList.Count;
        Assert.Equal(AudioContent.PoolSize, size);
        // No frame passes between these calls, so PlayAudio has to mark an entry as taken before
        // it returns; otherwise two effects would land on the same one.
        for (var i = 0; i < size; i++) m.PlayAudio(coin, new Vector3(i, 0, 0), "", 3f);
        Assert.All(m.mAudioList, e => Assert.True(e.mIsInUse && e.mAudioSource!.isPlaying));
        Assert.Equal(size, m.mAudioList.Select(e => e.mAudioSource).Distinct().Count());

        var dig = AudioTestHost.Clip("dig_hit.wav");
        m.PlayAudio(dig, new Vector3(5, 6, 7), "", 3f);
        Assert.Equal(size + 1, m.mAudioList.Count);
        var added = m.mAudioList[^1];
        var first = m.mAudioList[0];
        Assert.NotSame(first, added);
        Assert.Same(m.transform, added.transform.parent);
        // Its own source, playing the new clip where it was asked for; the first goes on with its own.
        Assert.Same(added.GetComponent<AudioSource>(), added.mAudioSource);
        // A copy that kept the original's source would play the new clip over the coin sound,
        // which is why the first entry's clip and state are checked again below.
        Assert.NotSame(first.mAudioSource, added.mAudioSource);
        Assert.True(added.mIsInUse);
        Assert.Same(dig, added.mAudioSource!.clip);
        Assert.True(added.mAudioSource.isPlaying);
        Assert.Equal(new Vector3(5, 6, 7), added.transform.position);
        Assert.Same(coin, first.mAudioSource!.clip);
        Assert.True(first.mAudioSource.isPlaying);
    }

    [Fact]
    public void An_effect_is_held_for_its_time_and_then_stopped_and_freed()
    {
        using var t = new AudioTestHost();
        // A clip far longer than the hold: the hold, not the clip, decides.
        var longClip = AudioTestHost.Music("music_caves.wav");
        t.Audio.PlayAudio(longClip, Vector3.Zero, "", 3f);
        var entry = t.Audio.mAudioList[0];
        // 2.9 seconds and then 0.2 more put the checks at 2.9 and 3.1, a tenth on each side of the
        // three-second hold to allow for frame length.
        t.Harness.RunSeconds(2.9);
        Assert.True(entry.mIsInUse);
        Assert.True(entry.mAudioSource!.isPlaying);
        t.Harness.RunSeconds(0.2);
        Assert.False(entry.mIsInUse);
        Assert.False(entry.mAudioSource.isPlaying);
        Assert.False(entry.gameObject.activeSelf);
        // Free again: the next effect takes it instead of growing the pool.
        t.Audio.PlayAudio(AudioTestHost.Clip("coin.wav"), Vector3.Zero, "", 3f);
        Assert.True(entry.mIsInUse);
        Assert.Equal(AudioContent.PoolSize, t.Audio.mAudioList.Count);
    }

    /// <summary>
    /// The name is matched exactly: a change of case or a trailing space gives an effect that plays
    /// once.
    /// </summary>
    [Theory]
    [InlineData("adbtn", true)]
    [InlineData("", false)]
    [InlineData("AdBtn", false)]
    [InlineData("adbtn ", false)]
    public void Only_the_name_adbtn_loops_until_its_time_runs_out(string name, bool loops)
    {
        using var t = new AudioTestHost();
        var coin = AudioTestHost.Clip("coin.wav");
        // The clip has to end before the check at 1.5 seconds, or a sound played once could not be
        // told from a looping one.
        Assert.True(coin.length < 1f);
        t.Audio.PlayAudio(coin, Vector3.Zero, name, 2f);
        var entry = t.Audio.mAudioList[0];
        Assert.Equal(loops, entry.mAudioSource!.loop);
        t.Harness.RunSeconds(1.5);
        Assert.Equal(loops, entry.mAudioSource.isPlaying);
        // Held either way until its time is up.
        Assert.True(entry.mIsInUse);
        // This brings the time to 2.1 seconds, just past the hold of 2, where the looping effect
        // has to stop as well.
        t.Harness.RunSeconds(0.6);
        Assert.False(entry.mAudioSource.isPlaying);
        Assert.False(entry.mIsInUse);
    }

    [Fact]
    public void With_music_off_a_new_track_waits_paused_and_starts_from_its_beginning_when_music_comes_on()
    {
        using var t = new AudioTestHost();
        var bgm = t.Audio.mBGMAudio!;
        var first = AudioTestHost.Music("music_mine.wav");
        t.Audio.PlayBGM(first);
        t.Harness.RunSeconds(2);
        Assert.True(bgm.isPlaying);

        // Music goes off before the second track is given, so PlayBGM has to take the new clip
        // without starting it.
        t.Audio.SetBGMOn(false);
        var second = AudioTestHost.Music("music_caves.wav");
        t.Audio.PlayBGM(second);
        Assert.Same(second, bgm.clip);
        Assert.True(bgm.isPaused);
        t.Harness.RunSeconds(2);
        Assert.False(bgm.isPlaying);
        // Two seconds of waiting must not move the position, or the track would later start
        // partway in.
        Assert.Equal(0f, bgm.time);

        t.Audio.SetBGMOn(true);
        Assert.True(bgm.isPlaying);
        t.Harness.RunSeconds(1);
        // One second of playing counts. Had the two paused seconds been counted too, the time
        // would be near 3.
        Assert.InRange(bgm.time, 0.9f, 1.1f);
        Assert.True(bgm.loop);
    }

    [Fact]
    public void Music_off_pauses_at_once_and_on_resumes_where_it_was()
    {
        using var t = new AudioTestHost();
        var bgm = t.Audio.mBGMAudio!;
        t.Audio.PlayBGM(AudioTestHost.Music("music_mine.wav"));
        t.Harness.RunSeconds(3);
        t.Audio.SetBGMOn(false);
        // The position at the pause, about 3 seconds, is the reference: after two paused seconds
        // and one of playing, the track must stand near 4 and not near 6.
        var at = bgm.time;
        Assert.True(bgm.isPaused);
        t.Harness.RunSeconds(2);
        Assert.Equal(at, bgm.time);
        t.Audio.SetBGMOn(true);
        t.Harness.RunSeconds(1);
        Assert.InRange(bgm.time, at + 0.9f, at + 1.1f);
        // A volume change (the ads' mute) leaves the pause state alone.
        bgm.volume = 0f;
        Assert.True(bgm.isPlaying);
    }

    /// <summary>
    /// Null means that no record is stored for that setting. Both the missing value and the
    /// unreadable maybe leave music on, so on is its default.
    /// </summary>
    [Theory]
    [InlineData("True", "True", true, true)]
    [InlineData("False", "False", false, false)]
    [InlineData("false", "TRUE", false, true)]
    [InlineData(null, "False", true, false)]
    [InlineData("maybe", "False", true, false)]
    public void The_stored_settings_are_read_case_insensitively_and_a_missing_or_bad_one_keeps_its_default(
        string? bgm, string? audio, bool bgmOn, bool audioOn)
    {
        using var t = new AudioTestHost(record: dm =>
        {
            if (bgm != null) dm.AddData(PlayerRecord.BGMOn, bgm, "");
            if (audio != null) dm.AddData(PlayerRecord.AudioOn, audio, "");
        });
        // Music is started before the settings are applied, so that UpdateAudioSetting has a
        // playing track to pause.
        t.Audio.PlayBGM(AudioTestHost.Music("music_mine.wav"));
        t.Audio.UpdateAudioSetting();
        Assert.Equal(bgmOn, t.Audio.mIsBGMOn);
        Assert.Equal(audioOn, t.Audio.mIsAudioOn);
        Assert.Equal(!bgmOn, t.Audio.mBGMAudio!.isPaused);
    }

    [Fact]
    public void The_music_chooser_plays_its_only_track_every_time_and_a_given_track_by_index()
    {
        using var t = new AudioTestHost();
        var mine = AudioTestHost.Music("music_mine.wav");
        var caves = AudioTestHost.Music("music_caves.wav");
        var chooser = new GameObject("Music").AddComponent<AudioBGMChange>(c => c.mBGM = [mine]);
        for (var i = 0; i < 5; i++)
        {
            // Stopping first makes each round prove that the click starts the track again, even
            // though it is the one chosen last time.
            t.Audio.StopPlayBGM();
            chooser.OnClickChangeBGM();
            Assert.Same(mine, t.Audio.mBGMAudio!.clip);
            Assert.True(t.Audio.mBGMAudio.isPlaying);
        }
        chooser.mBGM.Add(caves);
        chooser.OnClickChangeBGMIndex(1);
        Assert.Same(caves, t.Audio.mBGMAudio!.clip);
        // Index 2 is one past the end of a list of two: the request is logged and the current
        // track stays.
        chooser.OnClickChangeBGMIndex(2);
        Assert.Same(caves, t.Audio.mBGMAudio.clip);
        Assert.True(t.Harness.Logged("no track 2"));
    }

    [Fact]
    public void The_music_chooser_picks_both_tracks_over_many_draws_and_plays_when_its_scene_starts()
    {
        using var t = new AudioTestHost();
        var chooser = AudioContent.AddMusicChooser(new GameObject("Music"));
        Assert.Equal(2, chooser.mBGM.Count);
        // Nothing is clicked here; the frame alone lets the chooser start and play a track.
        t.Harness.Frame();
        Assert.True(t.Audio.mBGMAudio!.isPlaying);
        var seen = new HashSet<AudioClip>();
        // The pick is random, so the test relies on numbers: with even odds between two tracks,
        // the chance that forty draws miss one of them is 2 in 2^40.
        for (var i = 0; i < 40; i++)
        {
            chooser.OnClickChangeBGM();
            seen.Add(t.Audio.mBGMAudio.clip!);
        }
        Assert.Equal(chooser.mBGM.ToHashSet(), seen);
    }

    [Fact]
    public void A_button_effect_plays_from_the_button_and_is_held_three_seconds()
    {
        using var t = new AudioTestHost();
        var button = new GameObject("Button");
        button.transform.position = new Vector3(1, 2, 3);
        var play = button.AddComponent<AudioSoundPlay>(p => p.mAudioClip = AudioTestHost.Clip("button.wav"));
        play.OnClickPlay();
        var entry = t.Audio.mAudioList[0];
        Assert.True(entry.mIsInUse);
        // The field counts down the seconds left, and no frame has passed since the click, so it
        // still holds the full 3.
        Assert.Equal(3f, entry.mCurrentTime);
        Assert.Equal(new Vector3(1, 2, 3), entry.transform.position);
        Assert.False(entry.mAudioSource!.loop);
    }

    [Fact]
    public void A_custom_entry_taken_after_its_countdown_can_play_and_comes_back_stopped_under_the_manager()
    {
        using var t = new AudioTestHost();
        // A hold of 0.1 seconds is over by 0.3, which leaves a released and inactive entry for
        // GetCustomAudio to wake up again.
        t.Audio.PlayAudio(AudioTestHost.Clip("coin.wav"), Vector3.Zero, "", 0.1f);
        t.Harness.RunSeconds(0.3);
        var released = t.Audio.mAudioList[0];
        Assert.False(released.gameObject.activeSelf);

        var custom = t.Audio.GetCustomAudio()!;
        Assert.Same(released, custom);
        Assert.True(custom.mIsInUse && custom.gameObject.activeInHierarchy);
        var elsewhere = new GameObject("Holder");
        custom.transform.SetParent(elsewhere.transform);
        custom.mAudioSource!.clip = AudioTestHost.Clip("ad_loop.wav");
        custom.mAudioSource.loop = true;
        // A hundred seconds is far more than the three that pass below, so no countdown can end
        // the sound before it is returned.
        custom.mCurrentTime = 100f;
        custom.mAudioSource.Play();
        t.Harness.RunSeconds(3);
        Assert.True(custom.mAudioSource.isPlaying);

        // The return has to undo what the borrower changed, namely parent, loop and playing state,
        // or the next effect to take this entry would inherit it.
        t.Audio.ReturnAudio(custom);
        Assert.Same(t.Audio.transform, custom.transform.parent);
        Assert.False(custom.mIsInUse);
        Assert.False(custom.mAudioSource.loop);
        Assert.False(custom.mAudioSource.isPlaying);
        Assert.True(custom.enabled && custom.mAudioSource.enabled);
    }

    [Fact]
    public void The_named_effects_play_their_own_clips_for_their_own_length()
    {
        using var t = new AudioTestHost();
        var fx = AudioEffects.Current!;
        var cases = new (Action<Vector3> Play, AudioClip? Clip)[]
        {
            (AudioEffects.PlayDigHit, fx.mDigHit), (AudioEffects.PlayOreToCounter, fx.mOreToCounter),
            (AudioEffects.PlayCredit, fx.mCredit), (AudioEffects.PlayUpgrade, fx.mUpgrade),
            (AudioEffects.PlayLevelUp, fx.mLevelUp), (AudioEffects.PlayMineDone, fx.mMineDone),
        };
        // The clips must all differ, because the loop below finds each effect's entry by its clip.
        Assert.Equal(cases.Length, cases.Select(c => c.Clip).Distinct().Count());
        foreach (var (play, clip) in cases)
        {
            Assert.NotNull(clip);
            play(Vector3.Zero);
            var entry = t.Audio.mAudioList.Last(e => e.mIsInUse && e.mAudioSource!.clip == clip);
            // Read before any frame passes, so the time left is still the full length of the clip.
            Assert.Equal(clip!.length, entry.mCurrentTime);
        }
        // The caller sets how long this one is held, while the six above take the length of their
        // clips.
        AudioEffects.PlayAdButton(Vector3.Zero, 5f);
        var ad = t.Audio.mAudioList.Single(e => e.mAudioSource!.clip == fx.mAdButton);
        Assert.True(ad.mAudioSource!.loop);
    }

    [Fact]
    public void Two_loaders_make_one_manager_that_survives_a_scene_change()
    {
        // The host's own audio loading is left out, so the manager can come only from the loaders
        // in the two scenes.
        using var t = new AudioTestHost(loadAudio: false);
        t.Harness.Host.Scenes.Register("A", "Scenes/A", _ => AudioContent.AddAudioManagerLoader());
        t.Harness.Host.Scenes.Register("B", "Scenes/B", _ => AudioContent.AddAudioManagerLoader());
        t.Harness.Host.Scenes.LoadNow("A");
        t.Harness.Frames(2);
        var first = AudioManager.mInstance!;
        Assert.True(first.gameObject.activeInHierarchy);
        // The music serves as a witness: if it is still playing after the change, the first
        // manager went on working and was not rebuilt.
        first.PlayBGM(AudioTestHost.Music("music_mine.wav"));

        // The second scene's template publishes itself when it is built; its loader hands the global back.
        t.Harness.Host.Scenes.LoadNow("B");
        t.Harness.Frames(2);
        Assert.Same(first, AudioManager.mInstance);
        Assert.False(first.IsDestroyed);
        Assert.True(first.mBGMAudio!.isPlaying);
        // Survivors is searched along with the loaded scenes because objects that outlive their
        // scene are kept there; without it the manager would be missed.
        var live = t.Harness.Host.Scenes.Loaded.Append(t.Harness.Host.Scenes.Survivors)
            .SelectMany(s => s.GetRootGameObjects()).SelectMany(r => r.GetComponentsInChildren<AudioManager>()).ToList();
        Assert.Equal([first], live);
        // The loader has to be gone too, so that just the manager remains of its work.
        Assert.Null(GameObject.Find("AudioManagerLoader"));
    }
}
