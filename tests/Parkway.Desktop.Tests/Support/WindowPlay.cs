using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Parkway.Desktop.Tests.Support;

/// <summary>
/// A run of the real program over a test folder with real X mouse events, read back through its
/// scene dump: what the window tests that click through the game share.
/// </summary>
internal static class WindowPlay
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3);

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

    /// <summary>Starts the program and waits until it takes input; returns it running, with its window's id.</summary>
    public static (RunningProgram Game, string Window) StartReady(string workingDir, params string[] args)
    {
        var game = ParkwayProgram.Start(workingDir, null, args);
        try
        {
            game.WaitUntilReady();
            return (game, Xdotool.WaitForGameWindow());
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Runs the game on the folder's data; once it takes input, <paramref name="play"/> acts on its window
    /// and waits for what that sets off, then the run is stopped as Ctrl+C would and the dump returned.
    /// </summary>
    public static List<JsonElement> Play(TempDir dir, Action<string> play)
    {
        var dump = dir["scene.jsonl"];
        var (game, window) = StartReady(dir.Path, "--data-dir", dir["data"], "--dump-scene", dump, "--seed", "1");
        using (game)
        {
            play(window);
            var result = game.Stop(RunTimeout);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StdErr}");
        }
        return File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>Waits until <paramref name="condition"/> holds, checked every 100 ms; fails naming <paramref name="what"/> after <paramref name="seconds"/>.</summary>
    public static void WaitUntil(Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"{what}: not within {seconds} s");
            Thread.Sleep(100);
        }
    }

    /// <summary>Where the cars of the save file in <paramref name="dataDir"/> stand; none while there is no save.</summary>
    public static List<Vector3> SavedCars(string dataDir)
    {
        try
        {
            using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "ListDataSaw.json")));
            return save.RootElement.GetProperty("listDataCarParked").EnumerateArray().Select(c => c.GetProperty("_pos"))
                .Select(p => new Vector3(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("z").GetSingle())).ToList();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException)
        {
            return [];
        }
    }

    /// <summary>A whole number the preferences in <paramref name="dataDir"/> hold; null while they hold none.</summary>
    public static int? SavedInt(string dataDir, string key)
    {
        try
        {
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
            return prefs.RootElement.TryGetProperty(key, out var v) && v.TryGetInt32(out var n) ? n : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>The dump line of the object at that path.</summary>
    public static JsonElement Line(List<JsonElement> lines, string path) => lines.Single(l => l.GetProperty("path").GetString() == path);
}
