/*
 * Runs the game with a recording analytics service and checks when events raised on
 * ClientLodestarManager reach it. Game builds and starts a runtime around a FakeAnalytics; a test
 * then steps frames, raises events on the class-wide Instance and compares sdk.Reports with the
 * log. The service becomes ready only when BecomeReady is called, so the tests can separate events
 * raised before that moment from later ones. The last test leaves the bridge alone and checks how
 * AppInfo picks its keys and keeps them out of the log.
 */
using Parkway.Engine;
using Parkway.Game.Core;
using Parkway.Game.SceneData;

namespace Parkway.Game.Tests.Core;

/// <summary>A service that is ready when the test says so and keeps every report.</summary>
internal sealed class FakeAnalytics : IAnalyticsService
{
    /// <summary>
    /// Listeners are only stored here. One that is added after BecomeReady has run is not called
    /// until BecomeReady runs again.
    /// </summary>
    private readonly List<Action> _listeners = new();
    public readonly List<string> Reports = new();
    /// <summary>
    /// A count and not a flag, so that a second call to Initialize would show up as 2.
    /// </summary>
    public int Initialized;

    public void Initialize() => Initialized++;
    public void AddReadyListener(Action onReady) => _listeners.Add(onReady);
    public void BecomeReady() { foreach (var l in _listeners) l(); }
    /// <summary>
    /// Kind and level go into one string, so a single list comparison checks what was sent, for
    /// which level and in what order.
    /// </summary>
    public void NotifyLevelStarted(int level) => Reports.Add("started " + level);
    public void NotifyLevelCompleted(int level) => Reports.Add("completed " + level);
    public void NotifyLevelFailed(int level) => Reports.Add("failed " + level);
}

public class AnalyticsBridgeTests
{
    /// <summary>
    /// Builds, starts and tracks a runtime without running a frame. Without prefs the store is new,
    /// which is why the reports in these tests carry level 1.
    /// </summary>
    private static (Runtime rt, FakeAnalytics sdk, MemoryLog log) Game(bool ready, PreferenceStore? prefs = null, bool noAnalytics = false)
    {
        // Comes before the new runtime is created, because the tests reach the game through
        // class-wide instances that the new one takes over.
        TestRuntimes.EndPrevious();
        var log = new MemoryLog();
        var sdk = new FakeAnalytics();
        var rt = ParkwayGame.CreateRuntime(GameFixture.Assets, prefs ?? new PreferenceStore(log), new SeededRandom(1), log, null, sdk, noAnalytics);
        rt.Start();
        TestRuntimes.Track(rt);
        // Readiness is raised after Start, since BecomeReady reaches only the listeners registered
        // by then.
        if (ready) sdk.BecomeReady();
        return (rt, sdk, log);
    }

    /// <summary>
    /// Counts whole messages that match exactly, so a longer line that merely contains the text is
    /// not counted.
    /// </summary>
    private static int Lines(MemoryLog log, string text) => log.Lines.Count(l => l.Message == text);

    [Fact]
    public void The_service_is_initialised_once_at_creation_and_its_readiness_sets_isInit()
    {
        var (_, sdk, _) = Game(ready: false);
        var bridge = ClientLodestarManager.Instance!;
        Assert.Equal(1, sdk.Initialized);
        Assert.False(bridge.isInit);
        sdk.BecomeReady();
        Assert.True(bridge.isInit);
    }

    [Fact]
    public void An_event_after_readiness_is_logged_and_sent_within_the_call()
    {
        var (_, sdk, log) = Game(ready: true);
        ClientLodestarManager.Instance!.CallEvent(ClientLodestarManager.EventType.Fail);
        // No frame has run since CallEvent, so the report can only have been sent inside that
        // call.
        Assert.Equal(["failed 1"], sdk.Reports);
        Assert.Equal(1, Lines(log, "Analytics : Fail"));
    }

    [Fact]
    public void An_event_before_readiness_is_sent_on_the_first_frame_readiness_is_seen()
    {
        var (rt, sdk, log) = Game(ready: false);
        rt.Run(61); // the play starts and raises its report
        // Half a second more at 60 frames per second shows that waiting alone does not send the
        // event.
        rt.Run(30);
        Assert.Empty(sdk.Reports);
        Assert.Equal(0, Lines(log, "Analytics : Start"));
        sdk.BecomeReady();
        // Becoming ready sends nothing by itself; the waiting event goes out in the next frame.
        Assert.Empty(sdk.Reports);
        rt.Run(1);
        Assert.Equal(["started 1"], sdk.Reports);
        Assert.Equal(1, Lines(log, "Analytics : Start"));
    }

    /// <summary>
    /// When ready, the play start at frame 61 gives "started 1" and Quit gives "completed 1". When
    /// not ready, the start event is still waiting at Quit and neither report is sent.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "started 1", "completed 1" })]
    [InlineData(false, new string[0])]
    public void The_quit_report_is_sent_only_if_the_service_is_already_ready(bool ready, string[] reports)
    {
        var (rt, sdk, _) = Game(ready);
        rt.Run(61);
        rt.Quit();
        Assert.Equal(reports, sdk.Reports);
    }

