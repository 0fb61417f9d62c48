using System.Text.Json;
using Parkway.Desktop.Tests.Support;

namespace Parkway.Desktop.Tests;

/// <summary>
/// An X display that goes away after the host has checked it, while the window opens or during
/// play, through a stand-in display in front of the real one. Needs a local X display.
/// </summary>
[Collection("RealWindow")] // one game window at a time on the display
[Trait("Category", "Window")]
public class DisplayLossTests(WindowTestEnvironment environment)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private string? Unavailable() => environment.NoWindow
        ?? (FlakyDisplay.RealSocketPath() is null ? "the X display at DISPLAY is not a local one" : null);

    // The host's own check gets through; the windowing library's connection is refused, or cut
    // part way (here once it is set up and the window is being made: the point depends on the server).
    [SkippableTheory]
    [InlineData(0L)]
    [InlineData(60_000L)]
    public void A_display_lost_while_the_window_opens_gives_one_line_and_exit_code_1(long bytesForTheWindow)
    {
        Skip.If(Unavailable() is not null, Unavailable());
        using var dir = new TempDir();
        using var display = new FlakyDisplay(n => n == 0 ? null : bytesForTheWindow);
        var run = ParkwayProgram.Run(Timeout, dir.Path, new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
            "--frames", "30", "--data-dir", dir["data"], "--screenshot", dir["shot.png"]);
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}: {run.StdErr}");
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("parkway: could not open a window: ", line);
        Assert.True(line.EndsWith($"Failed to open display {display.Name}") || line.EndsWith($"the X display {display.Name} went away"), line);
        Assert.False(File.Exists(dir["shot.png"]));
    }

    // The windowing library's first connection is refused, as by a server that resets between two
    // clients; the second try gets through.
    [SkippableFact]
    public void A_window_whose_first_connection_is_refused_opens_at_the_second_try()
    {
        Skip.If(Unavailable() is not null, Unavailable());
        using var dir = new TempDir();
        using var display = new FlakyDisplay(n => n == 1 ? 0 : null);
        var run = ParkwayProgram.Run(Timeout, dir.Path, new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
            "--frames", "30", "--data-dir", dir["data"], "--screenshot", dir["shot.png"]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");
        Assert.DoesNotContain("could not open a window", run.StdErr);
        Assert.True(File.Exists(dir["shot.png"]));
    }

    [SkippableFact]
    public void A_display_lost_during_play_saves_and_gives_one_line_and_exit_code_1()
    {
        Skip.If(Unavailable() is not null, Unavailable());
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir["data"]).FullName;
        var save = Path.Combine(data, "ListDataSaw.json");
        const string oneCar = """{"listDataCarParked":[{"_pos":{"x":4,"y":0,"z":4.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":0}]}""";
        File.WriteAllText(save, oneCar);

        using var display = new FlakyDisplay(_ => null);
        using var game = ParkwayProgram.Start(dir.Path, new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
            "--seconds", "120", "--data-dir", data);
        game.WaitUntilReady(); // past the play start, which puts the saved car back
        display.CutAll();
        var run = game.Wait(Timeout);

        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}: {run.StdErr}");
        Assert.Equal($"parkway: the X display {display.Name} went away; the game was saved and stopped", Assert.Single(run.ErrorLines));
        var text = File.ReadAllText(save);
        Assert.NotEqual(oneCar, text);
        Assert.Single(JsonDocument.Parse(text).RootElement.GetProperty("listDataCarParked").EnumerateArray());
    }
}
