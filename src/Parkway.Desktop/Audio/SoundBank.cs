using Parkway.Engine.Audio;
using Parkway.Game.Core;
using static Parkway.Engine.Audio.Synth;

namespace Parkway.Desktop.Audio;

/// <summary>
/// The game's sounds, made at start from oscillators and seeded noise, so every one of them is
/// ours. Each is finished the same way (edges faded, peak at -3 dBFS) and mixed against the
/// others by its level, applied when it plays.
/// </summary>
public static class SoundBank
{
    /// <summary>A sound as made: mono samples at <see cref="Synth.SampleRate"/>, and its level in the mix (0..1).</summary>
    public sealed record Made(string Name, float[] Samples, float Level)
    {
        public float Seconds => Samples.Length / (float)SampleRate;
    }

    private static readonly (string Name, float Level, Func<float[]> Make)[] Designs =
    [
        (Sounds.PathTick, 0.35f, PathTick),
        (Sounds.Coin, 0.45f, Coin),
        (Sounds.CarLeavesRoad, 0.55f, CarLeavesRoad),
        (Sounds.HornLove, 0.45f, HornLove),
        (Sounds.HornAngry, 0.3f, HornAngry),
        (Sounds.LockBought, 0.7f, LockBought),
        (Sounds.Button, 0.4f, Button),
        (Sounds.Upgrade, 0.65f, Upgrade),
        (Sounds.Fanfare, 0.75f, Fanfare),
        (Sounds.Denied, 0.4f, Denied),
        (Sounds.Tow, 0.55f, Tow),
    ];

    public static IEnumerable<string> Names => Designs.Select(d => d.Name);

    public static Made Make(string name)
    {
        foreach (var d in Designs)
            if (d.Name == name) return new Made(d.Name, d.Make(), d.Level);
        throw new ArgumentException($"no sound is called {name}", nameof(name));
    }

    public static IReadOnlyList<Made> MakeAll() => Designs.Select(d => new Made(d.Name, d.Make(), d.Level)).ToArray();

    /// <summary>A short wooden tick: a high sine whose brief FM burst gives the knock, gone in 60 ms.</summary>
    private static float[] PathTick() => Finish(Render(0.06f, t =>
        Fm(1200f, 2f, 1.6f * MathF.Exp(-t / 0.004f), t) * Pluck(t, 0.0015f, 0.012f)), fadeInSeconds: 0.001f, fadeOutSeconds: 0.01f);

    /// <summary>The coin: two bright notes a fourth apart (B5 then E6), the second ringing out.</summary>
    private static float[] Coin() => Finish(Render(0.34f, t =>
        Bell(988f, t, 0.035f) + Bell(1319f, t - 0.07f, 0.09f)));

    /// <summary>A car pulling off the road: a soft engine note rising 70 to 125 Hz, with tyre hiss, swelling and fading over half a second.</summary>
    private static float[] CarLeavesRoad()
    {
        const float length = 0.55f;
        var samples = Render(length, t =>
        {
            // Phase of a linear glide, so the harmonics stay locked together.
            float phase = 70f * t + (125f - 70f) * t * t / (2f * length);
            float engine = 0f;
            for (int n = 1; n <= 6; n++) engine += MathF.Sin(2f * MathF.PI * n * phase) / (n * n) * (n % 2 == 0 ? 0.6f : 1f);
            return engine * Swell(t, length);
        });
        var hiss = Noise(samples.Length, 0x5EED1234u);
        LowPass(hiss, 900f);
        LowPass(hiss, 900f);
        for (int i = 0; i < samples.Length; i++) samples[i] += 1.6f * hiss[i] * Swell(i / (float)SampleRate, length);
        return Finish(samples, fadeOutSeconds: 0.05f);
    }

    /// <summary>A happy double beep: two short honks of a major third (C5 and E5).</summary>
    private static float[] HornLove() => Finish(Render(0.36f, t =>
        (SoftSquare(523.25f, t, 3) + SoftSquare(659.25f, t, 3)) * (Hold(t, 0.01f, 0.03f, 0.13f) + Hold(t - 0.19f, 0.01f, 0.04f, 0.16f))));

    /// <summary>An impatient honk: one longer blare of two close notes (E flat 4 and E4) that beat, sagging a little at the end.</summary>
    private static float[] HornAngry()
    {
        const float length = 0.5f;
        return Finish(Render(length, t =>
        {
            // Pitch falls 3 % over the note; as a phase, 1 - 0.03 t / length integrated.
            float bend = t - 0.03f * t * t / (2f * length);
            return (SoftSquare(311.13f, bend, 4) + SoftSquare(329.63f, bend, 4)) * Hold(t, 0.015f, 0.09f, length);
        }), fadeOutSeconds: 0.03f);
    }

