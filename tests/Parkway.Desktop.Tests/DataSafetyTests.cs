/*
 * Runs the game as a separate process on a temporary data folder and judges it from outside, by
 * its exit code, its error lines, the files it leaves and the scene dump, which is read as one
 * JSON object per line. Most tests write a save or preferences first, start the game, and wait
 * until it is ready before they press keys or send a signal. The dump is read only after the
 * process has ended. Tests skip themselves when the display or the input tool they need is
 * missing.
 */
using System.Diagnostics;
using System.Text.Json;
using Parkway.Desktop.Tests.Support;

namespace Parkway.Desktop.Tests;

/// <summary>
/// The real program keeps the player's data through what a player or a desktop may do: a second
/// game on the same folder, a reset key pressed by mistake, a recording onto a full disk, a display
/// that is slow to take a new client.
/// </summary>
[Collection("RealWindow")]
[Trait("Category", "Window")]
public class DataSafetyTests(WindowTestEnvironment environment)
{
    /// <summary>
    /// Longer than the 90 seconds some games here are given with --seconds, so that limit runs out
    /// before the wait does.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private const string OneParkedCar =
        """{"listDataCarParked":[{"_pos":{"x":4,"y":0,"z":4.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":0}]}""";

    /// <summary>
    /// Throws if the list is missing, so a damaged save fails the test and is not counted as zero
    /// cars.
    /// </summary>
    private static int SavedCars(string save) =>
        JsonDocument.Parse(File.ReadAllText(save)).RootElement.GetProperty("listDataCarParked").GetArrayLength();

