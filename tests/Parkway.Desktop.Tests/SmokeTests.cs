/*
 * Runs the built program as a separate process through ParkwayProgram and judges it by what it
 * leaves behind: exit code, output, screenshot and scene dump. Both tests skip when the
 * environment gives a reason why no window can open, and keep their files in a TempDir that is
 * deleted as the test ends. One run is limited by a frame count throughout; the other test also
 * starts a game that runs on until it is ready and is then stopped.
 */
using System.Text.Json;
using Parkway.Desktop.Tests.Support;
using StbImageSharp;

namespace Parkway.Desktop.Tests;

/// <summary>The real program in a real window, for two seconds of play. Needs an X display; skipped without one.</summary>
[Collection("RealWindow")] // one game window at a time on the display
[Trait("Category", "Window")]
public class SmokeTests(WindowTestEnvironment environment)
{
    [SkippableFact]
    public void Runs_120_frames_in_a_window_and_leaves_a_picture_and_a_scene_dump()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);

        using var dir = new TempDir();
        var shot = dir["shots/tmp.png"];
        var dump = dir["tmp.jsonl"];
        var run = ParkwayProgram.Run(TimeSpan.FromMinutes(3), dir.Path,
            "--frames", "120", "--screenshot", shot, "--data-dir", dir["data"], "--dump-scene", dump, "--seed", "1");
        // Checked before the files, so a crash is reported with the program's own error text and
        // not as a missing screenshot.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");

        Assert.True(File.Exists(shot), "no screenshot was written");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((HostOptions.DefaultWidth, HostOptions.DefaultHeight), (image.Width, image.Height));
        var colours = new HashSet<int>();
        // Steps four bytes at a time because RGBA was requested, and packs red, green and blue
        // into one int: 255, 128, 0 becomes 0xFF8000. Alpha is left out, so pixels that differ in
        // alpha alone count as one colour.
        for (int i = 0; i < image.Data.Length; i += 4)
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count > 1, "the screenshot is a single colour");

        var lines = File.ReadAllLines(dump);
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            // Each dump line must be a JSON document by itself; a malformed line or a missing
            // "path" throws, which fails the test too.
            using var doc = JsonDocument.Parse(line);
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("path").GetString()));
        }
    }

    [SkippableFact]
    public void The_ready_line_comes_once_the_loading_screen_is_gone_and_not_while_it_shows()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        using var dir = new TempDir();
        // Fewer frames than the loading screen lasts even at the longest step a frame may take.
        var early = ParkwayProgram.Run(TimeSpan.FromMinutes(3), dir.Path, "--frames", "4", "--data-dir", dir["data"]);
        Assert.True(early.ExitCode == 0, $"exit code {early.ExitCode}: {early.StdErr}");
        Assert.DoesNotContain(ReadySignal.Line, early.StdOut.Split('\n'));

        using var game = ParkwayProgram.Start(dir.Path, null, "--data-dir", dir["data"], "--dump-scene", dir["scene.jsonl"]);
        game.WaitUntilReady();
        // The dump is read only after this returns, when the process has exited.
        var run = game.Stop(TimeSpan.FromMinutes(3));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");
        Assert.Single(run.StdOut.Split('\n'), l => l == ReadySignal.Line);
        var dump = File.ReadAllLines(dir["scene.jsonl"]).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Single throws unless exactly one object has the path, so a missing or duplicated object
        // fails the test and is not taken for an inactive one.
        bool Active(string path) => dump.Single(l => l.GetProperty("path").GetString() == path).GetProperty("active").GetBoolean();
        Assert.False(Active("Canvas/LoadingUI"));
        Assert.True(Active("Canvas/InGameUI"));
    }
}
