/*
 * Runs a camera shake as a coroutine that starts a rotation tween and holds isShakeCamera for 0.6
 * seconds, the tween's own length, so requests made meanwhile are dropped, not queued.
 */
using System.Collections;
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Tweening;
using Parkway.Game.Parking;

namespace Parkway.Game.Core;

/// <summary>Shakes the camera, one shake at a time.</summary>
public sealed class ShakeManager : Component
{
    private static ShakeManager? instance;
    private static readonly WaitForSeconds ShakeTime = new(0.6f);

    public static ShakeManager? Instance => SceneSingleton.Live(instance);

    public bool isShakeCamera;

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    public void ShakeCamera(float _ratio)
    {
        if (isShakeCamera) return;
        StartCoroutine(C_ShakeCamera(_ratio));
    }

    private IEnumerator C_ShakeCamera(float _ratio)
    {
        var cam = ReferenceManager.Instance?.cameraMain;
        if (cam is not null)
        {
            // The casts cut off fractions: a ratio of 0.75 gives strength 1 and vibrato 15, and
            // one below 0.5 gives strength 0.
            float strength = (int)(2f * _ratio);
            int vibrato = (int)(20f * _ratio);
            Tweens.ShakeRotation(cam, 0.6f, new Vector3(strength, strength, strength), vibrato, 90f, fadeOut: true, ShakeMode.Full)
                .SetUpdate(true);
        }
        // Set even when there was no camera to shake.
        isShakeCamera = true;
        yield return ShakeTime;
        isShakeCamera = false;
    }
}
