namespace Parkway.Engine.Tweening;

/// <summary>Advances the tweens of one scene every frame.</summary>
public sealed class TweenRunner
{
    private readonly Scene _scene;

    internal TweenRunner(Scene scene) => _scene = scene;

    public Scene Scene => _scene;

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
    }
}
