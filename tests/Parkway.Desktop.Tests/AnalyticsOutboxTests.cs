/*
 * Checks the analytics outbox at three levels: LocalAnalytics alone in a temporary folder, the
 * game's scene stepped by hand in this process, and the whole program run with command-line
 * switches. The service holds ready callbacks until DeliverPending is called, and turns each
 * report into a line of the file at OutboxPath. The secret-key checks search the outbox, the scene
 * dump and the log or console output, so a new kind of output belongs in those searches too.
 */
using System.Text.Json;
using Parkway.Desktop.Tests.Support;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using Parkway.Game;
using Parkway.Game.SceneData;

namespace Parkway.Desktop.Tests;

[Collection("RealWindow")] // runs the game's scene in this process, whose services are class-wide
public class AnalyticsOutboxTests
{
    /// <summary>
    /// Distinctive enough that a plain substring search finds it only where the key itself was
    /// written.
    /// </summary>
    private const string Secret = "s3cret-k3y-0042";

    [Fact]
    public void Readiness_comes_after_the_initialise_call_and_is_handed_over_between_frames()
    {
        using var dir = new TempDir();
        var service = new LocalAnalytics(dir.Path, new MemoryLog());
        int calls = 0;
        service.AddReadyListener(() => calls++);
        service.Initialize();
        Assert.Equal(0, calls);
        service.WaitUntilStarted();
        Assert.Equal(0, calls); // not on the service's own thread
        service.DeliverPending();
        Assert.Equal(1, calls);
        // Adds 10 rather than 1 so the total tells the listeners apart: 1 + 10 = 11, while a
        // second call of the first listener would give 12.
        service.AddReadyListener(() => calls += 10); // late: called at the next hand-over
        Assert.Equal(1, calls);
        service.DeliverPending();
        Assert.Equal(11, calls);
        Assert.False(File.Exists(service.OutboxPath)); // nothing written until a report
    }

    [Fact]
    public void Each_report_is_one_json_line_with_time_and_session_kept_across_runs()
    {
        using var dir = new TempDir();
        var first = new LocalAnalytics(dir.Path, new MemoryLog());
        first.NotifyLevelStarted(1);
        first.NotifyLevelCompleted(1);
        // A second service on the same folder plays the part of the next run: it must add to the
        // two lines already there, under a session id of its own.
        var second = new LocalAnalytics(dir.Path, new MemoryLog());
        second.NotifyLevelFailed(1);
        var lines = File.ReadAllLines(first.OutboxPath);
        Assert.Equal(3, lines.Length);
        // Parsing each line by itself throws if a report is spread over several lines or two share
        // one.
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["Start", "Complete", "Fail"], docs.Select(d => d.GetProperty("event").GetString()!));
        Assert.All(docs, d => Assert.Equal(1, d.GetProperty("level").GetInt32()));
        Assert.All(docs, d => Assert.True(DateTime.TryParse(d.GetProperty("time").GetString(), out _)));
        Assert.Equal(first.SessionId, docs[0].GetProperty("session").GetString());
        Assert.Equal(first.SessionId, docs[1].GetProperty("session").GetString());
        Assert.Equal(second.SessionId, docs[2].GetProperty("session").GetString());
        Assert.NotEqual(first.SessionId, second.SessionId);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp")); // written through a temporary file, renamed whole
    }

    [Fact]
    public void An_outbox_that_is_a_folder_is_kept_aside_with_a_warning_naming_both()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        var service = new LocalAnalytics(dir.Path, log);
        // A folder at the outbox path cannot be written as a file, and the file inside it shows
        // later that the content was moved, not deleted.
        Directory.CreateDirectory(service.OutboxPath);
        File.WriteAllText(Path.Combine(service.OutboxPath, "kept.txt"), "x");
        service.NotifyLevelStarted(1);
        var aside = Assert.Single(Directory.GetDirectories(dir.Path, "analytics.jsonl.corrupt-*"));
        Assert.True(File.Exists(Path.Combine(aside, "kept.txt")));
        var warning = Assert.Single(log.Lines);
        Assert.Equal("warning", warning.Level);
        Assert.Contains(service.OutboxPath, warning.Message);
        Assert.Contains(aside, warning.Message);
        // Readable as a file again, with one line: the report that ran into the folder was not
        // lost.
        Assert.Single(File.ReadAllLines(service.OutboxPath));
    }

    [Fact]
    public void The_secret_key_reaches_no_log_dump_outbox_or_screen_text()
    {
        using var dir = new TempDir();
        // In a raw string opened with two dollar signs, single braces are plain JSON and only the
        // doubled ones insert the constant.
        File.WriteAllText(dir["analytics-keys.json"], $$"""{ "GameKey": "game-key-1", "SecretKey": "{{Secret}}" }""");
        var log = new MemoryLog();
        var service = new LocalAnalytics(dir.Path, log);
        var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
        var runtime = ParkwayGame.CreateRuntime(assets, new PreferenceStore(dir["prefs.json"], log), new SeededRandom(1), log, dir.Path, service);
        runtime.Start();
        try
        {
            service.WaitUntilStarted();
            // 90 steps of 1/60 s make 1.5 s of game time, within which both events asserted below
            // must be reported. Pending callbacks are delivered before each step, on this thread.
            for (int i = 0; i < 90; i++)
            {
                service.DeliverPending();
                runtime.Step(1f / 60f);
            }
            // Proves the key was really loaded into the scene; otherwise the absence checks below
            // would pass for a key nobody had read.
            Assert.Equal(Secret, runtime.Scene.FindObjectsOfType<Parkway.Game.Core.AppInfo>().Single().SecretKey);
            var dump = new StringWriter();
            SceneDump.Write(runtime.Scene, dump);
            // Hidden texts are included. The Select calls are lazy, so the strings are read at the
            // assertion below, after Quit but before the scene is unloaded.
            var texts = runtime.Scene.FindObjectsOfType<UIText>(includeInactive: true).Select(t => t.Text)
                .Concat(runtime.Scene.FindObjectsOfType<TextRenderer>(includeInactive: true).Select(t => t.Text));
            // Quitting comes before the files are read, so anything written on the way out is
            // searched as well.
            runtime.Quit();

            var outbox = File.ReadAllText(service.OutboxPath);
            // Both events must be there first, so the search for the key is not made in an empty
            // outbox.
            Assert.Contains("\"Start\"", outbox);
            Assert.Contains("\"Complete\"", outbox);
            Assert.DoesNotContain(Secret, outbox);
            Assert.DoesNotContain(Secret, dump.ToString());
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains(Secret, StringComparison.Ordinal));
            Assert.DoesNotContain(texts, t => t.Contains(Secret, StringComparison.Ordinal));
            Assert.DoesNotContain(Secret, File.ReadAllText(dir["prefs.json"]));
        }
        finally
        {
            // Runs after a failed assertion too, so this scene does not stay loaded for the next
            // test in the process.
            runtime.UnloadScene();
        }
    }
}

