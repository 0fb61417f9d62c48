namespace Parkway.Game.Effects;

/// <summary>
/// Seeded white noise (the same every run) through a one-pole low-pass at <see cref="CutoffHz"/>,
/// <see cref="Passes"/> times, added at <see cref="Gain"/> times its envelope (timed from
/// <see cref="Start"/>). It lasts <see cref="Seconds"/> from the sound's start, or the whole sound when 0.
/// </summary>
public sealed record NoiseBurst(uint Seed, float Gain, float CutoffHz, SoundEnvelope Envelope)
{
    public float Seconds { get; init; }
    public int Passes { get; init; } = 1;
    public float Start { get; init; }
}
