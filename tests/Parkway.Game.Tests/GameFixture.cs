using Parkway.Engine;
using Parkway.Game;
using Parkway.Game.SceneData;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Parkway.Game.Tests;

/// <summary>The real game scene on a headless runtime, stepped at 60 frames per second.</summary>
internal sealed class GameFixture
{
    public const float Dt = 1f / 60f;
    private static GameAssets? _assets;

    public GameFixture(int seed = 1, PreferenceStore? prefs = null, int width = 540, int height = 960, string? dataDir = null, IWallClock? clock = null)
    {
        TestRuntimes.EndPrevious();
        Log = new MemoryLog();
        Prefs = prefs ?? new PreferenceStore(Log);
        Runtime = ParkwayGame.CreateRuntime(Assets, Prefs, new SeededRandom(seed), Log, dataDir, wallClock: clock);
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        Runtime.Start();
        TestRuntimes.Track(Runtime);
    }

    public static GameAssets Assets => _assets ??= GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));

    public Runtime Runtime { get; }
    public MemoryLog Log { get; }
    public PreferenceStore Prefs { get; }
    public Scene Scene => Runtime.Scene;

    public void Frames(int n) => Runtime.Run(n, Dt);

    /// <summary>A save file's text listing parked cars at level 0, each by its ground position and heading.</summary>
    public static string SaveWithCars(params (float X, float Z, float Yaw)[] cars) =>
        """{"listDataCarParked":[""" + string.Join(",", cars.Select(c => FormattableString.Invariant(
            $$"""{"_pos":{"x":{{c.X}},"y":0,"z":{{c.Z}}},"_rot":{"x":0,"y":{{c.Yaw}},"z":0},"carLevel":0}"""))) + "]}";

    /// <summary>The frames of the loading screen that opens every play: one game second and one real second.</summary>
    public const int LoadingFrames = 121;

    /// <summary>Runs through the loading screen into play.</summary>
    public void StartPlay()
    {
        Frames(LoadingFrames);
        Assert.True(Parkway.Game.Parking.AreaCompletion.Instance?.playing ?? true, "the loading screen has not closed after " + LoadingFrames + " frames");
    }

    /// <summary>
    /// Steps one frame at a time until <paramref name="condition"/> holds and returns the frames it took;
    /// fails, naming <paramref name="what"/>, when it still does not after <paramref name="maxFrames"/>.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (condition()) return frame;
            Frames(1);
        }
        Assert.True(condition(), $"{what}: not within {maxFrames} frames");
        return maxFrames;
    }

    /// <summary>A press and release on the middle of a canvas element, a frame each.</summary>
    public void Click(GameObject element)
    {
        var rt = element.GetComponent<Parkway.Engine.UI.RectTransform>() ?? throw new InvalidOperationException(element.Name + " is not on the canvas");
        var at = Scene.Canvas!.CanvasToScreen(rt.VisibleRect.Center);
        Runtime.Input.SetPointer(at, true);
        Frames(1);
        Runtime.Input.SetPointer(at, false);
        Frames(1);
    }

    public GameObject Find(string path) => Scene.Find(path) ?? throw new InvalidOperationException("no object " + path);
}

/// <summary>Scene services are class-wide, so the last test's scene must be gone before the next starts.</summary>
internal static class TestRuntimes
{
    private static Runtime? _previous;

    public static void EndPrevious()
    {
        _previous?.UnloadScene();
        _previous = null;
    }

    public static void Track(Runtime rt) => _previous = rt;

    /// <summary>A runtime over a hand-made scene.</summary>
    public static Runtime Start(Parkway.Engine.SceneBuilder build, int seed = 1, MemoryLog? log = null, PreferenceStore? prefs = null)
    {
        EndPrevious();
        log ??= new MemoryLog();
        var rt = new Runtime(new[] { build }, prefs ?? new PreferenceStore(log), new SeededRandom(seed), log);
        rt.Start();
        Track(rt);
        return rt;
    }
}
