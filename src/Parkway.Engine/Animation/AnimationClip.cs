using System.Numerics;
using Parkway.Engine.UI;

namespace Parkway.Engine.Animation;

/// <summary>A value of an object that a clip can drive.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
    /// <summary>The anchored position of a canvas element; ignored on objects without a <see cref="RectTransform"/>.</summary>
    AnchoredPositionX,
    AnchoredPositionY,
}

public enum WrapMode
{
    /// <summary>Plays to the end, leaves the end pose and stops.</summary>
    Once,

    /// <summary>Starts over at the end until stopped.</summary>
    Loop,
}

/// <summary>
/// A named set of value curves over time, in seconds. Properties without a curve are left alone, so
/// a pulse can drive the scale while other code moves the object.
/// </summary>
public sealed class AnimationClip(string name)
{
    private readonly List<(AnimatedProperty Property, AnimationCurve Curve)> _curves = new();

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    /// <summary>Time of the last key over all curves; 0 for a clip without keys.</summary>
    public float Length { get; private set; }

    public IReadOnlyList<(AnimatedProperty Property, AnimationCurve Curve)> Curves => _curves;

    /// <summary>Sets the curve of a property, replacing an earlier one.</summary>
    public AnimationClip SetCurve(AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curves.RemoveAll(c => c.Property == property);
        _curves.Add((property, curve));
        Length = 0f;
        foreach (var (_, c) in _curves)
            if (c.Length > 0) Length = MathF.Max(Length, c[c.Length - 1].Time);
        return this;
    }

    /// <summary>The same curve on the x, y and z scale.</summary>
    public AnimationClip SetScaleCurve(AnimationCurve curve) =>
        SetCurve(AnimatedProperty.LocalScaleX, curve).SetCurve(AnimatedProperty.LocalScaleY, curve).SetCurve(AnimatedProperty.LocalScaleZ, curve);

    /// <summary>Writes the clip's values at <paramref name="time"/> into the object.</summary>
    public void Sample(GameObject target, float time)
    {
        var t = target.Transform;
        var position = t.LocalPosition;
        var scale = t.LocalScale;
        bool moved = false, scaled = false;
        RectTransform? rect = null;
        Vector2 anchored = default;
        for (int i = 0; i < _curves.Count; i++)
        {
            var (property, curve) = _curves[i];
            float v = curve.Evaluate(time);
            switch (property)
            {
                case AnimatedProperty.LocalPositionX: position.X = v; moved = true; break;
                case AnimatedProperty.LocalPositionY: position.Y = v; moved = true; break;
                case AnimatedProperty.LocalPositionZ: position.Z = v; moved = true; break;
                case AnimatedProperty.LocalScaleX: scale.X = v; scaled = true; break;
                case AnimatedProperty.LocalScaleY: scale.Y = v; scaled = true; break;
                case AnimatedProperty.LocalScaleZ: scale.Z = v; scaled = true; break;
                case AnimatedProperty.AnchoredPositionX:
                case AnimatedProperty.AnchoredPositionY:
                    if (rect is null)
                    {
                        rect = target.GetComponent<RectTransform>();
                        if (rect is null) break;
                        anchored = rect.AnchoredPosition;
                    }
                    if (property == AnimatedProperty.AnchoredPositionX) anchored.X = v;
                    else anchored.Y = v;
                    break;
            }
        }
        if (moved) t.LocalPosition = position;
        if (scaled) t.LocalScale = scale;
        if (rect is not null) rect.AnchoredPosition = anchored;
    }
}
