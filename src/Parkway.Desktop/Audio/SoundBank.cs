/*
 * Each sample is worked out as a function of time: Make gives Render a callback that asks Voices
 * for the value at t, Voices sums Note over the notes, and Note multiplies the Oscillator value by
 * the Envelope. AddNoise then mixes the bursts into the same array in place, and Finish runs last
 * so that it covers tones and noise alike. No state is kept between calls. RaylibAudio.Open calls
 * MakeAll once it has a device and converts the samples to 16-bit PCM.
 */
using Parkway.Engine.Audio;
using Parkway.Game.Effects;
using static Parkway.Engine.Audio.Synth;

namespace Parkway.Desktop.Audio;

/// <summary>
/// Makes the game's sound designs (<see cref="SoundDesigns"/>) into samples at start: the notes of
/// each voice summed and scaled, the noise bursts added, then every sound finished the same way
/// (edges faded, peak at -3 dBFS). Its level in the mix is applied when it plays.
/// </summary>
public static class SoundBank
{
    /// <summary>A sound as made: mono samples at <see cref="Synth.SampleRate"/>, and its level in the mix (0..1).</summary>
    public sealed record Made(string Name, float[] Samples, float Level)
    {
        public float Seconds => Samples.Length / (float)SampleRate;
    }

    public static IEnumerable<string> Names => SoundDesigns.All.Select(d => d.Name);

    public static Made Make(string name) => Make(SoundDesigns.Get(name));

    /// <summary>
    /// The array holds finished sounds, so going through the result again does not synthesise them
    /// again.
    /// </summary>
    public static IReadOnlyList<Made> MakeAll() => SoundDesigns.All.Select(Make).ToArray();

    public static Made Make(SoundDesign design)
    {
        var samples = Render(design.Seconds, t => Voices(design.Voices, t));
        foreach (var burst in design.Noise) AddNoise(samples, burst);
        return new Made(design.Name, Finish(samples, design.FadeIn, design.FadeOut), design.Level);
    }

    private static float Voices(SoundVoice[] voices, float t)
    {
        float sum = 0f;
        foreach (var voice in voices)
        {
            float notes = 0f;
            foreach (var note in voice.Notes) notes += Note(note, t);
            sum += voice.Gain * notes;
        }
        return sum;
    }

    private static float Note(SoundNote note, float t)
    {
        float local = t - note.Start;
        // A note is silent until its Start; after that only its envelope ends it.
        if (local < 0f) return 0f;
        float envelope = Envelope(note.Envelope, local);
        if (envelope == 0f) return 0f;
        // A free-running note takes its phase from the start of the sound, others from their own
        // start. The bend below makes the pitch factor 1 + Bend * time / BendSeconds: with Bend
        // -0.5 over 0.2 s, 0.1 s becomes 0.0875 s and the pitch there is 0.75 of hz. BendSeconds
        // must not be zero when Bend is set.
        float time = note.FreeRunning ? t : local;
        // A bend warps the oscillator's time: its pitch moves by the share over the seconds.
        if (note.Bend != 0f) time += note.Bend * time * time / (2f * note.BendSeconds);
        float wave = 0f;
        foreach (var hz in note.Hz) wave += Oscillator(note, hz, time, local, envelope);
        return note.Gain * wave * envelope;
    }

    private static float Oscillator(SoundNote note, float hz, float time, float local, float envelope)
    {
        bool glides = note.GlideSeconds > 0f;
        switch (note.Wave)
        {
            case Waveform.Partials:
            {
                float sum = 0f;
                // The phase counts cycles, so partial k + 1 is a plain multiple of it. Each hz of
                // the note glides to the same GlideToHz.
                float phase = glides ? GlidePhase(hz, note.GlideToHz, note.GlideSeconds, time) : 0f;
                for (int k = 0; k < note.Levels.Length; k++)
                    sum += glides ? note.Levels[k] * MathF.Sin(2f * MathF.PI * (k + 1) * phase) : note.Levels[k] * Sine((k + 1) * hz, time);
                return sum;
            }
            case Waveform.Harmonics:
            {
                float sum = 0f;
                float phase = glides ? GlidePhase(hz, note.GlideToHz, note.GlideSeconds, time) : hz * time;
                // Levels scale a built-in 1/n² roll-off: levels 1, 1, 1 give amplitudes 1, 0.25
                // and 0.11, where Partials would use them as they are.
                for (int n = 1; n <= note.Levels.Length; n++)
                    sum += MathF.Sin(2f * MathF.PI * n * phase) / (n * n) * note.Levels[n - 1];
                return sum;
            }
            case Waveform.SoftSquare:
                return SoftSquare(hz, time, note.OddHarmonics);
            case Waveform.Fm:
                // The decay runs on unbent time since the note's start: index 2 with decay 0.1 is
                // about 0.74 after 0.1 s. Without a decay the index follows the envelope, so the
                // timbre changes with loudness.
                float index = note.IndexDecay is float decay ? note.Index * MathF.Exp(-local / decay) : note.Index * envelope;
                return Fm(hz, note.Ratio, index, time);
            default:
                throw new ArgumentOutOfRangeException(nameof(note), note.Wave, "no such waveform");
        }
    }

    private static float Envelope(SoundEnvelope e, float t) => e.Shape switch
    {
        EnvelopeShape.Pluck => Pluck(t, e.Attack, e.Release),
        EnvelopeShape.Hold => Hold(t, e.Attack, e.Release, e.Length),
        EnvelopeShape.Swell => MathF.Pow(MathF.Sin(MathF.PI * Math.Clamp(t / e.Length, 0f, 1f)), 0.8f),
        EnvelopeShape.Fall => t >= e.Length ? 0f : 1f - t / e.Length,
        _ => throw new ArgumentOutOfRangeException(nameof(e), e.Shape, "no such envelope"),
    };

    private static void AddNoise(float[] samples, NoiseBurst burst)
    {
        // Seconds of zero or less means noise for the whole sound. The noise is laid from the
        // first sample; Start only shifts the envelope, and a Fall does not use it.
        var noise = Noise(burst.Seconds > 0f ? (int)(burst.Seconds * SampleRate) : samples.Length, burst.Seed);
        for (int p = 0; p < burst.Passes; p++) LowPass(noise, burst.CutoffHz);
        // A burst longer than the sound is cut at the sound's end, as the array never grows.
        for (int i = 0; i < noise.Length && i < samples.Length; i++)
        {
            // A fall is counted over the burst's own samples.
            float envelope = burst.Envelope.Shape == EnvelopeShape.Fall
                ? 1f - i / (float)noise.Length
                : Envelope(burst.Envelope, i / (float)SampleRate - burst.Start);
            samples[i] += burst.Gain * noise[i] * envelope;
        }
    }
}
