namespace Parkway.Engine;

/// <summary>
/// A key of an <see cref="AnimationCurve"/>. Without a tangent the curve picks a smooth slope
/// (from the neighbours for inner keys, flat for the first and last key).
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float? Tangent = null);

/// <summary>
/// A value over time: a cubic Hermite spline through every key, with one slope per key shared by the
/// segments on both sides, so the curve has no kinks at keys. Outside the keys it holds the end values.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private float[] _slopes;

    public AnimationCurve(params Keyframe[] keys)
    {
        // OrderBy is stable, so keys at equal times keep their given order (a step).
        _keys = keys.OrderBy(static k => k.Time).ToArray();
        _slopes = new float[_keys.Length];
        ComputeSlopes();
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float dt = timeEnd - timeStart;
        float slope = dt == 0f ? 0f : (valueEnd - valueStart) / dt;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope), new Keyframe(timeEnd, valueEnd, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1), starting and stopping with zero slope.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, 0f), new Keyframe(timeEnd, valueEnd, 0f));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value, 0f), new Keyframe(timeEnd, value, 0f));

    /// <summary>Adds a key in time order (after any keys at the same time) and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int index = 0;
        while (index < _keys.Length && _keys[index].Time <= key.Time) index++;
        var keys = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, keys, index);
        keys[index] = key;
        Array.Copy(_keys, index, keys, index + 1, _keys.Length - index);
        _keys = keys;
        _slopes = new float[keys.Length];
        ComputeSlopes();
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>The slope the curve uses at key <paramref name="index"/>, given or computed.</summary>
    public float SlopeAt(int index) => _slopes[index];

    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // Last key at or before time; keys[hi] is then the first one after it.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        float u = (time - a.Time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a.Value + h10 * dt * _slopes[lo] + h01 * b.Value + h11 * dt * _slopes[hi];
    }

    private void ComputeSlopes()
    {
        int n = _keys.Length;
        for (int i = 0; i < n; i++)
        {
            var k = _keys[i];
            if (k.Tangent is float given)
            {
                _slopes[i] = given;
                continue;
            }
            if (i == 0 || i == n - 1)
            {
                _slopes[i] = 0f;
                continue;
            }
            // Secant through the neighbours: the same slope serves both adjacent segments.
            float span = _keys[i + 1].Time - _keys[i - 1].Time;
            _slopes[i] = span == 0f ? 0f : (_keys[i + 1].Value - _keys[i - 1].Value) / span;
        }
    }
}