    /// <summary>A lock opening: a low clunk, then a bell arpeggio C6, E6, G6.</summary>
    private static float[] LockBought()
    {
        var samples = Render(0.8f, t =>
            0.9f * Sine(160f, t) * Pluck(t, 0.002f, 0.03f)
            + FmBell(1046.5f, t - 0.06f) + FmBell(1318.5f, t - 0.14f) + FmBell(1568f, t - 0.22f));
        var click = Noise((int)(0.015f * SampleRate), 0xC1C1u);
        LowPass(click, 2500f);
        for (int i = 0; i < click.Length; i++) samples[i] += 1.2f * click[i] * (1f - i / (float)click.Length);
        return Finish(samples, fadeInSeconds: 0.001f, fadeOutSeconds: 0.05f);
    }

    /// <summary>A soft click: a sine dropping from 1100 to 700 Hz in 30 ms, gone in 50.</summary>
    private static float[] Button() => Finish(Render(0.05f, t =>
        Glide(1100f, 700f, 0.03f, t) * Pluck(t, 0.001f, 0.01f)), fadeInSeconds: 0.001f, fadeOutSeconds: 0.01f);

    /// <summary>An upgrade: a quick rising arpeggio G5, C6, E6, G6 of bright plucks with a high sparkle on top.</summary>
    private static float[] Upgrade() => Finish(Render(0.7f, t =>
        Bell(784f, t, 0.1f) + Bell(1046.5f, t - 0.07f, 0.1f) + Bell(1318.5f, t - 0.14f, 0.1f) + Bell(1568f, t - 0.21f, 0.16f)
        + 0.25f * Sine(3136f, t) * Pluck(t - 0.24f, 0.004f, 0.08f)), fadeOutSeconds: 0.05f);

    /// <summary>The completion fanfare: brass-like FM notes G4, C5, E5, then a held C major chord on G5 while the gems fly.</summary>
    private static float[] Fanfare() => Finish(Render(1.5f, t =>
        1.5f * (Brass(392f, t, 0.14f) + Brass(523.25f, t - 0.15f, 0.14f) + Brass(659.25f, t - 0.3f, 0.14f))
        + Brass(784f, t - 0.45f, 1.0f, release: 0.45f)
        + 0.55f * Brass(523.25f, t - 0.45f, 1.0f, release: 0.45f) + 0.45f * Brass(659.25f, t - 0.45f, 1.0f, release: 0.45f)),
        fadeOutSeconds: 0.05f);

    /// <summary>A soft refusal: two low muted notes falling a minor third (E flat 4 to C4), gone in a quarter second.</summary>
    private static float[] Denied() => Finish(Render(0.26f, t =>
        SoftSquare(311.13f, t, 2) * Hold(t, 0.008f, 0.03f, 0.1f) + SoftSquare(261.63f, t - 0.11f, 2) * Hold(t - 0.11f, 0.008f, 0.05f, 0.15f)),
        fadeOutSeconds: 0.03f);

    /// <summary>A tow: a winch whirr gliding up 180 to 420 Hz over 0.45 s, with a puff of filtered noise as the car lifts.</summary>
    private static float[] Tow()
    {
        const float length = 0.5f;
        var samples = Render(length, t =>
        {
            float phase = 180f * t + (420f - 180f) * t * t / (2f * length);
            float whirr = MathF.Sin(2f * MathF.PI * phase) + 0.3f * MathF.Sin(4f * MathF.PI * phase);
            return 0.6f * whirr * Swell(t, length);
        });
        var puff = Noise(samples.Length, 0x70A1u);
        LowPass(puff, 1200f);
        for (int i = 0; i < samples.Length; i++) samples[i] += 1.4f * puff[i] * Pluck(i / (float)SampleRate - 0.3f, 0.01f, 0.08f);
        return Finish(samples, fadeOutSeconds: 0.04f);
    }

    /// <summary>A plucked note with a little second and third harmonic; silent before its start.</summary>
    private static float Bell(float f, float t, float decay) =>
        t < 0f ? 0f : (Sine(f, t) + 0.25f * Sine(2f * f, t) + 0.08f * Sine(3f * f, t)) * Pluck(t, 0.003f, decay);

    /// <summary>A bell from FM at an inharmonic ratio, its brightness dying faster than its loudness.</summary>
    private static float FmBell(float f, float t) =>
        t < 0f ? 0f : 0.7f * Fm(f, 3.5f, 2f * MathF.Exp(-t / 0.08f), t) * Pluck(t, 0.002f, 0.18f);

    /// <summary>A brass note: FM at ratio 1 whose index follows the envelope, so it brightens as it swells.</summary>
    private static float Brass(float f, float t, float length, float release = 0.04f)
    {
        if (t < 0f || t >= length) return 0f;
        float env = Hold(t, 0.03f, release, length);
        return 0.5f * Fm(f, 1f, 2.2f * env, t) * env;
    }

    /// <summary>Up and down over the length: a half sine, a little front-loaded.</summary>
    private static float Swell(float t, float length) => MathF.Pow(MathF.Sin(MathF.PI * Math.Clamp(t / length, 0f, 1f)), 0.8f);
}
