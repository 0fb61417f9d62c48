/*
 * Steps the game frame by frame through loading, retry, reset and level end, and checks panels,
 * preferences and counters on the way. Frames stand for time at 60 per second, so many checks sit
 * one frame before and one frame after a change. The managers are reached through class-wide
 * instances that a reset replaces; a test that needs the old object must fetch it before the
 * reset.
 */
using Parkway.Engine;
using Parkway.Game.Core;

namespace Parkway.Game.Tests.Core;

public class PlayStartTests
{
    /// <summary>
    /// Puts the panel states into one value, so a test can compare the whole screen at once. The
    /// last element is true if at least one of the complete, fail and settings panels is active,
    /// without telling which.
    /// </summary>
    private static (bool loading, bool main, bool inGame, bool others) Panels(UIManager ui) =>
        (ui.LoadingUI.ActiveSelf, ui.MainMenuUI.ActiveSelf, ui.InGameUI.ActiveSelf,
         ui.CompleteUI.ActiveSelf || ui.FailUI.ActiveSelf || ui.SettingUI.ActiveSelf);

    [Fact]
    public void Loading_panel_shows_for_two_seconds_and_the_play_starts_after_the_first()
    {
        var g = new GameFixture();
        var ui = UIManager.Instance!;
        var play = GamePlayI.Instance!;
        // The loading sequence begins in this first frame, so the later counts are 60 and 120
        // frames plus this one.
        g.Frames(1);
        Assert.Equal((true, false, false, false), Panels(ui));
        g.Frames(59);
        Assert.Equal(0, play.playsStarted);
        g.Frames(1); // frame 61: one second of game time after the frame the sequence began in
        Assert.Equal(1, play.playsStarted);
        // Frame 120: the play has existed for 59 frames, but the loading panel still covers it.
        // The switch comes in frame 121.
        g.Frames(59);
        Assert.Equal((true, false, false, false), Panels(ui));
        Assert.False(g.Runtime.Ready); // the play takes no input under the loading screen
        g.Frames(1);
        Assert.Equal((false, true, true, false), Panels(ui));
        Assert.True(g.Runtime.Ready);
    }

    /// <summary>
    /// At scale 0 no game time passes, so even 600 frames start no play. At scale 2 the game second
    /// takes 30 frames, and with the frame the sequence began in the play starts at frame 31.
    /// </summary>
    [Theory]
    [InlineData(0f, 600, 0)]   // frozen at the game-time wait
    [InlineData(2f, 31, 1)]    // the game-time second passes in half a real second
    public void Time_scale_changes_only_the_game_time_wait(float scale, int frames, int plays)
    {
        var g = new GameFixture();
        g.Runtime.Time.TimeScale = scale;
        g.Frames(frames);
        Assert.Equal(plays, GamePlayI.Instance!.playsStarted);
        Assert.True(UIManager.Instance!.LoadingUI.ActiveSelf);
        if (plays == 1)
        {
            // Frame 90 still shows the loading panel and frame 91 hides it: 60 frames after the
            // play started, whatever the scale.
            g.Frames(59);
            Assert.True(UIManager.Instance!.LoadingUI.ActiveSelf);
            g.Frames(1); // the real-time second is not shortened
            Assert.False(UIManager.Instance!.LoadingUI.ActiveSelf);
        }
    }

