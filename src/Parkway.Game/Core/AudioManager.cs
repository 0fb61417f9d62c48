using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;

namespace Parkway.Game.Core;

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
