using Parkway.Engine;
using Parkway.Engine.Rendering;

namespace Parkway.Game.Parking;

/// <summary>The stretch of a path the cut-back refused: shown red, faded out over <see cref="Duration"/>, then gone.</summary>
public sealed class RefusedPathFlash : Component
{
    public const float Duration = 0.4f;

    private LineRenderer? _line;
    private LineRenderer? _outline;
    private Color _color;
    private float _age;

    public void Begin(LineRenderer line, LineRenderer? outline, Color color)
    {
        _line = line;
        _outline = outline;
        _color = color;
        _age = 0f;
        Show(1f);
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= Duration)
        {
            Scene.Destroy(GameObject);
            return;
        }
        // Full red for the first half, then a fade.
        float k = _age / Duration;
        Show(k < 0.5f ? 1f : 1f - (k - 0.5f) * 2f);
    }

    private void Show(float alpha)
    {
        var c = _color.WithAlpha(_color.A * alpha);
        if (_line is not null) _line.Color = c;
        if (_outline is not null) _outline.Color = c;
    }

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["age"] = _age;
}
