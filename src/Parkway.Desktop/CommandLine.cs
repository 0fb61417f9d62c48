/*
 * Turns the program's arguments into a HostOptions, or into one error line when they can't be
 * accepted. Parse walks the arguments left to right, finds each name in Table, lets TakeValue
 * fetch the value and hands it to the option's Set, which returns an updated copy of the options
 * or an error. Once all are read, CheckTogether refuses combinations that clash. MakeUsage builds
 * the help text from the same Table, so a new entry there is both parsed and listed.
 */
using System.Globalization;
using System.Text;

namespace Parkway.Desktop;

/// <summary>The command line: one table of options, from which the parser and the usage text both come.</summary>
public static class CommandLine
{
    /// <summary>
    /// Both window bounds are inclusive, and --width and --height use them for the range check as
    /// well as for the wording of the error.
    /// </summary>
    public const int MinWindowSize = 64;
    public const int MaxWindowSize = 16384;
    /// <summary>
    /// 86400 seconds, inclusive. The range check, the error and the help line of --seconds take the
    /// number from here.
    /// </summary>
    public const int MaxSeconds = 24 * 3600;

    /// <summary>Where the help text of each option starts in the usage.</summary>
    private const int HelpColumn = 23;

    /// <summary>Every option, in the order the usage lists them.</summary>
    public static readonly IReadOnlyList<CommandLineOption> Table =
    [
        Flag("--help", "Show this text and exit.", o => o with { ShowHelp = true }),
        Flag("--version", "Show the version and the build id (the one recordings carry) and exit.", o => o with { ShowVersion = true }),
        Number("--frames", "N", 1, int.MaxValue, "a whole number of at least 1",
            "Quit after N frames (N >= 1), running the game's quit handlers.", (o, n) => o with { Frames = n }),
        Number("--seconds", "S", 1, MaxSeconds, $"a whole number from 1 to {MaxSeconds} (a day)",
            $"Quit after S seconds of real time (1 to {MaxSeconds}), the same way.", (o, n) => o with { Seconds = n }),
        Text("--screenshot", "FILE", "At the end of the run, write the last frame drawn to FILE as PNG.", (o, v) => o with { ScreenshotPath = v }),
        Text("--dump-scene", "FILE", "At the end of the run, write every scene object to FILE, one JSON object a line.", (o, v) => o with { DumpScenePath = v }),
        Text("--data-dir", "DIR",
            """
            Player data folder (default: $XDG_DATA_HOME/parkway, else ~/.local/share/parkway;
            %APPDATA%\Parkway on Windows, ~/Library/Application Support/Parkway on macOS).
            """, (o, v) => o with { DataDir = v }) with { NotWithReplay = true },
        Number("--seed", "N", int.MinValue, int.MaxValue, "a whole number",
            "Seed of the game's random numbers (default: different every run).", (o, n) => o with { Seed = n }) with { NotWithReplay = true },
        Number("--width", "W", MinWindowSize, MaxWindowSize, $"a number of pixels from {MinWindowSize} to {MaxWindowSize}",
            $"Window width in pixels (default: the last run's, else {HostOptions.DefaultWidth}).", (o, n) => o with { Width = n }) with { NotWithReplay = true },
        Number("--height", "H", MinWindowSize, MaxWindowSize, $"a number of pixels from {MinWindowSize} to {MaxWindowSize}",
            $"Window height in pixels (default: the last run's, else {HostOptions.DefaultHeight}).", (o, n) => o with { Height = n }) with { NotWithReplay = true },
        Text("--assets", "DIR", "Folder of the layout bitmaps (default: Assets beside the program).", (o, v) => o with { AssetsDir = v }),
        new("--lab", "[FILE]", OptionValue.Optional, "Open the path-finding lab instead of the game; FILE is a JSON scenario to run at start.",
            (o, v) => Ok(o with { Lab = true, LabScenarioPath = v })) { NotWithReplay = true },
        Flag("--no-analytics", "Report nothing: no analytics.jsonl in the data folder (the settings card has the same switch).",
            o => o with { NoAnalytics = true }) with { NotWithReplay = true },
        Text("--record", "FILE", "Write this run's input to FILE (JSON lines), with the seed, window size and player data it started from.",
            (o, v) => o with { RecordPath = v }) with { NotWithReplay = true },
        Text("--replay", "FILE", "Run a recording again, from a copy of its player data; the mouse and keyboard are ignored.", (o, v) => o with { ReplayPath = v }),
        new("--quality", "Q", OptionValue.Required,
            """
            Drawing quality for this run: high (smooth edges, real shadows) or low (default: the
            settings card's, first chosen by the GPU: low on a software renderer, else high).
            """, (o, v) => v switch
            {
                "high" => Ok(o with { Quality = Parkway.Engine.GraphicsQuality.High }),
                "low" => Ok(o with { Quality = Parkway.Engine.GraphicsQuality.Low }),
                _ => Fail($"option --quality expects high or low, not '{v}'"),
            }),
    ];

    /// <summary>Every option's name.</summary>
    public static readonly IReadOnlyList<string> Options = Table.Select(o => o.Name).ToArray();

    /// <summary>
    /// Written by hand, not built from Table: a change to the value syntax, the quit keys or the
    /// numbers in ExitCodes has to be repeated here.
    /// </summary>
    private const string Notes =
        """
        Options take their value as the next argument or after '=' (--frames=120).
        To quit, close the window; Ctrl+C or SIGTERM end the run the same way, saving first.
        Esc goes back: it answers no to the reset question (key D), closes the settings card or a finished completion panel.
        Exit codes: 0 success, 1 the game could not start or run, 2 bad command line.
        """;

