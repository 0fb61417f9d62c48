/*
 * Records runs of the real program, replays each in a new process and compares the scene dumps
 * written at the end. A test first makes a data folder, then records, then replays from the
 * recording file alone, so the order of runs matters. Other tests end the recording by a signal,
 * drive it with real mouse events, or resize the window and read the size back from screenshots
 * and saved preferences. The second class checks that bad recordings, unwritable targets and
 * missing displays each give one error line and exit code 1.
 */
using System.Globalization;
using System.Text.Json;
using Parkway.Desktop.Tests.Support;

namespace Parkway.Desktop.Tests;

/// <summary>
/// Recording and replaying with the real program, each run its own process: the only way to see
/// what differs between processes (string hashes, for one), and the real mouse and window.
/// </summary>
[Collection("RealWindow")]
[Trait("Category", "Window")]
public class RecordReplayTests(WindowTestEnvironment environment)
{
    /// <summary>
    /// Shared limit for the runs that open a window; the refusal tests below use a shorter one
    /// because they should end at once.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    private static List<JsonElement> Dump(string path) => DumpCompare.Parse(File.ReadAllLines(path));

    private static void Ok(RunResult r) => Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.StdErr}");

    /// <summary>
    /// Takes a snapshot of a folder as file name to text, top level only. Two snapshots are equal
    /// only when the same files exist with the same text, so added, removed and changed files all
    /// show up.
    /// </summary>
    private static Dictionary<string, string> Files(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllText);

    [SkippableFact]
    public void A_recording_replayed_in_another_process_ends_in_the_same_scene_and_leaves_the_player_data_alone()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        using var dir = new TempDir();
        string data = dir["data"];
        // Some player data to start from: a first run leaves its preferences and save file.
        Ok(ParkwayProgram.Run(Timeout, dir.Path, "--frames", "150", "--seed", "9", "--data-dir", data));
        // A plain text replacement that depends on the exact spacing of the saved file. If nothing
        // matched, the balance would stay as it was and the check for 777 further down would fail,
        // so a change of format can't pass unnoticed.
        var prefs = File.ReadAllText(Path.Combine(data, "prefs.json")).Replace("\"Coin\": 0", "\"Coin\": 777");
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs);

        // No seed is given here, and the replay gets neither a seed nor the data folder. The
        // recording itself must therefore carry everything needed to reach the same scene,
        // including the balance of 777.
        Ok(ParkwayProgram.Run(Timeout, dir.Path, "--frames", "400", "--data-dir", data, "--record", dir["run.jsonl"], "--dump-scene", dir["recorded.jsonl"]));
        // Taken after the recording run, which may itself save, and before the replay, so a later
        // difference can only come from the replay.
        var after = Files(data);
        var replayed = ParkwayProgram.Run(Timeout, dir.Path, "--replay", dir["run.jsonl"], "--dump-scene", dir["replayed.jsonl"]);
        Ok(replayed);

        var recorded = Dump(dir["recorded.jsonl"]);
        Assert.Empty(DumpCompare.Differences(recorded, Dump(dir["replayed.jsonl"])));
        Assert.Equal(777, recorded.Single(l => l.TryGetProperty("Coin", out _)).GetProperty("Coin").GetInt32());
        Assert.Equal(after, Files(data));
    }

    [SkippableTheory]
    [InlineData(15, true)]   // SIGTERM: the run ends as by the close button, with the end line
    [InlineData(9, false)]   // killed outright: what was written up to then still replays
    public void A_recording_ended_by_a_signal_replays_up_to_where_it_stopped(int signal, bool ended)
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        using var dir = new TempDir();
        // The inner block disposes the process before its recording is read. The signal is sent
        // only once the program is ready; sent earlier, it could arrive before any recording
        // exists.
        using (var running = ParkwayProgram.Start(dir.Path, null, "--data-dir", dir["data"], "--record", dir["run.jsonl"]))
        {
            running.WaitUntilReady();
            running.Signal(signal);
            // The exit code is not checked, because a process killed by signal 9 cannot choose
            // one.
            running.Wait(Timeout);
        }
        var lines = File.ReadAllLines(dir["run.jsonl"]);
        Assert.True(lines.Length > 10, $"only {lines.Length} lines were written");
        // Signal 9 cannot be caught, so no end line can be written and the last line is ordinary
        // input. After signal 15 the last line must be the end marker.
        Assert.Equal(ended, lines[^1].StartsWith("{\"end\":", StringComparison.Ordinal));
        var replayed = ParkwayProgram.Run(Timeout, dir.Path, "--replay", dir["run.jsonl"], "--dump-scene", dir["replayed.jsonl"]);
        Ok(replayed);
        Assert.True(File.Exists(dir["replayed.jsonl"]));
    }

    [SkippableFact]
    public void A_session_with_real_mouse_events_replays_to_the_same_parked_cars_and_balance()
    {
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        using var dir = new TempDir();
        var (game, window) = WindowPlay.StartReady(dir.Path, "--data-dir", dir["data"], "--record", dir["run.jsonl"], "--dump-scene", dir["recorded.jsonl"]);
        // Ties the process to this scope, so it is disposed even when a check or a wait below
        // throws.
        using var running = game;
        Xdotool.Run("mousemove", "--window", window, "270", "681"); // area 1's bottom door
        Thread.Sleep(100);
        Xdotool.Run("mousedown", "1");
        // The drag goes up in small steps with pauses, so the program sees a series of positions
        // across the slots and not one jump from door to end.
        foreach (var y in new[] { 670, 660, 650, 638, 628, 617, 607, 597, 586, 575, 565, 559 })
        {
            Xdotool.Run("mousemove", "--window", window, "270", y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(60);
        }
        Xdotool.Run("mouseup", "1");
        // Releasing the button only finishes the path; a car still has to drive in. Stopping
        // before the save holds one would leave nothing parked to compare.
        WindowPlay.WaitUntil(() => WindowPlay.SavedCars(dir["data"]).Count > 0, 30, "a car parked on the path");
        // The game must have ended before the next steps: its scene dump and the recording are
        // read as finished files.
        Ok(game.Stop(Timeout));
        Ok(ParkwayProgram.Run(Timeout, dir.Path, "--replay", dir["run.jsonl"], "--dump-scene", dir["replayed.jsonl"]));

        var recorded = Dump(dir["recorded.jsonl"]);
        var replayed = Dump(dir["replayed.jsonl"]);
        // Positions are compared as raw JSON text in dump order, so there is no tolerance: a
        // different last digit or another order of cars counts as a difference.
        static List<string> Parked(List<JsonElement> dump) => dump
            .Where(l => l.TryGetProperty("parkType", out var t) && t.GetString() == "Parked")
            .Select(l => l.GetProperty("position").GetRawText()).ToList();
        static int Coin(List<JsonElement> dump) => dump.Single(l => l.TryGetProperty("Coin", out _)).GetProperty("Coin").GetInt32();
        Assert.NotEmpty(Parked(recorded));
        Assert.Equal(Parked(recorded), Parked(replayed));
        Assert.Equal(Coin(recorded), Coin(replayed));
        // Covers the whole scene. The narrower checks before it come first so that a failure in
        // cars or balance is reported in plain terms.
        Assert.Empty(DumpCompare.Differences(recorded, replayed));
    }

    [SkippableFact]
    public void A_window_resized_during_a_run_is_drawn_at_the_new_size_with_the_area_in_full_view()
    {
        // No button is pressed here, but xdotool does the resizing, so the mouse requirement
        // applies and not just the window one.
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        using var dir = new TempDir();
        var (game, window) = WindowPlay.StartReady(dir.Path, "--seed", "1", "--data-dir", dir["data"],
            "--record", dir["run.jsonl"], "--screenshot", dir["shot.png"], "--dump-scene", dir["scene.jsonl"]);
        using var running = game;
        Xdotool.Run("windowsize", window, "900", "600");
        // The game remembers each size it is drawn at, at the end of that frame.
        WindowPlay.WaitUntil(() => WindowPlay.SavedInt(dir["data"], WindowSize.WidthKey) == 900 && WindowPlay.SavedInt(dir["data"], WindowSize.HeightKey) == 600, 10,
            "the window drawn at 900 x 600");
        Ok(game.Stop(Timeout));

        using (var png = File.OpenRead(dir["shot.png"]))
        {
            // The first 24 bytes of a PNG are enough: 8 of signature, 4 of chunk length, 4 of
            // chunk type, then width at offset 16 and height at 20, both big-endian.
            var header = new byte[24];
            png.ReadExactly(header);
            int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16));
            int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20));
            Assert.Equal((900, 600), (w, h));
        }
        // Every slot of the first area is drawn inside the new window.
        var slots = Dump(dir["scene.jsonl"]).Where(l => l.GetProperty("path").GetString()!.StartsWith("World/Areas/Area 1/Parks/", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so without this check a renamed scene path would
        // make the test succeed without looking at any slot.
        Assert.NotEmpty(slots);
        Assert.All(slots, l =>
        {
            var s = l.GetProperty("screen");
            Assert.InRange(s[0].GetSingle(), 0f, 900f);
            Assert.InRange(s[1].GetSingle(), 0f, 600f);
        });
        // The next run opens at the size the window last had.
        var next = Task.Run(() => ParkwayProgram.Run(Timeout, dir.Path, "--frames", "30", "--data-dir", dir["data"], "--screenshot", dir["next.png"]));
        // This run gets the same data folder and no size option, so 900 x 600 can only come from
        // what the first run stored.
        Ok(next.Result);
        using var again = File.OpenRead(dir["next.png"]);
        var head = new byte[24];
        again.ReadExactly(head);
        Assert.Equal(900, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)));
        Assert.Equal(600, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }
}

