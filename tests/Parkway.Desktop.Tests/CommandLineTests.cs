/*
 * Checks CommandLine.Parse without starting the game: a good line must give a full HostOptions and
 * no error, a bad one a single-line error and no options. Hand-written rows hold particular lines
 * and wordings, while other theories draw their names from CommandLine.Table, so an option added
 * there is tested without a change here. The last two tests tie the usage text to the option list
 * and the README to the usage text, so a change of the usage has to be copied into the README.
 */
namespace Parkway.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// A row pairs the arguments with the complete result, so options the line does not name must
    /// keep their defaults. Both "--name value" and "--name=value" appear. In "--seed -7" the
    /// leading single dash does not stop -7 from being taken as the value, whereas a following
    /// "--frames" is never taken as one.
    /// </summary>
    public static TheoryData<string[], HostOptions> ValidLines => new()
    {
        { [], new HostOptions() },
        { ["--help"], new HostOptions { ShowHelp = true } },
        { ["--version"], new HostOptions { ShowVersion = true } },
        { ["--frames", "120", "--screenshot", "out/shot.png"], new HostOptions { Frames = 120, ScreenshotPath = "out/shot.png" } },
        { ["--frames=5", "--seed", "-7"], new HostOptions { Frames = 5, Seed = -7 } },
        {
            ["--data-dir", "/tmp/p w", "--dump-scene", "scene.jsonl", "--width", "800", "--height=600"],
            new HostOptions { DataDir = "/tmp/p w", DumpScenePath = "scene.jsonl", Width = 800, Height = 600 }
        },
        { ["--assets", "layouts", "--seed=0"], new HostOptions { AssetsDir = "layouts", Seed = 0 } },
        { ["--no-analytics", "--frames", "3"], new HostOptions { NoAnalytics = true, Frames = 3 } },
        { ["--width", "700"], new HostOptions { Width = 700 } },
        { ["--record", "run.jsonl", "--seed", "4", "--data-dir", "d"], new HostOptions { RecordPath = "run.jsonl", Seed = 4, DataDir = "d" } },
        { ["--replay=run.jsonl", "--dump-scene", "s.jsonl", "--frames", "9"], new HostOptions { ReplayPath = "run.jsonl", DumpScenePath = "s.jsonl", Frames = 9 } },
        { ["--quality", "high"], new HostOptions { Quality = Parkway.Engine.GraphicsQuality.High } },
        { ["--quality=low", "--frames", "2"], new HostOptions { Quality = Parkway.Engine.GraphicsQuality.Low, Frames = 2 } },
    };

    [Theory]
    [MemberData(nameof(ValidLines))]
    public void Parses_valid_lines(string[] args, HostOptions expected)
    {
        var result = CommandLine.Parse(args);
        Assert.Null(result.Error);
        // Compares two separate instances, so this relies on HostOptions having equality by value.
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// The expected text is only a part of the message, looked for with Contains. The rows also fix
    /// which complaint is made: "-x" is an unexpected argument and not an unknown option, and
    /// "High" is refused because the quality words are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames=3", "-x" }, "unexpected argument '-x'")]
    [InlineData(new[] { "stray.png" }, "unexpected argument 'stray.png'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--screenshot", "--frames", "3" }, "--screenshot needs a value")]
    [InlineData(new[] { "--dump-scene=" }, "--dump-scene needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames expects a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--frames", "ten" }, "--frames expects a whole number of at least 1, not 'ten'")]
    [InlineData(new[] { "--seconds", "86401" }, "--seconds expects a whole number from 1 to 86400 (a day), not '86401'")]
    [InlineData(new[] { "--seconds", "0" }, "--seconds expects a whole number from 1 to 86400 (a day), not '0'")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed expects a whole number, not '1.5'")]
    [InlineData(new[] { "--width", "10" }, "--width expects a number of pixels")]
    [InlineData(new[] { "--height", "99999" }, "--height expects a number of pixels")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "--frames is given more than once")]
    [InlineData(new[] { "--help=yes" }, "--help takes no value")]
    [InlineData(new[] { "--version=2" }, "--version takes no value")]
    [InlineData(new[] { "--no-analytics=1" }, "--no-analytics takes no value")]
    [InlineData(new[] { "--replay", "r.jsonl", "--seed", "3" }, "--seed cannot be given with --replay")]
    [InlineData(new[] { "--width", "600", "--replay", "r.jsonl" }, "--width cannot be given with --replay")]
    [InlineData(new[] { "--replay", "r.jsonl", "--data-dir", "d" }, "--data-dir cannot be given with --replay")]
    [InlineData(new[] { "--replay", "r.jsonl", "--record", "s.jsonl" }, "--record cannot be given with --replay")]
    [InlineData(new[] { "--replay", "r.jsonl", "--no-analytics" }, "--no-analytics cannot be given with --replay")]
    [InlineData(new[] { "--record", "s.jsonl", "--lab" }, "--record cannot be given with --lab")]
    [InlineData(new[] { "--record" }, "--record needs a value")]
    [InlineData(new[] { "--quality", "medium" }, "--quality expects high or low, not 'medium'")]
    [InlineData(new[] { "--quality", "High" }, "--quality expects high or low, not 'High'")]
    [InlineData(new[] { "--quality" }, "--quality needs a value")]
    public void Rejects_bad_lines_with_one_line_naming_the_problem(string[] args, string expected)
    {
        var result = CommandLine.Parse(args);
        Assert.Null(result.Options);
        Assert.Contains(expected, result.Error);
        Assert.DoesNotContain('\n', result.Error!);
    }

    /// <summary>
    /// The rows come from the parser's own table, read when the tests are listed.
    /// </summary>
    public static TheoryData<string> NeedingValues => new(CommandLine.Table.Where(o => o.Takes == OptionValue.Required).Select(o => o.Name));

    public static TheoryData<string> Flags => new(CommandLine.Table.Where(o => o.Takes == OptionValue.None).Select(o => o.Name));

    public static TheoryData<string> NotWithReplay => new(CommandLine.Table.Where(o => o.NotWithReplay).Select(o => o.Name));

    [Theory]
    [MemberData(nameof(NeedingValues))]
    public void Every_option_that_needs_a_value_refuses_to_go_without_one(string name)
    {
        // Three ways to leave the value out: the line ends, nothing follows the equals sign, or
        // another option comes next. For --frames itself the last is "--frames --frames 3", which
        // must report the missing value and not a repeated option. The explicit new[] on the third
        // item gives the outer array its type, which the bracketed items alone cannot.
        foreach (var args in new[] { [name], [name + "="], new[] { name, "--frames", "3" } })
            Assert.Equal($"option {name} needs a value", CommandLine.Parse(args).Error);
    }

    [Theory]
    [MemberData(nameof(Flags))]
    public void Every_switch_refuses_a_value(string name)
    {
        Assert.Equal($"option {name} takes no value", CommandLine.Parse([name + "=1"]).Error);
        // A switch must not swallow the argument after it, so the 1 is left over and reported by
        // itself.
        Assert.Equal("unexpected argument '1'", CommandLine.Parse([name, "1"]).Error);
    }

    [Theory]
    [MemberData(nameof(NotWithReplay))]
    public void Every_option_that_would_change_what_a_recording_starts_from_is_refused_with_replay(string name)
    {
        var option = CommandLine.Table.Single(o => o.Name == name);
        // 1000 serves both as a number and as a file or folder name. A barred option that takes
        // only certain words would need a value of its own here, or it might be refused for the
        // value instead. Options with a value stand before --replay and switches after it, so the
        // refusal has to work in both orders.
        var args = option.Takes == OptionValue.Required ? new[] { name, "1000", "--replay", "r.jsonl" } : new[] { "--replay", "r.jsonl", name };
        // Only the start is compared, which leaves the message free to go on with a reason.
        Assert.StartsWith($"option {name} cannot be given with --replay", CommandLine.Parse(args).Error);
    }

    [Fact]
    public void Usage_lists_every_option_and_says_how_to_quit()
    {
        // The line break and two spaces before the name, and the space after it, demand an entry
        // of its own: a mention in running text, or a longer name that begins the same way, does
        // not count.
        foreach (var option in CommandLine.Options)
            Assert.Contains("\n  " + option + " ", CommandLine.Usage.ReplaceLineEndings("\n"));
        Assert.Contains("To quit, close the window", CommandLine.Usage);
    }

    [Fact]
    public void The_readme_shows_the_usage_exactly_as_help_prints_it()
    {
        // The tests run from a build output folder, so this climbs until it meets the folder
        // holding Parkway.sln. Past the root, Parent is null, and the assertion below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Parkway.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md")).ReplaceLineEndings("\n");
        // Looks for the fence directly followed by the usage's first words, so other code blocks
        // in the README are passed over.
        int start = readme.IndexOf("```\nUsage: Parkway", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no usage block");
        // Skips the three backticks and the line break, so the search for the closing fence cannot
        // find the opening one again.
        start += 4;
        int end = readme.IndexOf("```", start, StringComparison.Ordinal);
        // Trailing white space is trimmed on both sides because the README needs a line break
        // before its closing fence. Other differences, even in spacing, fail.
        Assert.Equal(CommandLine.Usage.ReplaceLineEndings("\n").TrimEnd(), readme[start..end].TrimEnd());
    }
}
