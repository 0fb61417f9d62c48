/*
 * Each switch-on picks a picture, restores the tint that the last fade left transparent, and
 * starts one routine that waits and then fades. It runs on unscaled time, so slowing or pausing
 * game time does not hold it up.
 */
using System.Collections;
using Parkway.Engine;
using Parkway.Engine.Rendering;

namespace Parkway.Game.Effects;

/// <summary>Shows a random splash picture at full tint for half its life, then fades it out on real time.</summary>
public sealed class SplashEffect : Component
{
    public float TimeFaded = 1f;
    public Color baseColor = Color.White;
    public SpriteRenderer spr = null!;
    public Sprite[] splashSprArray = Array.Empty<Sprite>();

    protected override void OnEnable()
    {
        if (splashSprArray.Length > 0) spr.Sprite = splashSprArray[Random.Range(0, splashSprArray.Length)];
        spr.Color = baseColor;
        StartCoroutine(C_Faded());
    }

    private IEnumerator C_Faded()
    {
        float half = TimeFaded * 0.5f;
        yield return new WaitForSecondsRealtime(half);
        float t = 0f;
        var from = baseColor;
        var to = baseColor.WithAlpha(0f);
        do
        {
            // With TimeFaded 1, half is 0.5, so a 0.1 s frame adds 0.2 and five such frames finish
            // the fade; the clamp absorbs an overshoot.
            t += Time.UnscaledDeltaTime / half;
            spr.Color = Color.Lerp(from, to, MathUtil.Clamp01(t));
            yield return null;
        } while (t < 1f);
    }
}
