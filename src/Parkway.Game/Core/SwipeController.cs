using System.Numerics;
using Parkway.Engine;

namespace Parkway.Game.Core;

/// <summary>A swipe detector that carries its settings only: slides are read by the touch service.</summary>
public sealed class SwipeController : Component
{
    private static SwipeController? instance;

    public static SwipeController? Instance => SceneSingleton.Live(instance);

    public float magnitudeSwipe = 25f;
    public bool isSwipe;
    public Vector2 currentTouchPosition;
    public Vector2 lastTouchPosition;
    public Vector2 deltaTouchPosition;

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    public void UpdateSwipe() { }
    public void SwipeLeft() { }
    public void SwipeRight() { }
    public void SwipeUp() { }
    public void SwipeDown() { }
}