    /// <summary>What --help prints, and the README shows.</summary>
    public static readonly string Usage = MakeUsage();

    /// <summary>
    /// Stops at the first problem and returns it, dropping what was set so far. No arguments at all
    /// gives the default HostOptions. --help does not end the parsing, so a mistake after it is
    /// still reported.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        // Names as given, without their values. It catches repeats here and tells CheckTogether
        // which options were on the command line.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Values are consumed along with their option, so what arrives here must be an option.
            // A stray word, a single-dash form such as -h and a bare "--" are all refused.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return Fail($"unexpected argument '{arg}'");
            // Splits at the first '=' and no later one: --record=a=b gives the name --record and
            // the value a=b. With --frames= the value is empty rather than null, which TakeValue
            // reports as missing.
            int eq = arg.IndexOf('=');
            string name = eq > 0 ? arg[..eq] : arg;
            string? inlineValue = eq > 0 ? arg[(eq + 1)..] : null;

            // The match is exact, so case counts and shortened names are unknown.
            var option = Table.FirstOrDefault(t => t.Name == name);
            if (option is null) return Fail($"unknown option '{name}'");
            if (!seen.Add(name)) return Fail($"option {name} is given more than once");
            // Passing i by reference lets TakeValue step over an argument it used as the value;
            // otherwise the loop would read that value again as an option.
            if (TakeValue(option, inlineValue, args, ref i, out var value) is { } problem) return Fail(problem);
            var set = option.Set(o, value);
            // A value may be present yet unacceptable, such as --frames 0; the option's own
            // message is then passed on unchanged.
            if (!set.Ok) return set;
            o = set.Options!;
        }
        return CheckTogether(o, seen);
    }

    /// <summary>The option's value, inline or the next argument; null when it is given as it should be, else the problem.</summary>
    private static string? TakeValue(CommandLineOption option, string? inlineValue, IReadOnlyList<string> args, ref int i, out string? value)
    {
        value = inlineValue;
        // A single dash still counts as a value, so --seed -5 works. A value that itself starts
        // with "--" has to be given after '='.
        bool nextIsValue = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
        switch (option.Takes)
        {
            // The next argument is left alone, so in "--version foo" the loop goes on to refuse
            // foo.
            case OptionValue.None:
                return inlineValue is null ? null : $"option {option.Name} takes no value";
            case OptionValue.Optional:
                // A following argument that is not an option is the value.
                if (value is null && nextIsValue) value = args[++i];
                return value is { Length: 0 } ? $"option {option.Name} needs a file name after '='" : null;
            default:
                if (value is null)
                {
                    // In "--frames --seed 1" the missing number is reported instead of --seed
                    // being swallowed as the value.
                    if (!nextIsValue) return $"option {option.Name} needs a value";
                    value = args[++i];
                }
                return value.Length == 0 ? $"option {option.Name} needs a value" : null;
        }
    }

    private static CommandLineResult CheckTogether(HostOptions o, HashSet<string> seen)
    {
        // The search runs in Table order, not in the order typed: --replay with --width and then
        // --seed names --seed. --record and --lab carry the same mark, so they are refused here
        // before the next check.
        if (o.ReplayPath is not null && Table.FirstOrDefault(t => t.NotWithReplay && seen.Contains(t.Name)) is { } taken)
            return Fail($"option {taken.Name} cannot be given with --replay, which takes the seed, window size and player data from the recording");
        if (o.RecordPath is not null && o.Lab) return Fail("option --record cannot be given with --lab");
        return Ok(o);
    }

    /// <summary>
    /// Runs while the static fields are being initialized, which happens in textual order, so Table
    /// must stay declared above Usage.
    /// </summary>
    private static string MakeUsage()
    {
        var text = new StringBuilder("Usage: Parkway [options]\n\nOptions:\n");
        foreach (var option in Table)
        {
            string left = option.Placeholder is null ? $"  {option.Name}" : $"  {option.Name} {option.Placeholder}";
            // Multi-line help takes its line endings from the source file; they are normalized so
            // that the split and the output are the same whichever the file has.
            var help = option.Help.ReplaceLineEndings("\n").Split('\n');
            // Padding to 22 plus one space starts the help after 23 characters. PadRight does not
            // cut, so a longer name and placeholder would push its first help line to the right of
            // the others.
            text.Append(left.PadRight(HelpColumn - 1)).Append(' ').Append(help[0]).Append('\n');
            foreach (var more in help.Skip(1)) text.Append(' ', HelpColumn).Append(more).Append('\n');
        }
        text.Append('\n').Append(Notes.ReplaceLineEndings("\n")).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// The setter gets no value, since TakeValue has already refused one given with '='.
    /// </summary>
    private static CommandLineOption Flag(string name, string help, Func<HostOptions, HostOptions> set) =>
        new(name, null, OptionValue.None, help, (o, _) => Ok(set(o)));

    /// <summary>
    /// The value can't be null here: a Required option without one fails in TakeValue before Set is
    /// called.
    /// </summary>
    private static CommandLineOption Text(string name, string placeholder, string help, Func<HostOptions, string, HostOptions> set) =>
        new(name, placeholder, OptionValue.Required, help, (o, v) => Ok(set(o, v!)));

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; anything else is refused saying what it <paramref name="expects"/>.</summary>
    private static CommandLineOption Number(string name, string placeholder, int min, int max, string expects, string help, Func<HostOptions, int, HostOptions> set) =>
        new(name, placeholder, OptionValue.Required, help, (o, v) =>
            int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
                ? Ok(set(o, n))
                : Fail($"option {name} expects {expects}, not '{v}'"));

    private static CommandLineResult Ok(HostOptions o) => new(o, null);

    private static CommandLineResult Fail(string message) => new(null, message);
}
