/*
 * Starts the real program on a data folder prepared to be unusable and checks the exit code, the
 * error lines and what is left on disk. One test puts a plain file where the folder should be and
 * expects play to continue. The other puts a pipe or an endless device in place of one player file
 * and expects it to be moved aside and replaced. Both are skipped when the environment gives a
 * reason why no window can open.
 */
using System.Runtime.InteropServices;
using Parkway.Desktop.Tests.Support;

namespace Parkway.Desktop.Tests;

/// <summary>The real program over a data folder that cannot be written, or with odd files in it. Needs an X display.</summary>
[Collection("RealWindow")]
[Trait("Category", "Window")]
public class PlayerFileTests(WindowTestEnvironment environment)
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [SkippableFact]
    public void A_data_folder_that_is_a_file_gives_one_error_line_the_game_plays_on_and_the_quit_says_what_was_not_saved()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        using var dir = new TempDir();
        // A regular file at this path means nothing can be created beneath it, whatever the user's
        // permissions, so every save has to fail.
        File.WriteAllText(dir["data"], "x");
        var run = ParkwayProgram.Run(TimeSpan.FromMinutes(3), dir.Path, "--frames", "300", "--data-dir", dir["data"], "--seed", "1");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");
        Assert.Equal(2, run.ErrorLines.Length);
        var (line, quit) = (run.ErrorLines[0], run.ErrorLines[1]);
        Assert.StartsWith("error: ", line);
        Assert.Contains(dir["data"], line);
        Assert.StartsWith("parkway: quit without saving ", quit);
        Assert.Contains("prefs.json", quit);
        Assert.Contains("ListDataSaw.json", quit);
        Assert.Contains(dir["data"], quit);
        Assert.Contains("300 frames", run.StdOut);
    }

    [SkippableTheory]
    [InlineData("prefs.json", "fifo")]
    [InlineData("prefs.json", "zero")]
    [InlineData("ListDataSaw.json", "fifo")]
    [InlineData("ListDataSaw.json", "zero")]
    public void A_pipe_or_dev_zero_in_place_of_a_player_file_is_kept_aside_and_the_game_starts(string file, string kind)
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        using var dir = new TempDir();
        var data = Directory.CreateDirectory(dir["data"]).FullName;
        var path = Path.Combine(data, file);
        // C# has no octal literals, so the mode is parsed in base 8: "644" becomes 420. Opening a
        // pipe for reading normally blocks until a writer appears, and /dev/zero never reaches an
        // end, so a plain read of either would not finish.
        if (kind == "fifo") Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8)));
        else File.CreateSymbolicLink(path, "/dev/zero");
        var run = ParkwayProgram.Run(TimeSpan.FromMinutes(2), dir.Path, "--frames", "90", "--data-dir", data, "--seed", "1");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");
        var warning = Assert.Single(run.ErrorLines);
        Assert.StartsWith("warning: ", warning);
        Assert.Contains(path, warning);
        Assert.Single(Directory.GetFileSystemEntries(data, file + ".corrupt-*"));
        Assert.True(new FileInfo(path).Length > 0, "a fresh file was written in its place");
    }
}
