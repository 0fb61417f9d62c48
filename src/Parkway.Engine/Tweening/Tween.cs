namespace Parkway.Engine.Tweening;

/// <summary>
/// A value animated over time by a <see cref="TweenRunner"/>. Configure it right after creating it;
/// the start values are read when its delay has passed, in its first update.
/// </summary>
public abstract class Tween
{
    // Float frame steps can sum to a hair under the duration (50 steps of 1/50 s fall short of 1 s);
    // without this slack such a tween would need an extra frame. Far below any real frame length.
    private const double TimeTolerance = 1e-5;

    private enum State { Running, Complete, Killed }

    private State _state;
    private bool _begun;
    private double _elapsed;
    private double _delayLeft;
    private int _loops = 1;
    private int _loopsDone;
    private Ease _ease = Ease.OutQuad;
    private AnimationCurve? _curve;
    private Action? _onComplete;
    private Action? _onUpdate;

    private protected Tween(Transform? target, float duration)
    {
        if (!(duration >= 0f)) throw new ArgumentOutOfRangeException(nameof(duration), "A duration cannot be negative.");
        Target = target;
        Duration = duration;
    }

    /// <summary>The transform this tween drives; it dies silently once that object is destroyed.</summary>
    public Transform? Target { get; private set; }

    public float Duration { get; }

    /// <summary>Seconds into the current loop, not counting the delay.</summary>
    public float Elapsed => (float)_elapsed;

    public float Delay { get; private set; }

    public int? Id { get; private set; }

    /// <summary>Whether it runs on real time, unaffected by the time scale.</summary>
    public bool IsRealtime { get; private set; }

    /// <summary>Still running or waiting for its delay.</summary>
    public bool IsActive => _state == State.Running;

    /// <summary>Reached its end value, naturally or through <see cref="Kill"/> with complete.</summary>
    public bool IsComplete => _state == State.Complete;

    /// <summary>Frame in which it was made; it first advances in the frame after.</summary>
    internal long CreatedFrame { get; set; }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        _curve = null;
        return this;
    }

    /// <summary>Eases by a curve evaluated on normalised time 0..1.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        _curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    /// <summary>Waits this many seconds (of its own time kind) before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), "A delay cannot be negative.");
        if (!_begun)
        {
            Delay = seconds;
            _delayLeft = seconds;
        }
        return this;
    }

    /// <summary>Called once when it completes, after the end value is applied. Replaces any earlier handler.</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Called after every update that applied a value. Replaces any earlier handler.</summary>
    public Tween OnUpdate(Action action)
    {
        _onUpdate = action;
        return this;
    }

    /// <summary>Tags it, for <see cref="TweenRunner.Kill(int, bool)"/> and <see cref="TweenRunner.IsTweening(int)"/>.</summary>
    public Tween SetId(int id)
    {
        Id = id;
        return this;
    }

    /// <summary>True: advances on real time, so it keeps going while the game is paused.</summary>
    public Tween SetUpdate(bool realtime)
    {
        IsRealtime = realtime;
        return this;
    }

    /// <summary>Plays it <paramref name="count"/> times, each from the start values; a negative count repeats forever.</summary>
    public Tween SetLoops(int count)
    {
        _loops = count < 0 ? -1 : Math.Max(1, count);
        return this;
    }

    /// <summary>Binds a target-less tween (a value tween or timer) to an object, so it dies with it.</summary>
    public Tween SetTarget(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Target is not null && Target != target) throw new InvalidOperationException("This tween already drives another object.");
        Target = target;
        return this;
    }

    /// <summary>
    /// Stops it. With <paramref name="complete"/> it first jumps to its end value and calls its
    /// completion handler (unless its target is gone). Does nothing once it has ended.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_state != State.Running) return;
        if (complete && !TargetGone) Finish(fromUpdate: false);
        else _state = State.Killed;
    }

    private bool TargetGone => Target is { } t && t.GameObject.IsDestroyed;

    /// <summary>Uneased fraction of the current loop's time, 0..1.</summary>
    private protected float TimeFraction => Duration > 0f ? (float)Math.Min(1.0, _elapsed / Duration) : 1f;

    /// <summary>Reads the start values.</summary>
    private protected abstract void Begin();

    /// <summary>Applies the value at eased progress <paramref name="p"/> (0 start, 1 end; may overshoot).</summary>
    private protected abstract void Apply(float p);

    /// <summary>Applies the end value exactly.</summary>
    private protected virtual void ApplyEnd() => Apply(1f);

    internal void Advance(float deltaTime)
    {
        if (TargetGone)
        {
            _state = State.Killed;
            return;
        }
        double time = deltaTime;
        if (_delayLeft > 0)
        {
            _delayLeft -= time;
            if (_delayLeft > TimeTolerance) return;
            // The part of this step past the delay counts as elapsed time.
            time = Math.Max(0, -_delayLeft);
            _delayLeft = 0;
        }
        if (!_begun)
        {
            _begun = true;
            Begin();
        }

        _elapsed += time;
        if (_elapsed < Duration - TimeTolerance)
        {
            Apply(Progress((float)(_elapsed / Duration)));
            _onUpdate?.Invoke();
            return;
        }

        _loopsDone++;
        if (_loops >= 0 && _loopsDone >= _loops)
        {
            Finish(fromUpdate: true);
            return;
        }
        // Time past the end of a loop is dropped, as at the final end.
        _elapsed = 0;
        ApplyFinal();
        _onUpdate?.Invoke();
    }

    private void Finish(bool fromUpdate)
    {
        if (!_begun)
        {
            _begun = true;
            Begin();
        }
        _state = State.Complete;
        _elapsed = Duration;
        ApplyFinal();
        if (fromUpdate) _onUpdate?.Invoke();
        _onComplete?.Invoke();
    }

    /// <summary>The end value, or where an ease curve that does not end at 1 leaves it (a swell that returns to 0 ends at the start).</summary>
    private void ApplyFinal()
    {
        float end = _curve?.Evaluate(1f) ?? 1f;
        if (end == 1f) ApplyEnd();
        else Apply(end);
    }

    private float Progress(float t) => _curve is not null ? _curve.Evaluate(t) : Easing.Evaluate(_ease, t);
}
