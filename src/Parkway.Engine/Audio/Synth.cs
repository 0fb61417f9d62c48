namespace Parkway.Engine.Audio;

/// <summary>
/// Building blocks for sounds made in code: mono float samples in -1..1, oscillators, envelopes,
/// a seeded noise source, and the finishing steps every sound gets (edge fades so it starts and
/// ends at silence without a click, then one gain to a common peak).
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>The level sounds are brought to: -3 dBFS, headroom for a few playing at once.</summary>
    public const float PeakDb = -3f;

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    public static float GainToDb(float gain) => gain <= 0f ? float.NegativeInfinity : 20f * MathF.Log10(gain);

    /// <summary>Samples of <paramref name="seconds"/>, each the signal at its time in seconds.</summary>
    public static float[] Render(float seconds, Func<float, float> signal, int sampleRate = SampleRate)
    {
        var samples = new float[Math.Max(1, (int)MathF.Ceiling(seconds * sampleRate))];
        for (int i = 0; i < samples.Length; i++) samples[i] = signal(i / (float)sampleRate);
        return samples;
    }

    /// <summary>Adds <paramref name="part"/> into <paramref name="into"/> from <paramref name="atSeconds"/> on, as far as it fits.</summary>
    public static void Mix(float[] into, float[] part, float atSeconds, float gain = 1f, int sampleRate = SampleRate)
    {
        int start = (int)MathF.Round(atSeconds * sampleRate);
        for (int i = 0; i < part.Length && start + i < into.Length; i++)
            if (start + i >= 0) into[start + i] += part[i] * gain;
    }

    public static float Sine(float frequency, float t) => MathF.Sin(2f * MathF.PI * frequency * t);

    /// <summary>A sine gliding linearly from f0 to f1 over <paramref name="glide"/> seconds, then holding f1; the phase stays continuous.</summary>
    public static float Glide(float f0, float f1, float glide, float t) => MathF.Sin(2f * MathF.PI * GlidePhase(f0, f1, glide, t));

    /// <summary>The phase (in turns) of <see cref="Glide"/>: harmonics at whole multiples of it glide together.</summary>
    public static float GlidePhase(float f0, float f1, float glide, float t) => t < glide
        ? f0 * t + (f1 - f0) * t * t / (2f * glide)
        : f0 * glide + (f1 - f0) * glide / 2f + f1 * (t - glide);

    /// <summary>Two-operator FM: a carrier at f whose phase a modulator at ratio × f swings by index radians.</summary>
    public static float Fm(float frequency, float ratio, float index, float t) =>
        MathF.Sin(2f * MathF.PI * frequency * t + index * MathF.Sin(2f * MathF.PI * frequency * ratio * t));

    /// <summary>
    /// Sum of the first odd harmonics (1, 3, 5, ...), each at 1/n²: a soft square, round enough not to buzz.
    /// </summary>
    public static float SoftSquare(float frequency, float t, int harmonics = 4)
    {
        float sum = 0f;
        for (int k = 0; k < harmonics; k++)
        {
            int n = 2 * k + 1;
            sum += MathF.Sin(2f * MathF.PI * n * frequency * t) / (n * n);
        }
        return sum;
    }

    /// <summary>A struck-note envelope: linear rise over <paramref name="attack"/>, then exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float Pluck(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>A held-note envelope: rise, hold at 1, and a linear release ending at <paramref name="length"/>.</summary>
    public static float Hold(float t, float attack, float release, float length)
    {
        if (t < 0f || t >= length) return 0f;
        if (t < attack) return t / attack;
        if (t > length - release) return (length - t) / release;
        return 1f;
    }

    /// <summary>White noise in -1..1 from a fixed seed, so a sound is the same every run.</summary>
    public static float[] Noise(int count, uint seed = 0x9E3779B9u)
    {
        var samples = new float[count];
        uint s = seed == 0 ? 1u : seed;
        for (int i = 0; i < count; i++)
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            samples[i] = (s / (float)uint.MaxValue) * 2f - 1f;
        }
        return samples;
    }

    /// <summary>One-pole low-pass in place: takes the hiss off noise above roughly <paramref name="cutoff"/> Hz.</summary>
    public static void LowPass(float[] samples, float cutoff, int sampleRate = SampleRate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);
        float y = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
    }

    /// <summary>Raised-cosine fades at both ends, so the sound leaves and returns to silence smoothly.</summary>
    public static void FadeEdges(float[] samples, float fadeInSeconds, float fadeOutSeconds, int sampleRate = SampleRate)
    {
        int n = samples.Length;
        int fadeIn = Math.Min(n, Math.Max(1, (int)(fadeInSeconds * sampleRate)));
        int fadeOut = Math.Min(n, Math.Max(1, (int)(fadeOutSeconds * sampleRate)));
        for (int i = 0; i < fadeIn; i++) samples[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
        for (int i = 0; i < fadeOut; i++) samples[n - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
    }

    /// <summary>Removes the mean, so a lopsided wave does not start or end on an offset.</summary>
    public static void RemoveDc(float[] samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += s;
        float mean = (float)(sum / samples.Length);
        for (int i = 0; i < samples.Length; i++) samples[i] -= mean;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Scales the whole sound so its loudest sample sits at <paramref name="peakDb"/>; silence stays silence.</summary>
    public static void Normalize(float[] samples, float peakDb = PeakDb)
    {
        float peak = Peak(samples);
        if (peak <= 0f) return;
        float gain = DbToGain(peakDb) / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>The finishing steps: offset removed, edges faded (5 ms in, 20 ms out unless given), peak at -3 dBFS.</summary>
    public static float[] Finish(float[] samples, float fadeInSeconds = 0.005f, float fadeOutSeconds = 0.02f)
    {
        RemoveDc(samples);
        FadeEdges(samples, fadeInSeconds, fadeOutSeconds);
        Normalize(samples);
        return samples;
    }

    /// <summary>16-bit samples, clamped to the format's range.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
        return pcm;
    }

    /// <summary>A mono 16-bit WAV file of the samples.</summary>
    public static byte[] ToWav(ReadOnlySpan<float> samples, int sampleRate = SampleRate)
    {
        var pcm = ToPcm16(samples);
        int dataBytes = pcm.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)1); // mono
            w.Write(sampleRate);
            w.Write(sampleRate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataBytes);
            foreach (var s in pcm) w.Write(s);
        }
        return ms.ToArray();
    }
}
