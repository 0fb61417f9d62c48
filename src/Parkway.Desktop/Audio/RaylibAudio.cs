using System.Runtime.InteropServices;
using Parkway.Engine;
using Parkway.Engine.Audio;
using Raylib_cs;

namespace Parkway.Desktop.Audio;

/// <summary>
/// The game's sounds through raylib's audio device. Each sound is loaded once with a few aliases
/// that share its samples, so quick repeats (ticks along a path, a run of coins) overlap instead of
/// cutting each other off. Without a device (a virtual display, a server) the game runs silent
/// after one line on standard error; sounds are still counted as started.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioService, IDisposable
{
    public const string NoDeviceLine = "parkway: no audio device; the game runs silent";
    private const int VoicesPerSound = 4;

    private sealed class Voices(Sound sound, Sound[] aliases, float level)
    {
        public readonly Sound Sound = sound;
        public readonly Sound[] Aliases = aliases;
        public readonly float Level = level;
        public int Next;
    }

    private readonly Dictionary<string, Voices> _sounds = new(StringComparer.Ordinal);
    private bool _open;

    public int Started { get; private set; }

    /// <summary>Whether a device was opened and the sounds loaded.</summary>
    public bool Audible => _open;

    /// <summary>Opens the device and loads the sounds; without a device writes the one line and stays silent.</summary>
    public void Open(TextWriter error)
    {
        if (_open) return;
        // The sound libraries under raylib (ALSA, PulseAudio, JACK) write their own complaints
        // straight to standard error, many lines for a missing device; the one line below says it.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            using (QuietStandardError.Begin()) Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            error.WriteLine(NoDeviceLine);
            return;
        }
        _open = true;
        foreach (var made in SoundBank.MakeAll()) Load(made);
    }

    private void Load(SoundBank.Made made)
    {
        var pcm = Synth.ToPcm16(made.Samples);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        if (!Raylib.IsSoundValid(sound)) return;
        var aliases = new Sound[VoicesPerSound];
        aliases[0] = sound;
        for (int i = 1; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(sound);
        _sounds[made.Name] = new Voices(sound, aliases, made.Level);
    }

    public void Play(string sound, float pitch = 1f, float volume = 1f)
    {
        Started++;
        if (!_open || !_sounds.TryGetValue(sound, out var voices)) return;
        var voice = voices.Aliases[voices.Next];
        voices.Next = (voices.Next + 1) % voices.Aliases.Length;
        Raylib.SetSoundPitch(voice, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.SetSoundVolume(voice, Math.Clamp(voices.Level * volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    /// <summary>The sounds loaded onto the device.</summary>
    public IEnumerable<string> Loaded => _sounds.Keys;

    public void StopAll()
    {
        if (!_open) return;
        foreach (var voices in _sounds.Values)
            foreach (var alias in voices.Aliases) Raylib.StopSound(alias);
    }

    /// <summary>Unloads the sounds and closes the device.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (var voices in _sounds.Values)
        {
            for (int i = 1; i < voices.Aliases.Length; i++) Raylib.UnloadSoundAlias(voices.Aliases[i]);
            Raylib.UnloadSound(voices.Sound);
        }
        _sounds.Clear();
        using (QuietStandardError.Begin()) Raylib.CloseAudioDevice();
    }
}

/// <summary>Points file descriptor 2 at /dev/null for a moment, for native code that writes there itself.</summary>
internal static class QuietStandardError
{
    private const int StdErr = 2;
    private const int WriteOnly = 1;

    public static Restore Begin()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return default;
        try
        {
            Console.Error.Flush();
            int saved = dup(StdErr);
            if (saved < 0) return default;
            int devNull = open("/dev/null", WriteOnly);
            if (devNull < 0 || dup2(devNull, StdErr) < 0)
            {
                if (devNull >= 0) close(devNull);
                close(saved);
                return default;
            }
            close(devNull);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return default;
        }
    }

    internal readonly struct Restore(int saved) : IDisposable
    {
        // 0 is standard input, never a saved copy; default(Restore) restores nothing.
        public void Dispose()
        {
            if (saved <= 0) return;
            dup2(saved, StdErr);
            close(saved);
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
}