/// <summary>A recording that cannot be replayed is refused before any window opens.</summary>
[Collection("RealWindow")] // no replay of another test may make a data folder meanwhile
public class ReplayRefusalTests
{
    /// <summary>
    /// The first case is a well-formed recording whose only fault is its build; its expected text
    /// stops at "this is " because the current build id varies. The second is a header cut off
    /// before its closing brace, the third is not JSON at all, and null means the file is never
    /// created.
    /// </summary>
    [Theory]
    [InlineData("{\"recording\":\"parkway-input\",\"version\":1,\"build\":\"0.9 0123456789abcdef\",\"seed\":1,\"width\":540,\"height\":960,\"wallClock\":5}\n{\"end\":1}\n",
        "it was recorded by another build (0.9 0123456789abcdef; this is ")]
    [InlineData("{\"recording\":\"parkway-input\",\"version\":1,\n", "line 1 is not JSON")]
    [InlineData("PNG\u0001\u0002", "line 1 is not JSON")]
    [InlineData(null, "it cannot be read")]
    public void A_file_from_another_build_or_that_does_not_parse_is_refused_in_one_line_with_exit_code_1(string? text, string problem)
    {
        using var dir = new TempDir();
        string file = dir["run.jsonl"];
        if (text is not null) File.WriteAllText(file, text);
        // Counts replay folders in the shared temporary directory before the run and again after
        // it. Only the number is compared, so another replay running at the same time would upset
        // the result.
        var before = Directory.GetDirectories(Path.GetTempPath(), "parkway-replay-*").Length;
        var r = ParkwayProgram.Run(TimeSpan.FromMinutes(1), dir.Path, "--replay", file, "--dump-scene", dir["scene.jsonl"]);
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith($"parkway: cannot replay {file}: ", line);
        Assert.Contains(problem, line);
        Assert.False(File.Exists(dir["scene.jsonl"]));
        Assert.Equal(before, Directory.GetDirectories(Path.GetTempPath(), "parkway-replay-*").Length);
    }

    [Fact]
    public void A_run_that_cannot_open_its_window_leaves_no_recording_behind()
    {
        using var dir = new TempDir();
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var r = ParkwayProgram.Run(TimeSpan.FromMinutes(1), dir.Path, noDisplay, "--record", dir["run.jsonl"], "--data-dir", dir["data"]);
        Assert.Equal(1, r.ExitCode);
        Assert.Single(r.ErrorLines);
        // The recording path was valid, so this shows that a failed start does not leave an empty
        // or partial recording that could be mistaken for a real one.
        Assert.False(File.Exists(dir["run.jsonl"]));
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_said_in_one_line_with_exit_code_1_before_any_window()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["taken"]); // a folder where the file should go
        // The test has no skip and leaves the display settings alone. Where no display exists, it
        // passes only if the recording target is checked before the window is opened, since the
        // window error would otherwise be reported.
        var r = ParkwayProgram.Run(TimeSpan.FromMinutes(1), dir.Path, "--record", dir["taken"], "--data-dir", dir["data"]);
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith($"parkway: cannot record to {dir["taken"]}: ", line);
    }
}