    [Fact]
    public void Key_d_asks_first_then_yes_wipes_preferences_and_reloads_and_d_wins_over_s_in_the_same_frame()
    {
        var g = new GameFixture();
        // Loading ends at frame 121, so after 130 frames the play is running and takes input.
        g.Frames(130);
        g.Prefs.SetInt("Coin", 500);
        // Both are fetched now because the reload puts new objects behind Instance, and the old
        // ones are needed for comparison.
        var oldManager = GameManager.Instance!;
        var oldShake = ShakeManager.Instance!;
        g.Runtime.Input.PressKey(Key.D);
        g.Runtime.Input.PressKey(Key.S);
        g.Frames(1);
        // The shake key was pressed in the same frame and had no effect, since the reset key is
        // handled first.
        Assert.False(oldShake.isShakeCamera);
        Assert.True(oldManager.ResetAsked);
        Assert.True(g.Find("Canvas/ResetPopup").ActiveInHierarchy);
        Assert.Equal(500, g.Prefs.GetInt("Coin")); // nothing is gone yet
        g.Click(g.Find("Canvas/ResetPopup/Card/ButtonYes"));
        // No frame runs after the click, so the wipe and the reload have both happened inside it.
        Assert.False(ShakeManager.Instance!.isShakeCamera);
        Assert.Equal(0, g.Prefs.GetInt("Coin"));
        // The new scene writes its first-run settings and the wallet's empty balance again, and nothing else.
        Assert.Equal(new[] { "Coin", "audio", "f_audio", "f_quality", "f_vibration", "quality", "vibration" }, g.Prefs.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.True(oldManager.IsDestroyed);
        Assert.NotSame(oldManager, GameManager.Instance);
        // The question belongs to the old manager; the new one starts with it unanswered and
        // closed.
        Assert.False(GameManager.Instance!.ResetAsked);
        Assert.True(UIManager.Instance!.IsAlive);
        g.Frames(1);
        Assert.True(UIManager.Instance!.LoadingUI.ActiveSelf); // the new scene starts loading again
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("no")]
    public void Escape_or_no_on_the_reset_question_keeps_everything(string answer)
    {
        var g = new GameFixture();
        g.Frames(130);
        g.Prefs.SetInt("Coin", 5288);
        var manager = GameManager.Instance!;
        g.Runtime.Input.PressKey(Key.D);
        g.Frames(1);
        Assert.True(manager.ResetAsked);
        g.Runtime.Input.PressKey(Key.D); // a second press asks nothing more
        g.Frames(1);
        if (answer == "escape")
        {
            g.Runtime.Input.PressKey(Key.Escape);
            g.Frames(1);
        }
        else g.Click(g.Find("Canvas/ResetPopup/Card/ButtonNo"));
        Assert.False(manager.ResetAsked);
        Assert.False(manager.IsDestroyed);
        Assert.Equal(5288, g.Prefs.GetInt("Coin"));
        // Another second shows that no wipe was merely delayed.
        g.Frames(60);
        Assert.Equal(5288, g.Prefs.GetInt("Coin"));
    }

    [Fact]
    public void Yes_keeps_the_files_from_before_the_reset_in_a_backup_named_in_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("parkway-reset-").FullName;
        try
        {
            var prefsPath = Path.Combine(dir, ParkwayGame.PreferencesFileName);
            var savePath = Path.Combine(dir, Parkway.Game.Parking.JsonManager.SaveFileName);
            const string oneCar = """{"listDataCarParked":[{"_pos":{"x":4,"y":0,"z":3.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":0}]}""";
            // Written before the fixture is created, so that the game finds a saved car when it
            // starts.
            File.WriteAllText(savePath, oneCar);
            var g = new GameFixture(prefs: new PreferenceStore(prefsPath, new MemoryLog()), dataDir: dir);
            g.Frames(130);
            g.Prefs.SetInt("Coin", 5288);
            // Read again just before the reset, because the running game may have rewritten the
            // file; the backup must match this state and not the text above.
            var saved = File.ReadAllText(savePath);
            g.Runtime.Input.PressKey(Key.D);
            g.Frames(1);
            GameManager.Instance!.OnClick_ResetYes();
            g.Frames(1);

            var backup = Assert.Single(Directory.GetDirectories(dir, "reset-backup-*"));
            // Opened through a separate store with its own log, so reading the backup adds no
            // lines to the log checked below.
            Assert.Equal(5288, new PreferenceStore(Path.Combine(backup, ParkwayGame.PreferencesFileName), new MemoryLog()).GetInt("Coin"));
            Assert.Equal(saved, File.ReadAllText(Path.Combine(backup, Parkway.Game.Parking.JsonManager.SaveFileName)));
            var line = Assert.Single(g.Log.Lines, l => l.Message.Contains(backup, StringComparison.Ordinal));
            Assert.DoesNotContain('\n', line.Message);
            // A new store reads the file itself, which proves that the reset reached the disk and
            // not only memory.
            Assert.Equal(0, new PreferenceStore(prefsPath, new MemoryLog()).GetInt("Coin"));
            // Each car in the save carries a "_pos" entry, so its absence means the parked car is
            // gone.
            Assert.DoesNotContain("_pos", File.ReadAllText(savePath));
        }
        finally
        {
            // Ends the runtime that works on this directory before the directory is deleted.
            TestRuntimes.EndPrevious();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Key_s_alone_shakes_the_camera_once_at_a_time()
    {
        var g = new GameFixture();
        g.Frames(1);
        var cam = g.Scene.MainCamera!.Transform;
        // The rotation before the shake, which the camera must return to.
        var rest = cam.LocalRotation;
        g.Runtime.Input.PressKey(Key.S);
        g.Frames(1);
        Assert.True(ShakeManager.Instance!.isShakeCamera);
        g.Frames(10);
        Assert.NotEqual(rest, cam.LocalRotation);
        int tweens = g.Scene.Tweens.ActiveCount;
        g.Runtime.Input.PressKey(Key.S); // ignored while the first shake runs
        g.Frames(1);
        // An unchanged number of tweens shows that the second press neither added a shake nor
        // restarted one.
        Assert.Equal(tweens, g.Scene.Tweens.ActiveCount);
        // The shake has had 48 frames since the first key press, 0.8 s, and is over by then.
        g.Frames(36);
        Assert.False(ShakeManager.Instance.isShakeCamera);
        // The dot product of two equal unit quaternions is 1; the small margin allows for rounding
        // at the end of the shake.
        Assert.True(System.Numerics.Quaternion.Dot(rest, cam.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void Panel_switches_follow_the_table()
    {
        var g = new GameFixture();
        g.StartPlay();
        var ui = UIManager.Instance!;
        ui.Show_CompleteUI();
        // The completion panel replaces the others, so only the last element is true.
        Assert.Equal((false, false, false, true), Panels(ui));
        ui.Show_InGameUI();
        Assert.Equal((false, false, true, false), Panels(ui));
        ui.Show_FailUI();
        Assert.True(ui.FailUI.ActiveSelf);
        ui.OnClick_TryAgain();
        Assert.Equal((true, false, false, false), Panels(ui));
        g.Frames(60);
        // One play from StartPlay and one from the retry, which goes through the loading panel
        // again.
        Assert.Equal(2, GamePlayI.Instance!.playsStarted);
    }

    [Fact]
    public void Upgrade_panel_keeps_its_own_flag_when_a_parent_hides_it()
    {
        var g = new GameFixture();
        g.StartPlay();
        var ui = UIManager.Instance!;
        ui.ShowUpgradeSystem(true);
        Assert.True(ui.upgradeSystemUI.ActiveInHierarchy);
        // Hiding the parent makes ActiveInHierarchy false for the upgrade panel but leaves its own
        // ActiveSelf flag true.
        ui.InGameUI.SetActive(false);
        ui.ShowUpgradeSystem(false); // already hidden through its parent: nothing changes
        Assert.True(ui.upgradeSystemUI.ActiveSelf);
        ui.ShowUpgradeSystem(true);
        Assert.True(ui.upgradeSystemUI.ActiveSelf);
    }

    [Fact]
    public void Level_end_hooks_act_once()
    {
        var g = new GameFixture();
        g.Frames(1);
        var gm = GameManager.Instance!;
        gm.Fail();
        // Set by Fail as well, so it tells that the level has ended and not that it was won.
        Assert.True(gm.isComplete);
        // Taken after the first hook as the baseline; a later hook that acted again would start
        // another routine and raise it.
        int running = g.Scene.Routines.RunningCount;
        gm.Complete();
        gm.Fail();
        Assert.Equal(running, g.Scene.Routines.RunningCount);
        // The frame counts in these tests rest on this rate: 60 frames are one second.
        Assert.Equal(60, g.Runtime.Time.TargetFrameRate);
    }
}
