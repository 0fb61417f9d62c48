/*
 * Harness shared by the tween tests. The constructor builds and starts a runtime with a fixed
 * random seed, so shakes repeat from run to run, and tests then advance it by whole frames with
 * Step. MakeInUpdate runs a callback inside a component's Update, for tests that depend on when in
 * the frame a tween is created.
 */
using System.Numerics;
using Parkway.Engine.Tweening;

namespace Parkway.Engine.Tests.Tweening;

/// <summary>A started one-scene run with an object "Box" at the origin, stepped at 1/60 s.</summary>
internal sealed class TweenRig
{
    public const float Dt = 1f / 60f;

    public TweenRig()
    {
        Runtime = new Runtime(new SceneBuilder[] { s => Box = s.CreateObject("Box").Transform },
            random: new SeededRandom(1234), log: new MemoryLog());
        Runtime.Start();
    }

    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene;
    public TweenRunner Tweens => Scene.Tweens;
    /// <summary>
    /// Assigned by the scene builder lambda, which has run by the time the constructor returns.
    /// </summary>
    public Transform Box { get; private set; } = null!;
    public long Frame => Runtime.Time.FrameCount;

    public void Step(int frames = 1, float dt = Dt) => Runtime.Run(frames, dt);

    public Transform CreateObject(string name, Vector3 position)
    {
        var t = Scene.CreateObject(name).Transform;
        t.Position = position;
        return t;
    }

    /// <summary>Steps one frame in whose component Update <paramref name="make"/> runs; returns that frame.</summary>
    public long MakeInUpdate(Action make)
    {
        Scene.CreateObject("Maker").AddComponent(new Maker(make));
        Step();
        return Frame;
    }

    private sealed class Maker(Action make) : Component
    {
        /// <summary>
        /// Dropped after the first call, because the Maker object stays in the scene and its Update
        /// would otherwise create another tween each frame.
        /// </summary>
        private Action? _make = make;

        protected override void Update()
        {
            _make?.Invoke();
            _make = null;
        }
    }
}

internal static class TweenAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected} within {tolerance}, got {actual}.");
    }
}
