using System.Collections;
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.Tweening;
using Parkway.Engine.UI;
using Parkway.Game.Parking;

namespace Parkway.Game.Core;

/// <summary>The names of the game's sounds; the host makes one of each.</summary>
public static class Sounds
{
    public const string PathTick = "path_tick";
    public const string Coin = "coin";
    public const string CarLeavesRoad = "car_leaves_road";
    public const string HornLove = "horn_love";
    public const string HornAngry = "horn_angry";
    public const string LockBought = "lock_bought";
    public const string Button = "button";
    public const string Upgrade = "upgrade";
    public const string Fanfare = "fanfare";
    public const string Denied = "denied";
    public const string Tow = "tow";

    public static readonly IReadOnlyList<string> All =
        [PathTick, Coin, CarLeavesRoad, HornLove, HornAngry, LockBought, Button, Upgrade, Fanfare, Denied, Tow];

    /// <summary>Slots past which the tick stops rising: an octave, a semitone a slot.</summary>
    public const int PathTickSteps = 12;

    /// <summary>The tick for a path that now has <paramref name="slots"/> slots: a semitone higher per slot after the door.</summary>
    public static float PathTickPitch(int slots) => MathF.Pow(2f, Math.Clamp(slots - 1, 0, PathTickSteps) / 12f);
}

/// <summary>
/// The sound setting and its button picture, and the one door every game sound goes through: while
/// the setting is off nothing plays, and switching it off stops what is playing. The last instance
/// created is the one reached.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? Instance;

    public bool isAudio;
    public Sprite? audioSpr;
    public Sprite? notaudioSpr;
    public UIImage? audioBtn;

    private Canvas? _clicks;

    /// <summary>Sounds started in this run (the count survives a scene reload).</summary>
    public int Played => Runtime.Audio.Started;

    protected override void Awake()
    {
        Instance = this;
        if (Prefs.GetInt("f_audio") == 0)
        {
            SetAudio();
            Prefs.SetInt("f_audio", 1);
        }
    }

    protected override void Start()
    {
        isAudio = Prefs.GetInt("audio") != 0;
        ShowPicture();
        _clicks = Scene.Canvas;
        if (_clicks is not null) _clicks.ButtonClicked += OnButtonClicked;
    }

    protected override void OnDestroy()
    {
        if (_clicks is not null) _clicks.ButtonClicked -= OnButtonClicked;
        _clicks = null;
    }

    public void SetAudio()
    {
        isAudio = !isAudio;
        ShowPicture();
        Prefs.SetInt("audio", isAudio ? 1 : 0);
        if (!isAudio) Runtime.Audio.StopAll();
    }

    /// <summary>Starts a sound (see <see cref="Sounds"/>) unless the sound setting is off.</summary>
    public void Play(string sound, float pitch = 1f, float volume = 1f)
    {
        if (!isAudio || IsDestroyed) return;
        Runtime.Audio.Play(sound, pitch, volume);
    }

    /// <summary>A sound from something in the world: heard only while it is in view, as cars honk all over the city.</summary>
    public void PlayAt(string sound, Vector3 world)
    {
        if (Scene.MainCamera is { } cam && Cars.RoadCarDisabler.IsInView(cam, world, 0f)) Play(sound);
    }

    private void OnButtonClicked(UIButton button) => Play(Sounds.Button);

    private void ShowPicture()
    {
        if (audioBtn is not null) audioBtn.Sprite = isAudio ? audioSpr : notaudioSpr;
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["isAudio"] = isAudio;
        fields["played"] = Played;
    }
}

/// <summary>The vibration setting and short haptic pulses, at most one per quarter second.</summary>
public sealed class VibrationManager : Component
{
    private static VibrationManager? instance;
    private static readonly WaitForSecondsRealtime PulseGap = new(0.25f);

    public static VibrationManager? Instance => SceneSingleton.Live(instance);

    public bool isVibration;
    public bool canVibarion;
    public Sprite? vibrationSpr;
    public Sprite? notvibrationSpr;
    public UIImage? vibrationBtn;

    protected override void Awake()
    {
        SceneSingleton.RegisterFirst(ref instance, this);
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
        yield return PulseGap;
        isVibration = false;
    }

    private void ShowPicture()
    {
        if (vibrationBtn is not null) vibrationBtn.Sprite = canVibarion ? vibrationSpr : notvibrationSpr;
    }
}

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
            float strength = (int)(2f * _ratio);
            int vibrato = (int)(20f * _ratio);
            Tweens.ShakeRotation(cam, 0.6f, new Vector3(strength, strength, strength), vibrato, 90f, fadeOut: true, ShakeMode.Full)
                .SetUpdate(true);
        }
        isShakeCamera = true;
        yield return ShakeTime;
        isShakeCamera = false;
    }
}
