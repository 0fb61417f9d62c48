using System.Collections;
using Parkway.Engine;

namespace Parkway.Game.Cars;

/// <summary>
/// An angry car rocks about its forward axis for a second, by a curve, then calms down. A step object its car
/// keeps and runs again for every episode, so getting angry allocates nothing.
/// </summary>
internal sealed class AngryShake(Component owner, Action calmed) : IEnumerator
{
    private Transform _model = null!;
    private AnimationCurve _curve = null!;
    private System.Numerics.Vector3 _euler;
    private float _t;
    private bool _started;

    public AngryShake Begin(Transform model, AnimationCurve curve)
    {
        _model = model;
        _curve = curve;
        _started = false;
        return this;
    }

    public object? Current => null;

    public bool MoveNext()
    {
        if (!_started)
        {
            _started = true;
            _euler = _model.LocalEulerAngles;
            _t = 0f;
        }
        else if (_t >= 1f)
        {
            calmed();
            return false;
        }
        _t += owner.Time.DeltaTime;
        _euler.Z = _curve.Evaluate(_t) * 5f;
        _model.LocalEulerAngles = _euler;
        return true;
    }

    public void Reset() => _started = false;
}