    [SkippableFact]
    public void A_second_game_on_a_folder_in_use_exits_1_at_once_and_the_first_plays_on_with_its_cars()
    {
        // The property is null when a window can be opened and otherwise holds the reason, which
        // becomes the skip message.
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir["data"]).FullName;
        var save = Path.Combine(data, "ListDataSaw.json");
        File.WriteAllText(save, OneParkedCar);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"Coin": 37}""");

        using var first = ParkwayProgram.Start(dir.Path, null, "--seconds", "90", "--data-dir", data, "--seed", "1", "--dump-scene", dir["first.jsonl"]);
        first.WaitUntilReady(); // past the play start, which puts the saved car back
        // Read after the start, because the game may rewrite the file in its own form; the seeded
        // text would be the wrong thing to compare with.
        var prefsBefore = File.ReadAllText(Path.Combine(data, "prefs.json"));

        var clock = Stopwatch.StartNew();
        var second = ParkwayProgram.Run(Timeout, dir.Path, "--frames", "600", "--data-dir", data, "--seed", "2", "--screenshot", dir["second.png"]);
        // The time covers the whole process, from launch to exit, so the limit has to leave room
        // for the runtime to start.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the second game took {clock.Elapsed.TotalSeconds:0.0} s to give up");
        Assert.Equal(1, second.ExitCode);
        Assert.Equal($"parkway: the data folder {data} is in use by another Parkway game; close that one first, or give this one another folder with --data-dir",
            Assert.Single(second.ErrorLines));
        // A screenshot was asked for, so its absence is the sign that the second game never got as
        // far as drawing.
        Assert.False(File.Exists(dir["second.png"]), "the second game opened a window");

        // Checked before the signal is sent; afterwards an earlier stop could not be told from the
        // requested one.
        Assert.False(first.HasExited, "the first game stopped");
        Assert.Equal(1, SavedCars(save));
        Assert.Equal(prefsBefore, File.ReadAllText(Path.Combine(data, "prefs.json")));
        // 15 is SIGTERM, a request to end that a program can handle, unlike a kill. The exit code
        // 0 and the dump below depend on the game shutting down in order.
        first.Signal(15);
        var run = first.Wait(Timeout);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");
        // Counted again because the first game may write its save while closing, and that write
        // must keep the car too.
        Assert.Equal(1, SavedCars(save));
        var dump = File.ReadAllLines(dir["first.jsonl"]).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Single also fails when no line, or more than one, has a Coin value. 37 is the amount
        // seeded above.
        Assert.Equal(37, dump.Single(l => l.TryGetProperty("Coin", out _)).GetProperty("Coin").GetInt32());

        // Once the first has ended, the folder is free again.
        var third = ParkwayProgram.Run(Timeout, dir.Path, "--frames", "5", "--data-dir", data);
        Assert.True(third.ExitCode == 0, $"exit code {third.ExitCode}: {third.StdErr}");
    }

    [SkippableFact]
    public void Key_d_then_escape_in_the_real_window_keeps_the_coins_and_the_cars()
    {
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir["data"]).FullName;
        var save = Path.Combine(data, "ListDataSaw.json");
        File.WriteAllText(save, OneParkedCar);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"Coin": 5288}""");

        using var game = ParkwayProgram.Start(dir.Path, null, "--seconds", "90", "--data-dir", data, "--seed", "1", "--dump-scene", dir["scene.jsonl"]);
        game.WaitUntilReady();
        var window = Xdotool.WaitForGameWindow();
        Xdotool.Run("key", "--window", window, "d");
        // Gives the game time to draw a frame with the first key before Escape arrives; sent
        // together, the two might be handled at once.
        Thread.Sleep(800);
        Xdotool.Run("key", "--window", window, "Escape");
        Thread.Sleep(800);
        var run = game.Stop(Timeout);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");

        var dump = File.ReadAllLines(dir["scene.jsonl"]).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(5288, dump.Single(l => l.TryGetProperty("Coin", out _)).GetProperty("Coin").GetInt32());
        // This would also be false if the d had never arrived. The next test covers that, by
        // finding the question open after the same key.
        Assert.False(dump.Single(l => l.TryGetProperty("resetAsked", out _)).GetProperty("resetAsked").GetBoolean());
        Assert.Equal(1, SavedCars(save));
        // Matches the text as written, including the space after the colon, so a change in how
        // preferences are formatted would fail here with the coins intact.
        Assert.Contains("\"Coin\": 5288", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Empty(Directory.GetDirectories(data, "reset-backup-*"));
    }

    [SkippableFact]
    public void Key_d_shows_the_question_in_the_real_window_and_nothing_is_gone_while_it_shows()
    {
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir["data"]).FullName;
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"Coin": 5288}""");
        using var game = ParkwayProgram.Start(dir.Path, null, "--data-dir", data, "--seed", "1", "--dump-scene", dir["scene.jsonl"]);
        game.WaitUntilReady();
        Xdotool.Run("key", "--window", Xdotool.WaitForGameWindow(), "d");
        Thread.Sleep(800); // the key reaches the next frame, which asks
        // Stops the game with the question unanswered, so the dump shows the popup and ending the
        // game must not count as a yes.
        var run = game.Stop(Timeout);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");
        var dump = File.ReadAllLines(dir["scene.jsonl"]).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.True(dump.Single(l => l.TryGetProperty("resetAsked", out _)).GetProperty("resetAsked").GetBoolean());
        // GetProperty throws where a line has no path, so this search needs a path on every dump
        // line, unlike the TryGetProperty searches.
        var header = dump.Single(l => l.GetProperty("path").GetString()!.EndsWith("/ResetPopup/Card/Header"));
        Assert.Equal("Reset all progress?", header.GetProperty("text").GetString());
        Assert.Equal(5288, dump.Single(l => l.TryGetProperty("Coin", out _)).GetProperty("Coin").GetInt32());
    }

    [SkippableFact]
    public void A_recording_onto_a_full_disk_stops_with_one_line_and_the_game_plays_on_to_a_normal_end()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        // On Linux this device can be opened, but writes to it fail as on a full disk. The failure
        // therefore comes during recording and not when the file is opened.
        Skip.If(!File.Exists("/dev/full"), "no /dev/full");
        using var dir = new TempDir();
        var run = ParkwayProgram.Run(Timeout, dir.Path, "--frames", "120", "--data-dir", dir["data"], "--record", "/dev/full", "--dump-scene", dir["scene.jsonl"]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");
        // The run goes on for 120 frames, yet the failure may be reported only once.
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("parkway: recording to /dev/full stopped: ", line);
        Assert.Contains("120 frames", run.StdOut);
        Assert.True(File.Exists(dir["scene.jsonl"]), "the quit handlers and outputs did not run");
        // The game must not delete the recording's path after the failure, since here it is a
        // system device.
        Assert.True(File.Exists("/dev/full"));
    }

    // Each start opens its own connections to the display while the last one's are being torn down.
    [SkippableFact]
    public void Thirty_starts_in_a_row_on_one_display_all_open_their_window()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        using var dir = new TempDir();
        // Run returns only once the process has ended, so the games never overlap. They share one
        // data folder, so each start also needs the one before to have let go of it. Two frames
        // keep the runs short and the starts close together.
        for (int i = 0; i < 30; i++)
        {
            var run = ParkwayProgram.Run(Timeout, dir.Path, "--frames", "2", "--data-dir", dir["data"], "--no-analytics");
            Assert.True(run.ExitCode == 0, $"start {i + 1}: exit code {run.ExitCode}: {run.StdErr}");
        }
    }
}
