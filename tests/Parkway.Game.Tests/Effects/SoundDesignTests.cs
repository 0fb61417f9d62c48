using System.Reflection;
using Parkway.Game.Core;
using Parkway.Game.Effects;

namespace Parkway.Game.Tests.Effects;

/// <summary>The sound table as data: one design for each sound the game names, each playable as written.</summary>
public class SoundDesignTests
{
    [Fact]
    public void Every_sound_name_is_listed_and_has_exactly_one_design()
    {
        var constants = typeof(Sounds).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).Order().ToArray();
        Assert.Equal(constants, Sounds.All.Order());
        Assert.Equal(constants, SoundDesigns.All.Select(d => d.Name).Order());
        Assert.Throws<ArgumentException>(() => SoundDesigns.Get("path-tick"));
    }

    public static TheoryData<string> Names => new(Sounds.All);

    // Times are in seconds: a note or burst starting past the end (a time typed in milliseconds,
    // say) would be silent without anything saying so.
    [Theory]
    [MemberData(nameof(Names))]
    public void Every_note_and_noise_burst_sounds_within_its_sound(string name)
    {
        var d = SoundDesigns.Get(name);
        Assert.InRange(d.Level, 0.05f, 1f);
        Assert.NotEmpty(d.Voices);
        foreach (var note in d.Voices.SelectMany(v => v.Notes))
        {
            Assert.InRange(note.Start, 0f, d.Seconds * 0.9f);
            Assert.NotEmpty(note.Hz);
            Assert.All(note.Hz, hz => Assert.InRange(hz, 20f, 8000f));
            Assert.NotEmpty(note.Levels);
            if (note.GlideSeconds > 0f) Assert.InRange(note.GlideToHz, 20f, 8000f);
            if (note.Bend != 0f) Assert.True(note.BendSeconds > 0f, $"{name}: a bend over no time");
            if (note.Wave == Waveform.Fm) Assert.True(note.Index > 0f, $"{name}: an FM note without modulation");
            if (note.Envelope.Shape is EnvelopeShape.Hold or EnvelopeShape.Swell) Assert.InRange(note.Envelope.Length, 0.001f, d.Seconds);
        }
        foreach (var burst in d.Noise)
        {
            Assert.InRange(burst.Start, 0f, d.Seconds * 0.9f);
            Assert.InRange(burst.Seconds, 0f, d.Seconds);
            Assert.InRange(burst.CutoffHz, 20f, 20000f);
        }
    }
}
