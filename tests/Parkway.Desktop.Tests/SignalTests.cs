using System.Text.Json;
using Parkway.Desktop.Tests.Support;

namespace Parkway.Desktop.Tests;

/// <summary>A terminal's Ctrl+C or a service manager's stop ends the game as closing its window does.</summary>
[Collection("RealWindow")] // one game window at a time on the display
[Trait("Category", "Window")]
public class SignalTests(WindowTestEnvironment environment)
{
    private const string OneParkedCar =
        """{"listDataCarParked":[{"_pos":{"x":4,"y":0,"z":4.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":0}]}""";

    [SkippableTheory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    public void A_stop_signal_runs_the_quit_handlers_saves_and_exits_0(int signal)
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        // A shell's background job ignores Ctrl+C, and the game inherits that, as it should.
        Skip.If(IgnoredHere(signal), $"signal {signal} is ignored by this test run (started in the background), so the game ignores it too");
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir["data"]).FullName;
        var save = Path.Combine(data, "ListDataSaw.json");
        File.WriteAllText(save, OneParkedCar);

        using var game = ParkwayProgram.Start(dir.Path, null, "--seconds", "120", "--data-dir", data, "--seed", "1");
        game.WaitUntilReady(); // past the play start, which puts the saved car back
        game.Signal(signal);
        var run = game.Wait(TimeSpan.FromSeconds(30));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");
        Assert.Matches(@"(?m)^parkway: \d+ frames in ", run.StdOut);
        // Written again by the quit handler (the game writes it indented), the restored car still in it.
        var text = File.ReadAllText(save);
        Assert.NotEqual(OneParkedCar, text);
        var car = Assert.Single(JsonDocument.Parse(text).RootElement.GetProperty("listDataCarParked").EnumerateArray());
        Assert.Equal(4f, car.GetProperty("_pos").GetProperty("x").GetSingle());
        Assert.Equal(4.5f, car.GetProperty("_pos").GetProperty("z").GetSingle());
    }

    /// <summary>Whether this process ignores the signal, which the game it starts inherits (Linux's status file says).</summary>
    private static bool IgnoredHere(int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null
            && ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, null, out ulong mask)
            && (mask & (1UL << (signal - 1))) != 0;
    }
}
