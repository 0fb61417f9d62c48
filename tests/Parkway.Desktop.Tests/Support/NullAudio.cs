using System.Runtime.InteropServices;

namespace Parkway.Desktop.Tests.Support;

/// <summary>
/// Sound settings for the programs the tests start: a sound device that takes samples and plays
/// nothing (ALSA's null device), so the game's real audio path runs without noise, and a sound
/// server that cannot be reached, so a desktop's own server is not used.
/// </summary>
public static class NullAudio
{
    private static readonly Lazy<string> Config = new(() => Write("pcm.!default { type null }\nctl.!default { type hw card 0 }\n", "null"));
    private static readonly Lazy<string> NoDeviceConfig = new(() => Write("", "none"));

    /// <summary>Why the null device cannot be had here (no ALSA library), or null.</summary>
    public static string? UnavailableReason() =>
        NativeLibrary.TryLoad("libasound.so.2", out var handle) && Free(handle) ? null : "ALSA's library (libasound.so.2) is not installed";

    public static IEnumerable<KeyValuePair<string, string?>> Environment => Settings(Config.Value);

    /// <summary>No device at all: an ALSA configuration without one, and no server.</summary>
    public static IEnumerable<KeyValuePair<string, string?>> NoDevice => Settings(NoDeviceConfig.Value);

    private static IEnumerable<KeyValuePair<string, string?>> Settings(string alsaConfig) =>
    [
        new("ALSA_CONFIG_PATH", alsaConfig),
        new("PULSE_SERVER", "unix:/nonexistent/parkway-tests"),
        new("JACK_NO_START_SERVER", "1"),
    ];

    private static bool Free(IntPtr handle)
    {
        NativeLibrary.Free(handle);
        return true;
    }

    private static string Write(string text, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"parkway-tests-{name}-{System.Environment.ProcessId}.asoundrc");
        File.WriteAllText(path, text);
        return path;
    }
}
