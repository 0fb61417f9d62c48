using System.Globalization;

namespace Parkway.Desktop;

/// <summary>What the command line asked the host to do.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>Frames to run before quitting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Real seconds to run before quitting; null runs until the window closes or the game quits.</summary>
    public int? Seconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DumpScenePath { get; init; }
    /// <summary>Player data folder; null for the platform default.</summary>
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    /// <summary>Window width asked for; null for the remembered size, else the default.</summary>
    public int? Width { get; init; }
    /// <summary>Window height asked for; null for the remembered size, else the default.</summary>
    public int? Height { get; init; }
    /// <summary>Folder of the game's layout bitmaps; null for the one beside the program.</summary>
    public string? AssetsDir { get; init; }
    /// <summary>Open the path-finding lab instead of the game.</summary>
    public bool Lab { get; init; }
    /// <summary>The lab's scenario file; null lays out the first area with nothing chosen.</summary>
    public string? LabScenarioPath { get; init; }
    /// <summary>Report nothing to the analytics service this run.</summary>
    public bool NoAnalytics { get; init; }
    /// <summary>File to write this run's input to, for replaying it.</summary>
    public string? RecordPath { get; init; }
    /// <summary>A recording to run again instead of taking the mouse and keyboard.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Drawing quality for this run; null for the player's setting.</summary>
    public Parkway.Engine.GraphicsQuality? Quality { get; init; }
}

/// <summary>Either options or a one-line error.</summary>
public readonly record struct CommandLineResult(HostOptions? Options, string? Error)
{
    public bool Ok => Error is null;
}

public static class CommandLine
{
    public const int MinWindowSize = 64;
    public const int MaxWindowSize = 16384;
    public const int MaxSeconds = 24 * 3600;

    public const string Usage =
        """
        Usage: Parkway [options]

        Options:
          --help               Show this text and exit.
          --version            Show the version and the build id (the one recordings carry) and exit.
          --frames N           Quit after N frames (N >= 1), running the game's quit handlers.
          --seconds S          Quit after S seconds of real time (1 to 86400), the same way.
          --screenshot FILE    At the end of the run, write the last frame drawn to FILE as PNG.
          --dump-scene FILE    At the end of the run, write every scene object to FILE, one JSON object a line.
          --data-dir DIR       Player data folder (default: $XDG_DATA_HOME/parkway, else ~/.local/share/parkway;
                               %APPDATA%\Parkway on Windows, ~/Library/Application Support/Parkway on macOS).
          --seed N             Seed of the game's random numbers (default: different every run).
          --width W            Window width in pixels (default: the last run's, else 540).
          --height H           Window height in pixels (default: the last run's, else 960).
          --assets DIR         Folder of the layout bitmaps (default: Assets beside the program).
          --lab [FILE]         Open the path-finding lab instead of the game; FILE is a JSON scenario to run at start.
          --no-analytics       Report nothing: no analytics.jsonl in the data folder (the settings card has the same switch).
          --record FILE        Write this run's input to FILE (JSON lines), with the seed, window size and player data it started from.
          --replay FILE        Run a recording again, from a copy of its player data; the mouse and keyboard are ignored.
          --quality Q          Drawing quality for this run: high (smooth edges, real shadows) or low (default: the
                               settings card's, first chosen by the GPU: low on a software renderer, else high).

        Options take their value as the next argument or after '=' (--frames=120).
        To quit, close the window; Ctrl+C or SIGTERM end the run the same way, saving first.
        Esc goes back: it answers no to the reset question (key D), closes the settings card or a finished completion panel.
        Exit codes: 0 success, 1 the game could not start or run, 2 bad command line.

        """;

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return Fail($"unexpected argument '{arg}'");

            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (!IsKnown(name)) return Fail($"unknown option '{name}'");
            if (!seen.Add(name)) return Fail($"option {name} is given more than once");

            if (name == "--help")
            {
                if (inlineValue is not null) return Fail("option --help takes no value");
                o = o with { ShowHelp = true };
                continue;
            }

            if (name == "--version")
            {
                if (inlineValue is not null) return Fail("option --version takes no value");
                o = o with { ShowVersion = true };
                continue;
            }

            if (name == "--no-analytics")
            {
                if (inlineValue is not null) return Fail("option --no-analytics takes no value");
                o = o with { NoAnalytics = true };
                continue;
            }

            if (name == "--lab")
            {
                // The file is optional: a following argument that is not an option names it.
                string? file = inlineValue;
                if (file is null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) file = args[++i];
                if (file is { Length: 0 }) return Fail("option --lab needs a file name after '='");
                o = o with { Lab = true, LabScenarioPath = file };
                continue;
            }

            string? value = inlineValue;
            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return Fail($"option {name} needs a value");
                value = args[++i];
            }
            if (value.Length == 0) return Fail($"option {name} needs a value");

            switch (name)
            {
                case "--frames":
                    if (!TryInt(value, 1, int.MaxValue, out var frames))
                        return Fail($"option --frames expects a whole number of at least 1, not '{value}'");
                    o = o with { Frames = frames };
                    break;
                case "--seconds":
                    if (!TryInt(value, 1, MaxSeconds, out var seconds))
                        return Fail($"option --seconds expects a whole number from 1 to {MaxSeconds} (a day), not '{value}'");
                    o = o with { Seconds = seconds };
                    break;
                case "--seed":
                    if (!TryInt(value, int.MinValue, int.MaxValue, out var seed))
                        return Fail($"option --seed expects a whole number, not '{value}'");
                    o = o with { Seed = seed };
                    break;
                case "--width":
                case "--height":
                    if (!TryInt(value, MinWindowSize, MaxWindowSize, out var size))
                        return Fail($"option {name} expects a number of pixels from {MinWindowSize} to {MaxWindowSize}, not '{value}'");
                    o = name == "--width" ? o with { Width = size } : o with { Height = size };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = value };
                    break;
                case "--dump-scene":
                    o = o with { DumpScenePath = value };
                    break;
                case "--data-dir":
                    o = o with { DataDir = value };
                    break;
                case "--assets":
                    o = o with { AssetsDir = value };
                    break;
                case "--record":
                    o = o with { RecordPath = value };
                    break;
                case "--replay":
                    o = o with { ReplayPath = value };
                    break;
                case "--quality":
                    if (value is not ("high" or "low")) return Fail($"option --quality expects high or low, not '{value}'");
                    o = o with { Quality = value == "high" ? Parkway.Engine.GraphicsQuality.High : Parkway.Engine.GraphicsQuality.Low };
                    break;
            }
        }
        if (o.ReplayPath is not null)
        {
            // A replay starts from what the recording says; anything else would make another game.
            foreach (var taken in new[] { "--record", "--seed", "--width", "--height", "--data-dir", "--no-analytics", "--lab" })
                if (seen.Contains(taken))
                    return Fail($"option {taken} cannot be given with --replay, which takes the seed, window size and player data from the recording");
        }
        if (o.RecordPath is not null && o.Lab) return Fail("option --record cannot be given with --lab");
        return new CommandLineResult(o, null);
    }

    /// <summary>Every option the parser takes; the usage text documents each one.</summary>
    public static readonly IReadOnlyList<string> Options =
        ["--help", "--version", "--frames", "--seconds", "--screenshot", "--dump-scene", "--data-dir", "--seed", "--width", "--height", "--assets", "--lab", "--no-analytics", "--record", "--replay", "--quality"];

    private static bool IsKnown(string name) => Options.Contains(name);

    private static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static CommandLineResult Fail(string message) => new(null, message);
}
