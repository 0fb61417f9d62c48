using System.Numerics;
using Parkway.Engine.UI;

namespace Parkway.Engine.Tweening;

/// <summary>
/// A canvas element's pivot to a canvas point along the straight line (eased) plus equal hops of a
/// height in canvas units, upward on the canvas for a positive power; lands exactly on the point.
/// The element's own anchored position is what moves, so the hops follow the canvas, not the world.
/// </summary>
internal sealed class CanvasJumpTween : Tween
{
    private readonly RectTransform _rect;
    private readonly Vector2 _to;
    private readonly float _power;
    private readonly int _jumps;
    private Vector2 _from;

    public CanvasJumpTween(RectTransform rect, Vector2 to, float power, int jumps, float duration)
        : base(rect.Transform, duration)
    {
        _rect = rect;
        _to = to;
        _power = power;
        _jumps = Math.Max(1, jumps);
    }

    private protected override void Begin() => _from = _rect.PivotPoint;

    private protected override void Apply(float p)
    {
        var point = _from + (_to - _from) * p;
        float phase = TimeFraction * _jumps;
        float u = phase - MathF.Floor(phase);
        point.Y += _power * 4f * u * (1f - u);
        _rect.PivotPoint = point;
    }

    private protected override void ApplyEnd() => _rect.PivotPoint = _to;
}
