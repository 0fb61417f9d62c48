/*
 * Keeps the haptics on/off choice in the preference store, seeded in Awake and read back in Start,
 * and plays a pulse on request unless the choice is off or the last pulse's gap still runs.
 */
using System.Collections;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;

namespace Parkway.Game.Core;

/// <summary>The vibration setting and short haptic pulses, at most one per quarter second.</summary>
public sealed class VibrationManager : Component
{
    private static VibrationManager? instance;
    private static readonly WaitForSecondsRealtime PulseGap = new(0.25f);

    public static VibrationManager? Instance => SceneSingleton.Live(instance);

    /// <summary>
    /// True while the gap after a pulse runs; requests made then are dropped, not queued.
    /// </summary>
    public bool isVibration;
    public bool canVibarion;
    public Sprite? vibrationSpr;
    public Sprite? notvibrationSpr;
    public UIImage? vibrationBtn;

    protected override void Awake()
    {
        SceneSingleton.RegisterFirst(ref instance, this);
        // With no marker stored, the toggle flips canVibarion from its default false to true and
        // saves "vibration" as 1; the marker stops later starts from flipping the player's choice.
        if (Prefs.GetInt("f_vibration") == 0)
        {
            OnClick_SetVibration();
            Prefs.SetInt("f_vibration", 1);
        }
    }

    protected override void Start()
    {
        canVibarion = Prefs.GetInt("vibration") != 0;
        ShowPicture();
    }

    public void OnClick_SetVibration()
    {
        canVibarion = !canVibarion;
        ShowPicture();
        Prefs.SetInt("vibration", canVibarion ? 1 : 0);
    }

    public void Vibration()
    {
        if (!canVibarion || isVibration) return;
        StartCoroutine(C_Vibration());
    }

    private IEnumerator C_Vibration()
    {
        Runtime.Haptics.PlayHeavyImpact();
        isVibration = true;
        // Counts real seconds, so a changed game time scale does not stretch the gap.
        yield return PulseGap;
        isVibration = false;
    }

    private void ShowPicture()
    {
        // Without a button the setting still changes; only the picture is skipped.
        if (vibrationBtn is not null) vibrationBtn.Sprite = canVibarion ? vibrationSpr : notvibrationSpr;
    }
}
