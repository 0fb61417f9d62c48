using System.Numerics;

namespace Parkway.Engine;

/// <summary>Uniform random numbers; the host seeds it so that runs can be repeated.</summary>
public interface IRandomSource
{
    /// <summary>A float in 0..1, both ends possible.</summary>
    float Value { get; }

    /// <summary>A float in min..max, both ends possible.</summary>
    float Range(float min, float max);

    /// <summary>An integer in min..max-1 (max excluded); min when max &lt;= min.</summary>
    int Range(int min, int maxExclusive);
}

public sealed class SeededRandom : IRandomSource
{
    private const int Steps = 1 << 24;
    private readonly Random _random;

    public SeededRandom(int seed) => _random = new Random(seed);

    public float Value => _random.Next(Steps + 1) / (float)Steps;

    public float Range(float min, float max) => min + (max - min) * Value;

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
}

public interface ILog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>Keeps every line; for tests and for the host to show recent messages.</summary>
public sealed class MemoryLog : ILog
{
    public List<(string Level, string Message)> Lines { get; } = new();
    public void Info(string message) => Lines.Add(("info", message));
    public void Warning(string message) => Lines.Add(("warning", message));
    public void Error(string message) => Lines.Add(("error", message));
    public bool Contains(string text) => Lines.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));
}

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Pointer and keyboard state of the current frame, fed by the host or a test before each step.
/// Screen points are window pixels with the origin at the top-left corner, y growing downward.
/// Button changes are queued and each frame takes at most one, so a press and release given
/// between two frames (a quick click, or any click during a slow frame) is still seen: pressed
/// and held in one frame, released in the next.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _queuedKeys = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly Queue<(Vector2 Position, bool Held)> _changes = new();
    private bool _givenHeld;
    private Vector2 _nextPosition;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>
    /// Sets where the pointer is and whether its primary button is held. A change of the button is
    /// queued with this position; the position alone is where the pointer is once the queue is empty.
    /// </summary>
    public void SetPointer(Vector2 position, bool held)
    {
        _nextPosition = position;
        if (held == _givenHeld) return;
        _changes.Enqueue((position, held));
        _givenHeld = held;
    }

    public void MovePointer(Vector2 position) => _nextPosition = position;

    public void PressKey(Key key) => _queuedKeys.Add(key);

    public bool GetMouseButtonDown(int button) => button == 0 && PointerPressed;
    public bool GetMouseButton(int button) => button == 0 && PointerHeld;
    public bool GetMouseButtonUp(int button) => button == 0 && PointerReleased;
    public Vector2 MousePosition => PointerPosition;
    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    /// <summary>Adds the keys pressed this frame to <paramref name="into"/>, in the order of <see cref="Key"/>.</summary>
    public void GetKeysDown(List<Key> into)
    {
        if (_keysDown.Count == 0) return;
        int first = into.Count;
        foreach (var key in _keysDown) into.Add(key);
        into.Sort(first, into.Count - first, null);
    }

    internal void BeginFrame()
    {
        if (_changes.TryDequeue(out var change))
        {
            // The frame of a press or release sees the pointer where it happened.
            PointerPosition = change.Position;
            PointerPressed = change.Held;
            PointerReleased = !change.Held;
            PointerHeld = change.Held;
        }
        else
        {
            PointerPosition = _nextPosition;
            PointerPressed = PointerReleased = false;
        }
        _keysDown.Clear();
        _keysDown.UnionWith(_queuedKeys);
        _queuedKeys.Clear();
    }
}

/// <summary>The device's haptic motor; a desktop has none, so the default only counts requests.</summary>
public interface IHaptics
{
    void PlayHeavyImpact();
}

public sealed class CountingHaptics : IHaptics
{
    public int Pulses { get; private set; }
    public void PlayHeavyImpact() => Pulses++;
}

/// <summary>How much the host spends on drawing: Low for speed, High for anti-aliasing and real shadows.</summary>
public enum GraphicsQuality
{
    Low = 0,
    High = 1,
}

/// <summary>What the host tells the game about its drawing, and the quality the game asks it to draw at.</summary>
public sealed class GraphicsInfo
{
    /// <summary>The host draws through a software rasterizer; set once the window is open.</summary>
    public bool SoftwareRenderer { get; set; }

    /// <summary>The quality asked for when the game was started (a command-line option); null leaves it to the player's setting.</summary>
    public GraphicsQuality? StartQuality { get; set; }

    /// <summary>The quality the host draws at, from the next frame on.</summary>
    public GraphicsQuality Quality { get; set; } = GraphicsQuality.Low;
}

/// <summary>Size of the window the scene is shown in, in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Aspect => Height == 0 ? 1f : Width / (float)Height;
}
