using System.Numerics;

namespace Parkway.Engine.Tweening;

internal static class VectorAxis
{
    public static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    public static Vector3 With(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }
}

/// <summary>World or local position, all coordinates or one.</summary>
internal sealed class PositionTween : Tween
{
    private readonly bool _local;
    private readonly int _axis; // -1: all three
    private readonly Vector3 _to;
    private Vector3 _from;

    public PositionTween(Transform target, Vector3 to, float duration, bool local, int axis)
        : base(target, duration)
    {
        _to = to;
        _local = local;
        _axis = axis;
    }

    private Vector3 Current => _local ? Target!.LocalPosition : Target!.Position;

    private protected override void Begin() => _from = Current;

    private protected override void Apply(float p) => Set(_from + (_to - _from) * p);

    private protected override void ApplyEnd() => Set(_to);

    private void Set(Vector3 v)
    {
        // A one-axis tween writes only its coordinate, so other code can move the rest.
        if (_axis >= 0) v = VectorAxis.With(Current, _axis, VectorAxis.Get(v, _axis));
        if (_local) Target!.LocalPosition = v;
        else Target!.Position = v;
    }
}

/// <summary>Euler angles, each axis the short way round.</summary>
internal sealed class RotateTween : Tween
{
    private readonly bool _local;
    private readonly Vector3 _to;
    private Vector3 _from;
    private Vector3 _delta;

    public RotateTween(Transform target, Vector3 euler, float duration, bool local)
        : base(target, duration)
    {
        _to = euler;
        _local = local;
    }

    private protected override void Begin()
    {
        _from = _local ? Target!.LocalEulerAngles : Target!.EulerAngles;
        _delta = new Vector3(
            MathUtil.DeltaAngle(_from.X, _to.X),
            MathUtil.DeltaAngle(_from.Y, _to.Y),
            MathUtil.DeltaAngle(_from.Z, _to.Z));
    }

    private protected override void Apply(float p) => Set(_from + _delta * p);

    private protected override void ApplyEnd() => Set(_to);

    private void Set(Vector3 euler)
    {
        if (_local) Target!.LocalEulerAngles = euler;
        else Target!.EulerAngles = euler;
    }
}

internal sealed class ScaleTween : Tween
{
    private readonly Vector3 _to;
    private Vector3 _from;

    public ScaleTween(Transform target, Vector3 to, float duration) : base(target, duration) => _to = to;

    private protected override void Begin() => _from = Target!.LocalScale;

    private protected override void Apply(float p) => Target!.LocalScale = _from + (_to - _from) * p;

    private protected override void ApplyEnd() => Target!.LocalScale = _to;
}

/// <summary>Straight line to the end plus equal hops; the hops follow uneased time so each lasts as long.</summary>
internal sealed class JumpTween : Tween
{
    private readonly Vector3 _to;
    private readonly float _power;
    private readonly int _jumps;
    private Vector3 _from;

    public JumpTween(Transform target, Vector3 to, float power, int jumps, float duration)
        : base(target, duration)
    {
        _to = to;
        _power = power;
        _jumps = Math.Max(1, jumps);
    }

    private protected override void Begin() => _from = Target!.Position;

    private protected override void Apply(float p)
    {
        var v = _from + (_to - _from) * p;
        float phase = TimeFraction * _jumps;
        float u = phase - MathF.Floor(phase);
        v.Y += _power * 4f * u * (1f - u);
        Target!.Position = v;
    }

    private protected override void ApplyEnd() => Target!.Position = _to;
}

/// <summary>Straight segments through world points at constant speed along the whole length.</summary>
public sealed class PathTween : Tween
{
    // Point 0 is the position at the start; the rest are a copy of the waypoints.
    private readonly Vector3[] _points;
    private readonly float[] _distances;
    private float _length;
    private float _lookAhead = -1f;

    internal PathTween(Transform target, IReadOnlyList<Vector3> waypoints, float duration)
        : base(target, duration)
    {
        _points = new Vector3[waypoints.Count + 1];
        for (int i = 0; i < waypoints.Count; i++) _points[i + 1] = waypoints[i];
        _distances = new float[_points.Length];
    }

    /// <summary>Length of the whole path; known once the tween has started.</summary>
    public float Length => _length;

    /// <summary>
    /// Turns the object (yaw and pitch, no roll) toward the point <paramref name="lookAhead"/> of the
    /// whole path ahead of it. Where there is no point ahead it keeps its last orientation.
    /// </summary>
    public PathTween SetLookAt(float lookAhead)
    {
        _lookAhead = MathF.Max(0f, lookAhead);
        return this;
    }

    // Typed versions, so the path settings chain in any order.
    public new PathTween SetEase(Ease ease) => (PathTween)base.SetEase(ease);
    public new PathTween SetEase(AnimationCurve curve) => (PathTween)base.SetEase(curve);
    public new PathTween SetDelay(float seconds) => (PathTween)base.SetDelay(seconds);
    public new PathTween OnComplete(Action action) => (PathTween)base.OnComplete(action);
    public new PathTween OnUpdate(Action action) => (PathTween)base.OnUpdate(action);
    public new PathTween SetId(int id) => (PathTween)base.SetId(id);
    public new PathTween SetUpdate(bool realtime) => (PathTween)base.SetUpdate(realtime);
    public new PathTween SetLoops(int count) => (PathTween)base.SetLoops(count);

