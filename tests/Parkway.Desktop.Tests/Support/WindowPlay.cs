using System.Globalization;
using System.Text.Json;

namespace Parkway.Desktop.Tests.Support;

/// <summary>
/// A run of the real program over a test folder with real X mouse events, read back through its
/// scene dump: what the window tests that click through the game share.
/// </summary>
internal static class WindowPlay
{
    /// <summary>A click at a window point, held long enough for the game to see it, then a pause for what it sets off.</summary>
    public static void Click(string window, int x, int y, int settleMs = 800)
    {
        Xdotool.Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Xdotool.Run("mousedown", "1");
        Thread.Sleep(120);
        Xdotool.Run("mouseup", "1");
        Thread.Sleep(settleMs);
    }

    /// <summary>Runs the game for <paramref name="seconds"/> on the folder's data, plays once past the loading screen, returns the dump.</summary>
    public static List<JsonElement> Play(TempDir dir, int seconds, Action<string> play)
    {
        var dump = dir["scene.jsonl"];
        var run = Task.Run(() => ParkwayProgram.Run(TimeSpan.FromMinutes(3), dir.Path,
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", dir["data"], "--dump-scene", dump, "--seed", "1"));
        var window = Xdotool.WaitForGameWindow();
        Thread.Sleep(4000); // past the loading screen
        play(window);
        var result = run.Result;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StdErr}");
        return File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>The dump line of the object at that path.</summary>
    public static JsonElement Line(List<JsonElement> lines, string path) => lines.Single(l => l.GetProperty("path").GetString() == path);
}
