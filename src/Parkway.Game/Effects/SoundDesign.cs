namespace Parkway.Game.Effects;

/// <summary>
/// One of the game's sounds as data, for the host to make and play: voices of notes summed over
/// <see cref="Seconds"/>, then bursts of seeded noise added, then the edges faded (over
/// <see cref="FadeIn"/> and <see cref="FadeOut"/>) and the peak brought to the common level.
/// <see cref="Level"/> (0..1) is its loudness in the mix, applied when it plays.
/// </summary>
public sealed record SoundDesign(string Name, float Level, float Seconds, SoundVoice[] Voices)
{
    public NoiseBurst[] Noise { get; init; } = [];
    public float FadeIn { get; init; } = 0.005f;
    public float FadeOut { get; init; } = 0.02f;
}

/// <summary>Notes summed, then scaled together by <see cref="Gain"/>: a phrase or a chord at one level.</summary>
public sealed record SoundVoice(float Gain, SoundNote[] Notes)
{
    public SoundVoice(params SoundNote[] notes) : this(1f, notes) { }
}
