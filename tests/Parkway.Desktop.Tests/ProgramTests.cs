using Parkway.Desktop.Tests.Support;

namespace Parkway.Desktop.Tests;

/// <summary>The built program's answers that come before any window opens.</summary>
[Collection("RealWindow")] // runs the real program, one at a time with the window tests
public class ProgramTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        using var dir = new TempDir();
        var run = ParkwayProgram.Run(Timeout, dir.Path, "--help");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(CommandLine.Usage.ReplaceLineEndings(), run.StdOut.ReplaceLineEndings());
        Assert.Empty(run.StdErr);
    }

    [Fact]
    public void Version_prints_the_version_and_the_build_id_recordings_carry()
    {
        using var dir = new TempDir();
        var run = ParkwayProgram.Run(Timeout, dir.Path, "--version");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"Parkway {Game.Core.GameVersion.Number}\nbuild {BuildId.Current}\n", run.StdOut.ReplaceLineEndings("\n"));
        Assert.Matches(@"^\d+\.\d+\.\d+", Game.Core.GameVersion.Number);
        Assert.Empty(run.StdErr);
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "many")]
    [InlineData("--width")]
    public void A_bad_command_line_gives_one_error_line_and_exit_code_2(params string[] args)
    {
        using var dir = new TempDir();
        var run = ParkwayProgram.Run(Timeout, dir.Path, args);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("parkway: ", line);
        Assert.Contains(args[0], line);
    }

    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_exit_code_1()
    {
        using var dir = new TempDir();
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var run = ParkwayProgram.Run(Timeout, dir.Path, noDisplay, "--frames", "1", "--data-dir", dir["data"], "--screenshot", dir["shot.png"]);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("parkway: could not open a window: no display (DISPLAY is not set)", Assert.Single(run.ErrorLines));
        Assert.False(File.Exists(dir["shot.png"]));
    }

    [SkippableFact]
    public void A_missing_layout_bitmap_gives_one_error_line_exit_code_1_and_no_data_folder()
    {
        var shipped = Path.Combine(Path.GetDirectoryName(ParkwayProgram.DllPath)!, "Assets");
        Skip.If(!Directory.Exists(shipped) || Directory.GetFiles(shipped, "*", SearchOption.AllDirectories).Length == 0,
            "the game ships no layout bitmaps, so none can be missing");

        using var dir = new TempDir();
        var emptyAssets = Directory.CreateDirectory(dir["assets"]).FullName;
        var data = dir["data"];
        var run = ParkwayProgram.Run(Timeout, dir.Path, "--assets", emptyAssets, "--data-dir", data, "--frames", "1");
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("parkway: ", line);
        Assert.Contains("layout", line);
        Assert.Contains(emptyAssets, line);
        Assert.False(Directory.Exists(data), "the data folder was created although the game did not start");
    }
}
