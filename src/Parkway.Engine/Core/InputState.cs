using System.Numerics;

namespace Parkway.Engine;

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
