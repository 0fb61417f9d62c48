using Parkway.Game.Core;
using static Parkway.Game.Effects.SoundEnvelope;

namespace Parkway.Game.Effects;

/// <summary>
/// The game's sounds, one design for each name in <see cref="Sounds"/>: oscillators, envelopes and
/// seeded noise, so every sound is ours. The host makes the samples at start and plays them.
/// </summary>
public static class SoundDesigns
{
    public static readonly IReadOnlyList<SoundDesign> All =
    [
        // A short wooden tick: a high sine whose brief FM burst gives the knock, gone in 60 ms.
        new(Sounds.PathTick, 0.35f, 0.06f,
            [new(new SoundNote(Waveform.Fm, [1200f], Pluck(0.0015f, 0.012f)) { Ratio = 2f, Index = 1.6f, IndexDecay = 0.004f })])
        { FadeIn = 0.001f, FadeOut = 0.01f },

        // The coin: two bright notes a fourth apart (B5 then E6), the second ringing out.
        new(Sounds.Coin, 0.45f, 0.34f, [new(Bell(988f, 0f, 0.035f), Bell(1319f, 0.07f, 0.09f))]),

        // A car pulling off the road: a soft engine note rising 70 to 125 Hz, with tyre hiss, swelling
        // and fading over half a second. The harmonics follow one glide, so they stay locked together.
        new(Sounds.CarLeavesRoad, 0.55f, 0.55f,
            [new(new SoundNote(Waveform.Harmonics, [70f], Swell(0.55f)) { GlideToHz = 125f, GlideSeconds = 0.55f, Levels = [1f, 0.6f, 1f, 0.6f, 1f, 0.6f] })])
        {
            Noise = [new NoiseBurst(0x5EED1234u, 1.6f, 900f, Swell(0.55f)) { Passes = 2 }],
            FadeOut = 0.05f,
        },

        // A happy double beep: two short honks of a major third (C5 and E5).
        new(Sounds.HornLove, 0.45f, 0.36f,
        [
            new(new SoundNote(Waveform.SoftSquare, [523.25f, 659.25f], Hold(0.01f, 0.03f, 0.13f)) { OddHarmonics = 3 },
                new SoundNote(Waveform.SoftSquare, [523.25f, 659.25f], Hold(0.01f, 0.04f, 0.16f)) { Start = 0.19f, FreeRunning = true, OddHarmonics = 3 }),
        ]),

        // An impatient honk: one longer blare of two close notes (E flat 4 and E4) that beat, sagging a little at the end.
        new(Sounds.HornAngry, 0.3f, 0.5f,
            [new(new SoundNote(Waveform.SoftSquare, [311.13f, 329.63f], Hold(0.015f, 0.09f, 0.5f)) { OddHarmonics = 4, Bend = -0.03f, BendSeconds = 0.5f })])
        { FadeOut = 0.03f },

        // A lock opening: a low clunk with a click of noise, then a bell arpeggio C6, E6, G6.
        new(Sounds.LockBought, 0.7f, 0.8f,
        [
            new(new SoundNote(Waveform.Partials, [160f], Pluck(0.002f, 0.03f)) { Gain = 0.9f },
                FmBell(1046.5f, 0.06f), FmBell(1318.5f, 0.14f), FmBell(1568f, 0.22f)),
        ])
        {
            Noise = [new NoiseBurst(0xC1C1u, 1.2f, 2500f, Fall) { Seconds = 0.015f }],
            FadeIn = 0.001f, FadeOut = 0.05f,
        },

        // A soft click: a sine dropping from 1100 to 700 Hz in 30 ms, gone in 50.
        new(Sounds.Button, 0.4f, 0.05f,
            [new(new SoundNote(Waveform.Partials, [1100f], Pluck(0.001f, 0.01f)) { GlideToHz = 700f, GlideSeconds = 0.03f })])
        { FadeIn = 0.001f, FadeOut = 0.01f },

        // An upgrade: a quick rising arpeggio G5, C6, E6, G6 of bright plucks with a high sparkle on top.
        new(Sounds.Upgrade, 0.65f, 0.7f,
        [
            new(Bell(784f, 0f, 0.1f), Bell(1046.5f, 0.07f, 0.1f), Bell(1318.5f, 0.14f, 0.1f), Bell(1568f, 0.21f, 0.16f),
                new SoundNote(Waveform.Partials, [3136f], Pluck(0.004f, 0.08f)) { Start = 0.24f, FreeRunning = true, Gain = 0.25f }),
        ])
        { FadeOut = 0.05f },

        // The completion fanfare: brass-like FM notes G4, C5, E5, then a held C major chord on G5 while the gems fly.
        new(Sounds.Fanfare, 0.75f, 1.5f,
        [
            new(1.5f, [Brass(392f, 0f, 0.14f), Brass(523.25f, 0.15f, 0.14f), Brass(659.25f, 0.3f, 0.14f)]),
            new(Brass(784f, 0.45f, 1.0f, release: 0.45f)),
            new(0.55f, [Brass(523.25f, 0.45f, 1.0f, release: 0.45f)]),
            new(0.45f, [Brass(659.25f, 0.45f, 1.0f, release: 0.45f)]),
        ])
        { FadeOut = 0.05f },

        // A soft refusal: two low muted notes falling a minor third (E flat 4 to C4), gone in a quarter second.
        new(Sounds.Denied, 0.4f, 0.26f,
        [
            new(new SoundNote(Waveform.SoftSquare, [311.13f], Hold(0.008f, 0.03f, 0.1f)) { OddHarmonics = 2 },
                new SoundNote(Waveform.SoftSquare, [261.63f], Hold(0.008f, 0.05f, 0.15f)) { Start = 0.11f, OddHarmonics = 2 }),
        ])
        { FadeOut = 0.03f },

        // A tow: a winch whirr gliding up 180 to 420 Hz over the half second, with a puff of filtered noise as the car lifts.
        new(Sounds.Tow, 0.55f, 0.5f,
            [new(new SoundNote(Waveform.Partials, [180f], Swell(0.5f)) { GlideToHz = 420f, GlideSeconds = 0.5f, Levels = [1f, 0.3f], Gain = 0.6f })])
        {
            Noise = [new NoiseBurst(0x70A1u, 1.4f, 1200f, Pluck(0.01f, 0.08f)) { Start = 0.3f }],
            FadeOut = 0.04f,
        },
    ];