    private protected override void Begin()
    {
        _points[0] = Target!.Position;
        _distances[0] = 0f;
        for (int i = 1; i < _points.Length; i++)
            _distances[i] = _distances[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        _length = _distances[^1];
    }

    private protected override void Apply(float p)
    {
        float d = p * _length;
        var pos = PointAt(d);
        Target!.Position = pos;
        if (_lookAhead < 0f) return;
        float ahead = MathF.Min(d + _lookAhead * _length, _length);
        if (ahead <= d) return;
        var dir = PointAt(ahead) - pos;
        if (dir.LengthSquared() < 1e-10f) return;
        Target.Rotation = Transform.LookRotation(dir, Vector3.UnitY);
    }

    private protected override void ApplyEnd() => Target!.Position = _points[^1];

    /// <summary>The point at distance <paramref name="d"/> along the path, extended past the ends along the end segments.</summary>
    private Vector3 PointAt(float d)
    {
        int seg = -1;
        for (int i = 0; i < _points.Length - 1; i++)
        {
            if (_distances[i + 1] <= _distances[i]) continue; // zero-length segment
            seg = i;
            if (d <= _distances[i + 1]) break;
        }
        if (seg < 0) return _points[^1];
        float f = (d - _distances[seg]) / (_distances[seg + 1] - _distances[seg]);
        return _points[seg] + (_points[seg + 1] - _points[seg]) * f;
    }
}

public enum ShakeMode
{
    /// <summary>Swings back and forth: each offset points roughly opposite the previous one.</summary>
    Harmonic,

    /// <summary>Each offset points in a fully random direction.</summary>
    Full,
}

/// <summary>
/// Local rotation offset by a chain of random Euler offsets (keys at equal time steps, zero at both
/// ends), blended linearly between keys.
/// </summary>
internal sealed class ShakeRotationTween : Tween
{
    private readonly IRandomSource _random;
    private readonly Vector3 _strength;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly ShakeMode _mode;
    private readonly Vector3[] _keys;
    private Quaternion _start;

    public ShakeRotationTween(Transform target, IRandomSource random, float duration, Vector3 strength,
        int vibrato, float randomness, bool fadeOut, ShakeMode mode)
        : base(target, duration)
    {
        _random = random;
        _strength = strength;
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        _mode = mode;
        int offsets = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * duration));
        _keys = new Vector3[offsets + 2];
    }

    private protected override void Begin()
    {
        _start = Target!.LocalRotation;
        var mask = new Vector3(_strength.X != 0f ? 1f : 0f, _strength.Y != 0f ? 1f : 0f, _strength.Z != 0f ? 1f : 0f);
        int dims = (int)(mask.X + mask.Y + mask.Z);
        if (dims == 0) return;
        int offsets = _keys.Length - 2;
        var dir = RandomDirection(mask);
        for (int k = 1; k <= offsets; k++)
        {
            if (k > 1) dir = _mode == ShakeMode.Full ? RandomDirection(mask) : SwingFrom(dir, mask, dims);
            float amplitude = _fadeOut ? 1f - k / (offsets + 1f) : 1f;
            _keys[k] = dir * _strength * amplitude;
        }
    }

    private protected override void Apply(float p)
    {
        float x = MathUtil.Clamp01(p) * (_keys.Length - 1);
        int i = Math.Min((int)x, _keys.Length - 2);
        var offset = Vector3.Lerp(_keys[i], _keys[i + 1], x - i);
        Target!.LocalRotation = _start * MathUtil.Euler(offset);
    }

    private protected override void ApplyEnd() => Target!.LocalRotation = _start;

    /// <summary>The reverse of <paramref name="dir"/>, turned by up to the randomness within the shaken axes.</summary>
    private Vector3 SwingFrom(Vector3 dir, Vector3 mask, int dims)
    {
        var back = -dir;
        if (dims == 1 || _randomness <= 0f) return back;
        Vector3 axis;
        if (dims == 2)
        {
            // Turn within the plane of the two shaken axes.
            axis = Vector3.One - mask;
        }
        else
        {
            axis = Vector3.Cross(back, RandomDirection(Vector3.One));
            if (axis.LengthSquared() < 1e-6f) return back;
            axis = Vector3.Normalize(axis);
        }
        float angle = _random.Range(-_randomness, _randomness) * MathUtil.Deg2Rad;
        var turned = Vector3.Transform(back, Quaternion.CreateFromAxisAngle(axis, angle)) * mask;
        return turned.LengthSquared() < 1e-6f ? back : Vector3.Normalize(turned);
    }

    private Vector3 RandomDirection(Vector3 mask)
    {
        for (int attempt = 0; attempt < 32; attempt++)
        {
            var v = new Vector3(_random.Range(-1f, 1f), _random.Range(-1f, 1f), _random.Range(-1f, 1f)) * mask;
            float len2 = v.LengthSquared();
            // Inside the unit ball, so directions come out evenly spread.
            if (len2 > 1e-4f && len2 <= 1f) return v / MathF.Sqrt(len2);
        }
        return Vector3.Normalize(mask);
    }
}

/// <summary>Any value reached through a getter and a setter.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _to;
    private T _from = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
        : base(null, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _to = to;
        _lerp = lerp;
    }

    private protected override void Begin() => _from = _getter();

    private protected override void Apply(float p) => _setter(_lerp(_from, _to, p));

    private protected override void ApplyEnd() => _setter(_to);
}

/// <summary>Only time passing; for timers.</summary>
internal sealed class WaitTween(float duration) : Tween(null, duration)
{
    private protected override void Begin() { }

    private protected override void Apply(float p) { }
}
