using System.Numerics;
using Parkway.Engine.UI;

namespace Parkway.Engine.Tweening;

/// <summary>
/// Advances the tweens of one scene every frame, after the timed routines.
/// <para>
/// Timing: a tween made during frame N (in a Start, an Update, a routine, a tween callback, or between
/// steps after frame N) first gets time in the tween update of frame N+1, so it never moves in the frame
/// it was made; tweens made while the scene is built get theirs in the first frame. Each update adds the
/// frame's game time, or real time with <see cref="Tween.SetUpdate"/>(true). A delay takes exactly its
/// length before time starts counting toward the duration (the rest of the step that ends the delay
/// already counts); time past the end is dropped. So a 1 s tween made in an Update of frame N at a fixed
/// step of 1/60 s ends in frame N+60: its end value is applied exactly, then OnComplete runs, once.
/// A time scale of 0 freezes game-time tweens only.
/// </para>
/// A tween whose target object is destroyed dies without callbacks; tweens run on switched-off objects.
/// Tweens can be made and killed from any callback.
/// </summary>
public sealed class TweenRunner
{
    private readonly Scene _scene;
    private readonly List<Tween> _tweens = new();

    internal TweenRunner(Scene scene) => _scene = scene;

    public Scene Scene => _scene;

    /// <summary>Tweens running or waiting for their delay.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>To a world position.</summary>
    public Tween Move(Transform target, Vector3 to, float duration) =>
        Add(new PositionTween(Need(target), to, duration, local: false, axis: -1));

    public Tween MoveLocal(Transform target, Vector3 to, float duration) =>
        Add(new PositionTween(Need(target), to, duration, local: true, axis: -1));

    /// <summary>One local-position coordinate (0 x, 1 y, 2 z); the others stay free for other code.</summary>
    public Tween MoveLocalAxis(Transform target, int axis, float to, float duration) =>
        Add(new PositionTween(Need(target), VectorAxis.With(default, Axis(axis), to), duration, local: true, axis: Axis(axis)));

    public Tween MoveX(Transform target, float to, float duration) => MoveWorldAxis(target, 0, to, duration);

    public Tween MoveY(Transform target, float to, float duration) => MoveWorldAxis(target, 1, to, duration);

    public Tween MoveZ(Transform target, float to, float duration) => MoveWorldAxis(target, 2, to, duration);

    /// <summary>To world Euler angles, each axis the short way; ends exactly at <paramref name="euler"/>.</summary>
    public Tween Rotate(Transform target, Vector3 euler, float duration) =>
        Add(new RotateTween(Need(target), euler, duration, local: false));

    public Tween RotateLocal(Transform target, Vector3 euler, float duration) =>
        Add(new RotateTween(Need(target), euler, duration, local: true));

    /// <summary>To a local scale.</summary>
    public Tween Scale(Transform target, Vector3 to, float duration) =>
        Add(new ScaleTween(Need(target), to, duration));

    public Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);

    /// <summary>
    /// To a world position along the straight line (eased) plus <paramref name="numJumps"/> hops of
    /// height <paramref name="jumpPower"/>, each taking an equal share of the time; lands exactly on <paramref name="to"/>.
    /// </summary>
    public Tween Jump(Transform target, Vector3 to, float jumpPower, int numJumps, float duration) =>
        Add(new JumpTween(Need(target), to, jumpPower, numJumps, duration));

    /// <summary>
    /// From the current world position through each waypoint in order, in straight segments at constant
    /// speed (the ease applies to the whole path). The waypoints are copied.
    /// </summary>
    public PathTween Path(Transform target, IReadOnlyList<Vector3> waypoints, float duration) =>
        Add(new PathTween(Need(target), waypoints ?? throw new ArgumentNullException(nameof(waypoints)), duration));

    /// <summary>
    /// Shakes the local rotation around its value at the start with about vibrato × duration random
    /// offsets of up to <paramref name="strength"/> degrees per axis, each turned by up to
    /// <paramref name="randomness"/> degrees from the previous direction (<see cref="ShakeMode.Harmonic"/>)
    /// or fully random (<see cref="ShakeMode.Full"/>); with <paramref name="fadeOut"/> they shrink to zero.
    /// Ends exactly at the starting rotation.
    /// </summary>
    public Tween ShakeRotation(Transform target, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, ShakeMode mode = ShakeMode.Harmonic) =>
        Add(new ShakeRotationTween(Need(target), _scene.Runtime.Random, duration, strength, vibrato, randomness, fadeOut, mode));

    /// <summary>Any float through a getter (read at the start) and a setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Add(new ValueTween<float>(getter, setter, to, duration, static (a, b, p) => a + (b - a) * p));

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, to, duration, static (a, b, p) => a + (b - a) * p));

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, to, duration, static (a, b, p) => a + (b - a) * p));

    /// <summary>The alpha of a graphic's colour.</summary>
    public Tween Fade(Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), alpha, duration)
            .SetTarget(graphic.Transform);
    }

    /// <summary>A canvas element's anchored position.</summary>
    public Tween MoveAnchored(RectTransform rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration)
            .SetTarget(rect.Transform);
    }

    /// <summary>
    /// A canvas element's pivot to the canvas point <paramref name="to"/> with <paramref name="numJumps"/>
    /// hops of <paramref name="jumpPower"/> canvas units (a negative power bends them downward).
    /// </summary>
    public Tween JumpOnCanvas(RectTransform rect, Vector2 to, float jumpPower, int numJumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Add(new CanvasJumpTween(rect, to, jumpPower, numJumps, duration));
    }

    /// <summary>A timer: calls <paramref name="done"/> after <paramref name="seconds"/>.</summary>
    public Tween Delay(float seconds, Action done) => Add(new WaitTween(seconds)).OnComplete(done);

    /// <summary>Kills every tween tagged <paramref name="id"/>; returns how many were running.</summary>
    public int Kill(int id, bool complete = false)
    {
        // Tweens that completion handlers start are left alone, even with the same tag.
        int n = 0, count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Id != id) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween driving <paramref name="target"/>; returns how many were running.</summary>
    public int KillAll(Transform target, bool complete = false)
    {
        int n = 0, count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Target != target) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public bool IsTweening(int id)
    {
        foreach (var t in _tweens)
            if (t.IsActive && t.Id == id) return true;
        return false;
    }

    public bool IsTweening(Transform target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && t.Target == target) return true;
        return false;
    }

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        long frame = _scene.Runtime.Time.FrameCount;
        // Index loop over a fixed count: tweens made by callbacks are appended and wait for the next frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.CreatedFrame >= frame) continue;
            t.Advance(t.IsRealtime ? unscaledDeltaTime : deltaTime);
        }

        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive) _tweens[kept++] = t;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    private Tween MoveWorldAxis(Transform target, int axis, float to, float duration) =>
        Add(new PositionTween(Need(target), VectorAxis.With(default, axis, to), duration, local: false, axis: axis));

    private T Add<T>(T tween) where T : Tween
    {
        tween.CreatedFrame = _scene.Runtime.Time.FrameCount;
        _tweens.Add(tween);
        return tween;
    }

    private static Transform Need(Transform target) => target ?? throw new ArgumentNullException(nameof(target));

    private static int Axis(int axis) =>
        axis is >= 0 and <= 2 ? axis : throw new ArgumentOutOfRangeException(nameof(axis), "Axis is 0 (x), 1 (y) or 2 (z).");
}