    /// <summary>The design of <paramref name="name"/>; there is one for every name in <see cref="Sounds.All"/>.</summary>
    public static SoundDesign Get(string name)
    {
        foreach (var d in All)
            if (d.Name == name) return d;
        throw new ArgumentException($"no sound is called {name}", nameof(name));
    }

    /// <summary>A plucked note with a little second and third harmonic.</summary>
    private static SoundNote Bell(float hz, float start, float decay) =>
        new(Waveform.Partials, [hz], Pluck(0.003f, decay)) { Start = start, Levels = [1f, 0.25f, 0.08f] };

    /// <summary>A bell from FM at an inharmonic ratio, its brightness dying faster than its loudness.</summary>
    private static SoundNote FmBell(float hz, float start) =>
        new(Waveform.Fm, [hz], Pluck(0.002f, 0.18f)) { Start = start, Gain = 0.7f, Ratio = 3.5f, Index = 2f, IndexDecay = 0.08f };

    /// <summary>A brass note: FM at ratio 1 whose index follows the envelope, so it brightens as it swells.</summary>
    private static SoundNote Brass(float hz, float start, float length, float release = 0.04f) =>
        new(Waveform.Fm, [hz], Hold(0.03f, release, length)) { Start = start, Gain = 0.5f, Ratio = 1f, Index = 2.2f };
}
