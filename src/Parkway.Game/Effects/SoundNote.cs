namespace Parkway.Game.Effects;

/// <summary>What a note's oscillator sounds like.</summary>
public enum Waveform
{
    /// <summary>Sines at 1, 2, 3 ... times the pitch, each at its entry of <see cref="SoundNote.Levels"/>.</summary>
    Partials,

    /// <summary>Like <see cref="Partials"/>, each further divided by the square of its number: a buzz that falls off fast.</summary>
    Harmonics,

    /// <summary>The first <see cref="SoundNote.OddHarmonics"/> odd harmonics at 1/n²: a soft square.</summary>
    SoftSquare,

    /// <summary>Two-operator FM: a modulator at <see cref="SoundNote.Ratio"/> times the pitch swings the carrier's phase.</summary>
    Fm,
}

/// <summary>
/// A note: silent before <see cref="Start"/> (seconds into the sound), then its oscillator times its
/// envelope, both timed from the start. A chord plays every pitch of <see cref="Hz"/> on one
/// envelope. The value is <see cref="Gain"/> × oscillator × envelope.
/// </summary>
public sealed record SoundNote(Waveform Wave, float[] Hz, SoundEnvelope Envelope)
{
    public float Start { get; init; }
    public float Gain { get; init; } = 1f;

    /// <summary>The oscillator runs from the sound's start rather than the note's, so a repeated note carries on its phase.</summary>
    public bool FreeRunning { get; init; }

    /// <summary>For <see cref="Waveform.Partials"/> and <see cref="Waveform.Harmonics"/>: the level of each partial, the fundamental first.</summary>
    public float[] Levels { get; init; } = [1f];

    /// <summary>For <see cref="Waveform.SoftSquare"/>.</summary>
    public int OddHarmonics { get; init; } = 4;

    /// <summary>For <see cref="Waveform.Fm"/>: the modulator's frequency over the pitch, and its index (radians of swing).</summary>
    public float Ratio { get; init; } = 1f;
    public float Index { get; init; }

    /// <summary>For <see cref="Waveform.Fm"/>: the index dies with this time constant; null makes it follow the envelope, so the note brightens as it swells.</summary>
    public float? IndexDecay { get; init; }

    /// <summary>The pitch glides linearly to <see cref="GlideToHz"/> over <see cref="GlideSeconds"/>, then holds; 0 seconds for none.</summary>
    public float GlideToHz { get; init; }
    public float GlideSeconds { get; init; }

    /// <summary>The pitch moves by this share of itself over <see cref="BendSeconds"/> (-0.03: falls 3 %); 0 for none.</summary>
    public float Bend { get; init; }
    public float BendSeconds { get; init; }
}