    [Fact]
    public void The_same_event_twice_sends_two_reports()
    {
        var (_, sdk, log) = Game(ready: true);
        var bridge = ClientLodestarManager.Instance!;
        bridge.CallEvent(ClientLodestarManager.EventType.Start);
        bridge.CallEvent(ClientLodestarManager.EventType.Start);
        // Equal events are not merged, so a caller that raises one twice is counted twice.
        Assert.Equal(["started 1", "started 1"], sdk.Reports);
        Assert.Equal(2, Lines(log, "Analytics : Start"));
    }

    [Theory]
    [InlineData(false, false, true)]  // on by default
    [InlineData(true, false, false)]  // switched off in the settings earlier
    [InlineData(false, true, false)]  // switched off where the game was started
    public void Switched_off_nothing_is_reported_or_logged(bool offInSettings, bool offByHost, bool reports)
    {
        var prefs = new PreferenceStore(new MemoryLog());
        // A stored 1 means off, so a store without the key leaves reporting on. It is written
        // before the runtime exists, as a setting from an earlier run would be.
        if (offInSettings) prefs.SetInt(ClientLodestarManager.OffKey, 1);
        var (rt, sdk, log) = Game(ready: true, prefs, offByHost);
        rt.Run(61);
        rt.Quit();
        // The two reports are the start of the play within the 61 frames and the completion raised
        // by Quit.
        Assert.Equal(reports ? 2 : 0, sdk.Reports.Count);
        Assert.Equal(reports, log.Contains("Analytics : "));
    }

    [Fact]
    public void The_settings_switch_turns_reporting_off_and_on_and_shows_it()
    {
        var (rt, sdk, _) = Game(ready: true);
        var bridge = ClientLodestarManager.Instance!;
        rt.Run(1);
        Assert.Equal(SpriteNames.ToggleOn, bridge.analyticsIcon!.Sprite!.Name);
        bridge.OnClick_SetAnalytics();
        // The click stores the setting and swaps the sprite within the call, as no frame runs
        // before these checks.
        Assert.Equal(1, rt.Prefs.GetInt(ClientLodestarManager.OffKey));
        Assert.Equal(SpriteNames.ToggleOff, bridge.analyticsIcon.Sprite!.Name);
        bridge.CallEvent(ClientLodestarManager.EventType.Start);
        Assert.Empty(sdk.Reports);
        bridge.OnClick_SetAnalytics();
        bridge.CallEvent(ClientLodestarManager.EventType.Start);
        // One report, not two: the event raised while reporting was off was dropped, not kept for
        // later.
        Assert.Equal(["started 1"], sdk.Reports);
    }

    [Fact]
    public void A_new_bridge_takes_over_the_class_wide_instance()
    {
        var (rt, _, _) = Game(ready: false);
        var first = ClientLodestarManager.Instance!;
        var second = rt.Scene.CreateObject("Another").AddComponent<ClientLodestarManager>();
        Assert.NotSame(first, second);
        // The newest component becomes Instance as soon as it is added, so a reference taken
        // earlier can point to a bridge that is no longer the current one.
        Assert.Same(second, ClientLodestarManager.Instance);
    }

    [Fact]
    public void The_keys_come_from_the_environment_or_the_settings_file_and_never_reach_the_log()
    {
        var dir = Directory.CreateTempSubdirectory("parkway-keys-").FullName;
        try
        {
            var (rt, _, log) = Game(ready: false);
            var info = rt.Scene.CreateObject("AppInfoUnderTest").AddComponent<AppInfo>();
            File.WriteAllText(Path.Combine(dir, AppInfo.SettingsFileName), """{ "GameKey": "file-game", "SecretKey": "file-secret-42" }""");
            // The lookup finds no environment variable, so both keys come from the file.
            info.LoadKeys(dir, _ => null);
            Assert.Equal(("file-game", "file-secret-42"), (info.GameKey, info.SecretKey));
            // Only the secret has a variable here. It wins over the file, while the game key still
            // falls back to the file, so each key is chosen separately.
            info.LoadKeys(dir, name => name == AppInfo.SecretKeyVariable ? "env-secret-7" : null);
            Assert.Equal(("file-game", "env-secret-7"), (info.GameKey, info.SecretKey));
            var fields = new Dictionary<string, object?>();
            info.DescribeForDump(fields);
            // The dump tells that a key is present by the word "set" and leaves out its value.
            Assert.Equal(("set", "set"), (fields["GameKey"], fields["SecretKey"]));
            Assert.DoesNotContain(fields.Values, v => v is string t && t.Contains("secret", StringComparison.Ordinal));
            // A torn file gives no keys, and its warning does not quote it.
            File.WriteAllText(Path.Combine(dir, AppInfo.SettingsFileName), """{ "GameKey": "half-secret-9" """);
            info.LoadKeys(dir, _ => null);
            // Both keys end up empty, so the values of the load before are cleared and the
            // half-read game key is not used.
            Assert.Equal(("", ""), (info.GameKey, info.SecretKey));
            Assert.True(log.Contains(AppInfo.SettingsFileName));
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("secret", StringComparison.Ordinal) || l.Message.Contains("half-secret-9"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
