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
    private static Runtime? _previous;

    public GameFixture(int seed = 1, PreferenceStore? prefs = null, int width = 540, int height = 960)
    {
        // Scene services are class-wide; the last test's scene must be gone before this one starts.
        _previous?.UnloadScene();
        Log = new MemoryLog();
        Prefs = prefs ?? new PreferenceStore(Log);
        Runtime = ParkwayGame.CreateRuntime(Assets, Prefs, new SeededRandom(seed), Log);
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        Runtime.Start();
        _previous = Runtime;
    }

    public static GameAssets Assets => _assets ??= GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));

    public Runtime Runtime { get; }
    public MemoryLog Log { get; }
    public PreferenceStore Prefs { get; }
    public Scene Scene => Runtime.Scene;

    public void Frames(int n) => Runtime.Run(n, Dt);

    public GameObject Find(string path) => Scene.Find(path) ?? throw new InvalidOperationException("no object " + path);
}
