using System.Text.Json;
using Parkway.Desktop.Audio;
using Parkway.Desktop.Tests.Support;
using Parkway.Engine.Audio;
using Parkway.Game.Core;

namespace Parkway.Desktop.Tests;

/// <summary>The sounds as made, checked by their numbers, since nobody listens here.</summary>
public class SoundBankTests
{
    public static TheoryData<string> Names => new(Sounds.All);

    [Fact]
    public void Every_sound_the_game_plays_is_made_and_nothing_else()
    {
        Assert.Equal(Sounds.All.Order(), SoundBank.Names.Order());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_sound_is_short_peaks_at_minus_3_dBFS_and_starts_and_ends_in_silence(string name)
    {
        var made = SoundBank.Make(name);
        var s = made.Samples;
        Assert.InRange(made.Seconds, 0.03f, 1.6f);
        Assert.InRange(Synth.GainToDb(Synth.Peak(s)), -3.05f, -2.95f); // no clipping, headroom for overlaps
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"edges {s[0]}, {s[^1]}: a click");
        Assert.InRange(made.Level, 0.1f, 1f);
        // Made the same every run: the noise is seeded.
        Assert.Equal(s, SoundBank.Make(name).Samples);
    }
}

/// <summary>
/// The real program's audio with ALSA's null device (the path that loads and plays), and with no
/// device at all. Needs an X display; pressing E (two emojis, two horns) also needs xdotool.
/// </summary>
[Collection("RealWindow")]
[Trait("Category", "Window")]
public class AudioTests(WindowTestEnvironment environment)
{
    private static (RunResult Run, int Played) PlayWithEmojis(IEnumerable<KeyValuePair<string, string?>> audio, bool pressE)
    {
        using var dir = new TempDir();
        var dump = dir["scene.jsonl"];
        var env = audio.ToDictionary(p => p.Key, p => p.Value);
        using var game = ParkwayProgram.Start(dir.Path, env, "--data-dir", dir["data"], "--dump-scene", dump, "--seed", "1");
        game.WaitUntilReady();
        if (pressE)
        {
            Xdotool.Run("key", "--window", Xdotool.WaitForGameWindow(), "e");
            Thread.Sleep(2500); // the second emoji and its horn come a second after the key, and a loaded machine draws slowly
        }
        var run = game.Stop(TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");
        var manager = File.ReadLines(dump).Select(l => JsonDocument.Parse(l).RootElement)
            .Single(e => e.GetProperty("path").GetString() == "Managers/AudioManager");
        Assert.True(manager.GetProperty("isAudio").GetBoolean());
        return (run, manager.GetProperty("played").GetInt32());
    }

    [SkippableFact]
    public void Without_a_device_the_game_runs_silent_after_one_line_and_still_counts_its_sounds()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        bool keys = environment.NoMouse is null;
        var (run, played) = PlayWithEmojis(NullAudio.NoDevice, keys);
        Assert.Equal(RaylibAudio.NoDeviceLine, Assert.Single(run.ErrorLines)); // nothing from the sound libraries
        Assert.DoesNotContain("AUDIO", run.StdOut);
        if (keys) Assert.True(played >= 2, $"played {played}");
    }

    [SkippableFact]
    public void With_a_device_the_sounds_load_and_play_and_nothing_is_said()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        Skip.If(NullAudio.UnavailableReason() is not null, NullAudio.UnavailableReason());
        var (run, played) = PlayWithEmojis(NullAudio.Environment, pressE: true);
        Assert.Empty(run.ErrorLines);
        Assert.True(played >= 2, $"played {played}");
    }
}

/// <summary>The audio wrapper in this process, on ALSA's null device. Needs ALSA's library; no display.</summary>
[Collection("RealWindow")] // raylib's state is the process's own
public class RaylibAudioTests
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    // The null device takes samples far faster than they would play, so which sounds are still
    // playing cannot be watched here; this runs the loading, playing, stopping and closing for real.
    [SkippableFact]
    public void Every_sound_loads_onto_the_device_plays_stops_and_the_device_closes_at_the_end()
    {
        Skip.If(NullAudio.UnavailableReason() is not null, NullAudio.UnavailableReason());
        // The sound libraries read the native environment, which .NET's own copy does not reach.
        foreach (var (name, value) in NullAudio.Environment) setenv(name, value!, 1);
        var audio = new RaylibAudio();
        var said = new StringWriter();
        audio.Open(said);
        try
        {
            Skip.If(!audio.Audible, "the null sound device could not be opened: " + said);
            Assert.Equal("", said.ToString());
            Assert.True(Raylib_cs.Raylib.IsAudioDeviceReady());
            Assert.Equal(Sounds.All.Order(), audio.Loaded.Order());
            foreach (var sound in Sounds.All)
                for (int i = 0; i < 6; i++) audio.Play(sound, 1f + 0.2f * i, 0.5f); // more starts than voices
            audio.Play("no such sound");
            audio.StopAll();
            Assert.Equal(Sounds.All.Count * 6 + 1, audio.Started);
        }
        finally
        {
            audio.Dispose();
        }
        Assert.False(audio.Audible);
        Assert.Empty(audio.Loaded);
        Assert.False(Raylib_cs.Raylib.IsAudioDeviceReady());
    }
}
