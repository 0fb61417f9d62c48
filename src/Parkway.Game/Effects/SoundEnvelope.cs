namespace Parkway.Game.Effects;

public enum EnvelopeShape
{
    /// <summary>A struck note: linear rise over the attack, then an exponential fall with the release as its time constant.</summary>
    Pluck,

    /// <summary>A held note: rise over the attack, hold at 1, and a linear release ending at the length.</summary>
    Hold,

    /// <summary>Up and down over the length: a half sine, a little front-loaded.</summary>
    Swell,

    /// <summary>For a noise burst: from 1 straight down to silence over the burst.</summary>
    Fall,
}

/// <summary>How loud a note or a noise burst is over its time, 0..1.</summary>
public readonly record struct SoundEnvelope(EnvelopeShape Shape, float Attack = 0f, float Release = 0f, float Length = 0f)
{
    public static SoundEnvelope Pluck(float attack, float decay) => new(EnvelopeShape.Pluck, attack, decay);

    public static SoundEnvelope Hold(float attack, float release, float length) => new(EnvelopeShape.Hold, attack, release, length);

    public static SoundEnvelope Swell(float length) => new(EnvelopeShape.Swell, Length: length);

    public static SoundEnvelope Fall => new(EnvelopeShape.Fall);
}
