/*
 * Checks the sound maths on short generated buffers, from rendering and finishing through fades
 * and glides to 16-bit samples and a WAV file. Most inputs are chosen so that the right result
 * follows from arithmetic, such as a constant 1 that turns a fade into its own gain curve. The
 * last test covers RecordingAudio, which notes requests to play a sound up to a fixed capacity.
 */
using System.Buffers.Binary;
using Parkway.Engine;
using Parkway.Engine.Audio;

namespace Parkway.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData(0.2f)]   // quiet: raised
    [InlineData(3.5f)]   // far over full scale: brought down
    [InlineData(-1.4f)]  // the loudest sample negative
    public void Finishing_brings_the_peak_to_minus_3_dBFS_and_both_ends_to_silence(float amplitude)
    {
        // The added 0.3 shifts the wave off centre, so 0.2 peaks near 0.26 and 3.5 near 4.55
        // before finishing. Afterwards the peak must be about 0.708, which is -3 dB, and the
        // average near 0.
        var samples = Synth.Render(0.2f, t => amplitude * (Synth.Sine(440f, t) + 0.3f));
        Synth.Finish(samples);
        Assert.Equal(-3f, Synth.GainToDb(Synth.Peak(samples)), 2);
        Assert.Equal(0f, samples[0], 6);
        Assert.True(MathF.Abs(samples[^1]) < 1e-3f, $"last sample {samples[^1]}");
        Assert.True(MathF.Abs(samples.Average()) < 1e-3f, "the offset is gone");
    }

    [Fact]
    public void Silence_stays_silence()
    {
        var samples = new float[100];
        // Silence has no peak to scale from; a plain division by it would fill the buffer with
        // NaN.
        Synth.Finish(samples);
        Assert.All(samples, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_fade_shorter_than_the_sound_rises_smoothly_and_leaves_the_middle_alone()
    {
        // On constant ones, each sample afterwards is the fade's gain at that place. The lengths
        // are given in seconds, here worth 100 samples in and 200 out, so sample 500 lies outside
        // both and the fall begins around 800.
        var samples = Enumerable.Repeat(1f, 1000).ToArray();
        Synth.FadeEdges(samples, 100f / Synth.SampleRate, 200f / Synth.SampleRate);
        for (int i = 1; i < 100; i++) Assert.True(samples[i] > samples[i - 1]);
        Assert.Equal(1f, samples[500]);
        Assert.True(samples[999] < 1e-3f && samples[800] > 0.99f);
    }

    [Fact]
    public void A_glide_keeps_its_phase_where_the_glide_ends()
    {
        // A jump in phase would be a click: neighbouring samples stay as close as the highest frequency allows.
        var samples = Synth.Render(0.1f, t => Synth.Glide(2000f, 500f, 0.05f, t));
        // The steepest slope of a unit sine is 2 pi times its frequency per second, divided here
        // by the sample rate; 1% is left for rounding.
        float step = 2f * MathF.PI * 2000f / Synth.SampleRate;
        for (int i = 1; i < samples.Length; i++) Assert.True(MathF.Abs(samples[i] - samples[i - 1]) <= step * 1.01f, $"jump at {i}");
    }

    [Theory]
    [InlineData(2f, 32767)]
    [InlineData(-2f, -32768)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.5f, -16384)]
    public void Pcm_clamps_at_full_scale(float sample, int expected) => Assert.Equal(expected, Synth.ToPcm16([sample])[0]);

    [Fact]
    public void A_wav_file_says_mono_16_bit_at_the_sample_rate_and_holds_every_sample()
    {
        // Offsets are those of the plain 44-byte header: 4 size, 22 channels, 24 rate, 34 bits, 40
        // data bytes. Three samples of two bytes make 6, and the third sample starts at 44 + 4 =
        // 48.
        var wav = Synth.ToWav([0f, 0.5f, -0.5f]);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(Synth.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(-16384, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(48)));
    }

    [Fact]
    public void The_headless_audio_keeps_the_first_requests_and_counts_them_all()
    {
        var audio = new RecordingAudio();
        // Each request has a different number, so the entry with 1 can only be the first; a list
        // that dropped its oldest would start at 11.
        for (int i = 0; i < RecordingAudio.Capacity + 10; i++) audio.Play("tick", 1f + i);
        Assert.Equal(RecordingAudio.Capacity + 10, audio.Started);
        Assert.Equal(RecordingAudio.Capacity, audio.Requests.Count);
        Assert.Equal(new RecordingAudio.Request("tick", 1f, 1f), audio.Requests[0]);
        // Clearing makes room for new requests but leaves the running count, hence Capacity + 11
        // after one more.
        audio.ClearRequests();
        audio.Play("coin");
        Assert.Equal("coin", Assert.Single(audio.Requests).Sound);
        Assert.Equal(RecordingAudio.Capacity + 11, audio.Started);
    }
}