/// <summary>The real program: a short run reports its start to the outbox, unless told not to.</summary>
[Collection("RealWindow")]
[Trait("Category", "Window")]
public class AnalyticsWindowTests(WindowTestEnvironment environment)
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_short_run_writes_a_start_line_to_the_outbox_and_nothing_with_no_analytics(bool noAnalytics)
    {
        // Skips, giving the environment's own reason, where no window can be opened.
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        using var dir = new TempDir();
        const string secret = "w1ndow-s3cret";
        var env = new Dictionary<string, string?> { ["PARKWAY_SECRET_KEY"] = secret };
        var args = new List<string> { "--frames", "150", "--data-dir", dir["data"], "--seed", "1", "--dump-scene", dir["dump.jsonl"] };
        if (noAnalytics) args.Add("--no-analytics");
        var run = ParkwayProgram.Run(TimeSpan.FromMinutes(3), dir.Path, env, args.ToArray());
        // Checked before any file, so a crashed run shows its error output instead of a
        // missing-file exception.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");
        var outbox = dir["data/analytics.jsonl"];
        if (noAnalytics)
        {
            Assert.False(File.Exists(outbox), "an outbox was written with --no-analytics");
            Assert.DoesNotContain("Analytics : ", run.StdOut);
        }
        else
        {
            var events = File.ReadAllLines(outbox).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToArray();
            // The whole list is compared, so a repeated Start or an added Fail breaks the test as
            // surely as a missing event.
            Assert.Equal(["Start", "Complete"], events);
            Assert.Contains("Analytics : Start", run.StdOut);
            var dump = File.ReadAllLines(dir["dump.jsonl"]).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // Single throws unless exactly one dumped object has this path ending, so a missing or
            // doubled object fails here too.
            Assert.True(dump.Single(o => o.GetProperty("path").GetString()!.EndsWith("/ClientLodestarManager")).GetProperty("isInit").GetBoolean());
            var tutorial = dump.Single(o => o.GetProperty("path").GetString()!.EndsWith("/TutorialController"));
            Assert.Equal((1, 0), (tutorial.GetProperty("TutorialStepIndex").GetInt32(), tutorial.GetProperty("shownStep").GetInt32()));
            var queue = dump.Where(o => o.TryGetProperty("isNearestTarget", out _)).ToList();
            // Assert.All passes on an empty list, so this line makes sure there are objects to
            // check.
            Assert.NotEmpty(queue);
            Assert.All(queue, o => Assert.Equal(3, o.GetProperty("target").GetArrayLength()));
        }
        // Searched in both cases; the outbox is read only if it exists, since the run with
        // analytics off leaves none.
        Assert.DoesNotContain(secret, run.StdOut + run.StdErr + File.ReadAllText(dir["dump.jsonl"]) + (File.Exists(outbox) ? File.ReadAllText(outbox) : ""));
    }
}
