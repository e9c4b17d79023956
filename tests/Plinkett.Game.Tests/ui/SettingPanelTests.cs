/*
 * Checks the settings dialog together with the audio and vibration managers and the saved record.
 * A test first creates an AudioTestHost, in most cases applies the stored settings to the
 * managers, then builds the dialog and shows it. Switches are pressed by button name or through
 * the dialog's own handler, and the result is compared in up to three places that must agree: the
 * manager's flag, the stored key and the icon on the dialog. The sound switch drives two keys at
 * once, sound effects and music, while vibration has a key of its own.
 */
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Audio;
using Plinkett.Game.Content;
using Plinkett.Game.Data;
using Plinkett.Game.UI;

namespace Plinkett.Game.Tests;

public class SettingPanelTests
{
    /// <summary>
    /// Builds the dialog on a canvas of its own. It starts out inactive, so a test has to call
    /// ShowPanel before using it.
    /// </summary>
    static SettingPanel Dialog()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        return SettingDialogLayout.Build(canvas.transform);
    }

    static Button ButtonOf(string name) => UiTest.Find<Button>(name);

    /// <summary>The value of a key as it is written in Account.dat, read back from the file itself.</summary>
    static string OnDisk(AudioTestHost t, string key)
    {
        var record = DataManager.ReadArchive(Path.Combine(t.Harness.DataDirectory, "Save", AccountConfig.FileName));
        // Keeps what follows the first full stop, so Account.X becomes X. Without a full stop
        // IndexOf gives -1 and the whole key is used. A key absent from the file throws, so a
        // setting that was never saved cannot pass as a value.
        var name = key[(key.IndexOf('.') + 1)..];
        return DataManager.GetDataItemInList(name, record)?.mValue ?? throw new KeyNotFoundException(key);
    }

    static void Press(AudioTestHost t, string button)
    {
        // The click is followed by two frames so that its effects have run before the test looks
        // at them.
        t.Harness.Click(ButtonOf(button));
        t.Harness.Frames(2);
    }

    [Fact]
    public void Switching_sound_off_stores_False_under_both_keys_in_the_file_and_pauses_the_music()
    {
        using var t = new AudioTestHost();
        t.ApplyStoredSettings();
        // Music has to be playing beforehand, otherwise there would be nothing for the switch to
        // pause.
        t.Audio.PlayBGM(AudioTestHost.Music("music_mine.wav"));
        var dialog = Dialog();
        dialog.ShowPanel();
        t.Harness.RunSeconds(0.5);

        Press(t, SettingDialogLayout.SoundButtonName);
        Assert.False(t.Audio.mIsAudioOn);
        Assert.False(t.Audio.mIsBGMOn);
        Assert.True(t.Audio.mBGMAudio!.isPaused);
        Assert.Equal("False", OnDisk(t, PlayerRecord.AudioOn));
        Assert.Equal("False", OnDisk(t, PlayerRecord.BGMOn));
        // The vibration key must stay as it was, which shows that the switch writes only its own
        // two settings.
        Assert.Equal("True", OnDisk(t, PlayerRecord.VibrateOn));
        Assert.Same(dialog.mAudioOffSprite, dialog.mAudioIcon!.sprite);
    }

    [Fact]
    public void The_sound_switch_pressed_twice_restores_both_keys_and_leaves_the_music_playing_on()
    {
        using var t = new AudioTestHost();
        t.ApplyStoredSettings();
        var bgm = t.Audio.mBGMAudio!;
        t.Audio.PlayBGM(AudioTestHost.Music("music_mine.wav"));
        Dialog().ShowPanel();
        // Two seconds of play bring the music well past its beginning, so a restart from 0 would
        // fall below the range checked at the end.
        t.Harness.RunSeconds(2);
        var before = (OnDisk(t, PlayerRecord.AudioOn), OnDisk(t, PlayerRecord.BGMOn));
        var timeBefore = bgm.time;

        Press(t, SettingDialogLayout.SoundButtonName);
        // The pause lasts longer than the 0.3 seconds the range allows, so music that had silently
        // kept running would land above it.
        t.Harness.RunSeconds(1);
        Press(t, SettingDialogLayout.SoundButtonName);

        Assert.Equal(("True", "True"), before);
        Assert.Equal(before, (OnDisk(t, PlayerRecord.AudioOn), OnDisk(t, PlayerRecord.BGMOn)));
        Assert.True(t.Audio.mIsAudioOn && t.Audio.mIsBGMOn);
        Assert.True(bgm.isPlaying);
        // It went on from where it was paused, not from the start and not as if it had kept playing.
        Assert.InRange(bgm.time, timeBefore, timeBefore + 0.3f);
    }

    [Fact]
    public void With_music_already_off_the_sound_switch_still_sets_both_together()
    {
        using var t = new AudioTestHost(dataDirectory: null);
        // Puts the two settings at odds: effects on, music off. The switch follows the effects, so
        // the first press gives False and False, the second True and True. The music therefore
        // comes back on although it was off before.
        t.Audio.SetBGMOn(false);
        var dialog = Dialog();
        dialog.ShowPanel();
        // Sound effects are on, so the switch turns both off: the two keys never disagree.
        dialog.OnClickSound();
        Assert.Equal("False", t.Stored(PlayerRecord.AudioOn));
        Assert.Equal("False", t.Stored(PlayerRecord.BGMOn));
        dialog.OnClickSound();
        Assert.Equal("True", t.Stored(PlayerRecord.AudioOn));
        Assert.Equal("True", t.Stored(PlayerRecord.BGMOn));
        Assert.True(t.Audio.mIsBGMOn);
    }

    [Fact]
    public void The_vibration_switch_flips_the_manager_stores_the_key_and_changes_the_picture()
    {
        using var t = new AudioTestHost();
        t.ApplyStoredSettings();
        var dialog = Dialog();
        dialog.ShowPanel();
        Assert.Same(dialog.mVibrateOnSprite, dialog.mVibrateIcon!.sprite);
        Press(t, SettingDialogLayout.VibrateButtonName);
        Assert.False(t.Vibrate.mIsVibrateOn);
        Assert.Equal("False", OnDisk(t, PlayerRecord.VibrateOn));
        // Sound must not change along with vibration.
        Assert.Equal("True", OnDisk(t, PlayerRecord.AudioOn));
        Assert.Same(dialog.mVibrateOffSprite, dialog.mVibrateIcon.sprite);
        Press(t, SettingDialogLayout.VibrateButtonName);
        Assert.True(t.Vibrate.mIsVibrateOn);
        Assert.Equal("True", OnDisk(t, PlayerRecord.VibrateOn));
    }

    /// <summary>
    /// Both settings begin switched on, so the cases cover every combination with at least one of
    /// them off.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_settings_survive_a_restart_and_the_dialog_s_pictures_match_them(bool sound, bool vibrate)
    {
        // A fresh name for each case keeps runs from reading each other's record.
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed at the end of this block, before the second opens the
            // same directory, so only what reached the disk can carry over.
            using (var first = new AudioTestHost(dataDirectory: dir))
            {
                first.ApplyStoredSettings();
                Dialog().ShowPanel();
                if (!sound) Press(first, SettingDialogLayout.SoundButtonName);
                if (!vibrate) Press(first, SettingDialogLayout.VibrateButtonName);
            }

            // Declared inside the try block, this host is disposed before the finally block
            // deletes the directory it works in.
            using var second = new AudioTestHost(dataDirectory: dir);
            // Before the loading step the managers hold their defaults.
            Assert.True(second.Audio.mIsAudioOn && second.Vibrate.mIsVibrateOn);
            second.ApplyStoredSettings();
            Assert.Equal(sound, second.Audio.mIsAudioOn);
            // Music has no case value of its own; it must follow the sound setting.
            Assert.Equal(sound, second.Audio.mIsBGMOn);
            Assert.Equal(vibrate, second.Vibrate.mIsVibrateOn);

            var dialog = Dialog();
            dialog.ShowPanel();
            Assert.Same(sound ? dialog.mAudioOnSprite : dialog.mAudioOffSprite, dialog.mAudioIcon!.sprite);
            Assert.Same(vibrate ? dialog.mVibrateOnSprite : dialog.mVibrateOffSprite, dialog.mVibrateIcon!.sprite);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The full stop is put in even when both parts are empty, which leaves it standing alone.
    /// </summary>
    [Theory]
    [InlineData("1.0", "7", "1.0.7")]
    [InlineData("1.2.0", "35", "1.2.0.35")]
    [InlineData("", "", ".")]
    public void The_version_line_is_version_full_stop_code(string version, string code, string line)
    {
        using var t = new AudioTestHost();
        // The version is set on the class, not on one dialog, and has to be in place before the
        // dialog is shown.
        SettingPanel.UseVersion(Settings.Empty.With(("Game:Version", version), ("Game:SvnCode", code)));
        var dialog = Dialog();
        dialog.ShowPanel();
        Assert.Equal(line, dialog.mText!.text);
        Assert.Equal(line, UiTest.Find<Text>(SettingDialogLayout.VersionName).text);
    }

    [Fact]
    public void Back_plays_the_hide_animation_and_only_its_end_closes_the_dialog_which_opens_again()
    {
        using var t = new AudioTestHost();
        var dialog = Dialog();
        Assert.False(dialog.gameObject.activeSelf);
        dialog.ShowPanel();
        t.Harness.RunSeconds(0.5);
        Press(t, SettingDialogLayout.BackButtonName);
        // Two frames after the press the dialog must still be active, because closing it at once
        // would cut off the hide animation.
        Assert.True(dialog.gameObject.activeSelf);
        t.Harness.RunUntil(() => !dialog.gameObject.activeSelf, 100, "the hide animation's end");
        dialog.ShowPanel();
        t.Harness.RunSeconds(0.5);
        Assert.True(dialog.gameObject.activeInHierarchy);
        // The panel must be back at full size after the second opening, so nothing of the hide
        // animation may remain in its scale.
        Assert.Equal(1f, dialog.transform.Find(SettingDialogLayout.PanelName)!.localScale.X, 3);
    }

    [Fact]
    public void Dialog_buttons_click_and_tap_lightly_but_turning_sound_or_vibration_off_does_not()
    {
        using var t = new AudioTestHost();
        t.Harness.Clock.Advance(1.0);
        var dialog = Dialog();
        dialog.ShowPanel();
        t.Harness.RunSeconds(0.5);
        var click = AudioEffects.Current!.mButton;

        // The switch acts before the feedback: vibration just turned off gives no tap, turned on it does.
        Press(t, SettingDialogLayout.VibrateButtonName);
        // Sound is still on here, so the click is heard even though the tap is missing.
        Assert.Contains(t.Audio.mAudioList, e => e.mIsInUse && e.mAudioSource!.clip == click);
        Assert.Empty(t.HapticsLog.Impacts);
        Press(t, SettingDialogLayout.VibrateButtonName);
        // Exactly one tap in the log: the press that turned vibration off added none, the one that
        // turned it on added this one.
        Assert.Single(t.HapticsLog.Impacts);
        // Waits for the earlier clicks to end and their entries to be released; otherwise the next
        // check could find an old click instead of a new one.
        t.Harness.RunSeconds(3.1);
        Assert.DoesNotContain(t.Audio.mAudioList, e => e.mIsInUse);

        // The same order holds for sound: the press that turns it off is silent, the one that
        // turns it on is heard.
        Press(t, SettingDialogLayout.SoundButtonName);
        Assert.DoesNotContain(t.Audio.mAudioList, e => e.mIsInUse);
        Press(t, SettingDialogLayout.SoundButtonName);
        Assert.Contains(t.Audio.mAudioList, e => e.mIsInUse && e.mAudioSource!.clip == click);
    }
}
