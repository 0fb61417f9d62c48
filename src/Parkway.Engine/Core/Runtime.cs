namespace Parkway.Engine;

/// <summary>Builds the content of a scene: objects, components and their field values.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// The long-lived part of the engine: clock, input, randomness, log, preferences, and the scene
/// currently loaded. The host, or a test, calls <see cref="Step"/> once per frame.
/// </summary>
public sealed class Runtime
{
    private readonly IReadOnlyList<SceneBuilder> _builds;
    private int _nextInstanceId = 1;
    private int? _pendingScene;

    public Runtime(IReadOnlyList<SceneBuilder> builds, PreferenceStore? prefs = null, IRandomSource? random = null, ILog? log = null)
    {
        if (builds.Count == 0) throw new ArgumentException("A runtime needs at least one scene.", nameof(builds));
        _builds = builds;
        Log = log ?? new MemoryLog();
        Prefs = prefs ?? new PreferenceStore(Log);
        Random = random ?? new SeededRandom(0);
    }

    /// <summary>The frame clock <see cref="Step"/> advances; a host gives its own when a service of its reads the frames' time.</summary>
    public FrameClock Time { get; init; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public GraphicsInfo Graphics { get; } = new();
    public IHaptics Haptics { get; init; } = new CountingHaptics();
    public IAnalyticsService Analytics { get; init; } = new NoAnalytics();
    public IAudioService Audio { get; init; } = new RecordingAudio();
    /// <summary>A fixed moment (January 2027) for runs without a host clock, so that they repeat.</summary>
    public const long DefaultWallClockSeconds = 1_800_000_000;

    /// <summary>Calendar time as the host reads it.</summary>
    public IWallClock WallClock { get; init; } = new SetWallClock(DefaultWallClockSeconds);
    public IRandomSource Random { get; }
    public ILog Log { get; }
    public PreferenceStore Prefs { get; }

    /// <summary>Whether the player's files can be written (the preferences and the game's own files).</summary>
    public StorageHealth Storage => Prefs.Health;

    /// <summary>Folder for player files other than the preferences (save files).</summary>
    public string? DataPath { get; init; }

    public Scene Scene { get; private set; } = null!;
    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }
    internal bool SceneChangePending => _pendingScene is not null;

    /// <summary>Loads the first scene. Separate from the constructor so callers can set up the screen first.</summary>
    public Scene Start(int sceneIndex = 0)
    {
        LoadNow(sceneIndex);
        return Scene;
    }

    /// <summary>Reloads the scene of that build index at the end of the current frame.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= _builds.Count) throw new ArgumentOutOfRangeException(nameof(index));
        _pendingScene = index;
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Whether the scene has said it takes the player's input (past any loading screen); it stays set for the run.</summary>
    public bool Ready { get; private set; }

    /// <summary>Called by the scene the first time its play takes input; the host tells whoever waits on the window.</summary>
    public void SignalReady() => Ready = true;

    internal int NextInstanceId() => _nextInstanceId++;

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> real time.</summary>
    public void Step(float unscaledSeconds)
    {
        if (HasQuit) throw new InvalidOperationException("The run has ended.");
        Time.Advance(unscaledSeconds);
        Input.BeginFrame();
        var scene = Scene;
        scene.RunStarts();
        scene.Canvas?.ProcessPointer(Input);
        if (!SceneChangePending) scene.RunUpdates();
        if (!SceneChangePending)
        {
            scene.Routines.Tick();
            scene.Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
            scene.UpdateVisibility();
        }
        scene.EndOfFrame();
        if (_pendingScene is int next)
        {
            _pendingScene = null;
            LoadNow(next);
        }
        Prefs.FlushAtFrameEnd();
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Ends the run: quit handlers, then the last preference write.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        Scene.Quit();
        Prefs.Flush();
        HasQuit = true;
    }

    /// <summary>Destroys the current scene's objects without running quit handlers (ends a test run).</summary>
    public void UnloadScene()
    {
        if (Scene is { IsUnloaded: false }) Scene.Unload();
    }

    private void LoadNow(int index)
    {
        Scene?.Unload();
        var scene = new Scene(this, index);
        Scene = scene;
        scene.Batch(() => _builds[index](scene));
    }
}
