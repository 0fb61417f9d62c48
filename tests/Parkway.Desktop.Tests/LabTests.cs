/*
 * Runs the lab mode from the outside: argument parsing is checked in process, and the rest starts
 * the program, then reads its exit code, output, scene dump and screenshot. A run that needs a
 * window goes into a temporary directory, is stopped or ends after its frames, and only then are
 * its files read through ReadDump, Line and Ints. The mouse test first works out screen points
 * from a headless copy of the scene, then sends clicks there with xdotool. Tests that need a
 * window or a mouse are skipped when the shared environment gives a reason.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Parkway.Desktop.Tests.Support;
using Parkway.Engine;
using Parkway.Game.Pathfinding;
using Parkway.Game.SceneData;
using StbImageSharp;

namespace Parkway.Desktop.Tests;

/// <summary>The lab mode of the real program: its command line, scenario files and window, with real mouse events.</summary>
[Collection("RealWindow")] // one window at a time on the display
[Trait("Category", "Window")]
public class LabTests(WindowTestEnvironment environment)
{
    /// <summary>
    /// Upper limit handed to Run and Stop, so a program that hangs ends the test rather than
    /// blocking the run.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Each row pairs the arguments with the whole expected options object, so an option that
    /// changes by accident fails the row as well.
    /// </summary>
    public static TheoryData<string[], HostOptions> LabLines => new()
    {
        { ["--lab"], new HostOptions { Lab = true } },
        { ["--lab", "maze.json"], new HostOptions { Lab = true, LabScenarioPath = "maze.json" } },
        { ["--lab=maze.json", "--frames", "3"], new HostOptions { Lab = true, LabScenarioPath = "maze.json", Frames = 3 } },
        // An option after --lab is not its file.
        { ["--lab", "--frames", "3"], new HostOptions { Lab = true, Frames = 3 } },
        { ["--frames", "3", "--lab"], new HostOptions { Lab = true, Frames = 3 } },
    };

    /// <summary>
    /// The error is checked first, so a refused command line shows its message instead of a bare
    /// difference in options.
    /// </summary>
    [Theory]
    [MemberData(nameof(LabLines))]
    public void The_lab_option_takes_an_optional_scenario_file(string[] args, HostOptions expected)
    {
        var result = CommandLine.Parse(args);
        Assert.Null(result.Error);
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// Messages are compared in full, so a change of wording in the parser has to be made here too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--lab=" }, "option --lab needs a file name after '='")]
    [InlineData(new[] { "--lab", "a.json", "b.json" }, "unexpected argument 'b.json'")]
    [InlineData(new[] { "--lab", "--lab" }, "option --lab is given more than once")]
    public void Bad_lab_options_are_refused(string[] args, string error)
    {
        Assert.Equal(error, CommandLine.Parse(args).Error);
    }

    /// <summary>
    /// A null content leaves the file unwritten, which is the missing file case; the other rows
    /// write broken JSON, an end index past the last tile, and a search name that does not exist.
    /// </summary>
    [Theory]
    [InlineData(null, "file not found")]
    [InlineData("{ \"tiles\": [[0, 0]", "not valid JSON")]
    [InlineData("""{ "tiles": [[0, 0], [1, 0]], "start": 0, "end": 2, "search": "bfs" }""", "end 2 is outside the 2 tiles (0 to 1)")]
    [InlineData("""{ "tiles": [[0, 0], [1, 0]], "start": 0, "end": 1, "search": "best" }""", "unknown search \"best\"")]
    public void A_bad_scenario_file_gives_one_error_line_naming_it_and_exit_code_1_before_any_window(string? content, string problem)
    {
        using var dir = new TempDir();
        var file = dir["lab.json"];
        if (content is not null) File.WriteAllText(file, content);
        // Without a display: the scenario is refused before a window would be needed.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        // The run asks for one frame and a screenshot, so a scenario accepted by mistake would try
        // to open a window and fail with another message than the one expected.
        var run = ParkwayProgram.Run(Timeout, dir.Path, noDisplay, "--lab", file, "--frames", "1", "--screenshot", dir["shot.png"]);
        Assert.Equal(1, run.ExitCode);
        // Single fails on no line as well as on two, which holds the program to one error line.
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith($"parkway: lab scenario {file}: ", line);
        Assert.Contains(problem, line);
        Assert.False(File.Exists(dir["shot.png"]));
    }

    /// <summary>
    /// Each line of the dump is a JSON document of its own. Clone detaches the element from its
    /// document, so it stays valid after the document is gone.
    /// </summary>
    private static List<JsonElement> ReadDump(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Throws when no line or more than one has the path, so an object missing from the dump fails
    /// the test here.
    /// </summary>
    private static JsonElement Line(List<JsonElement> lines, string path) => lines.Single(l => l.GetProperty("path").GetString() == path);

    private static int[] Ints(JsonElement array) => array.EnumerateArray().Select(e => e.GetInt32()).ToArray();

    [SkippableFact]
    public void A_scenario_runs_its_search_at_start_and_leaves_the_result_in_the_dump_and_the_picture()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        using var dir = new TempDir();
        var file = dir["lab.json"];
        File.WriteAllText(file, """{ "tiles": [[0, 0], [1, 0], [2, 0], [0, 1], [1, 1], [2, 1]], "start": 0, "end": 2, "search": "dijkstra", "expensive": [1], "walls": [] }""");
        var run = ParkwayProgram.Run(Timeout, dir.Path, "--lab", file, "--frames", "3", "--dump-scene", dir["scene.jsonl"], "--screenshot", dir["lab.png"]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");
        // Contains compares whole trimmed lines, so a 5 inside a longer line does not count.
        Assert.Contains("5", run.StdOut.Split('\n').Select(l => l.Trim()));

        var lines = ReadDump(dir["scene.jsonl"]);
        var grid = Line(lines, "TileGrid");
        Assert.Equal("dijkstra", grid.GetProperty("search").GetString());
        // Tile pairs read as row, then column. The direct way 0, 1, 2 enters tile 1 at weight 50,
        // so the search goes round through column 1: 0, 3, 4, 5, 2, which is four steps.
        Assert.Equal(new[] { 0, 3, 4, 5, 2 }, Ints(grid.GetProperty("outTiles")));
        Assert.Equal((0, 2), (grid.GetProperty("startTile").GetInt32(), grid.GetProperty("endTile").GetInt32()));
        var expensive = Line(lines, "Tiles/Tile 1");
        Assert.Equal((1, 1, 50), (expensive.GetProperty("stt").GetInt32(), expensive.GetProperty("row").GetInt32(), expensive.GetProperty("weight").GetInt32()));
        // Tile 1 was reached from the start but costs 50 to enter, while the end is reached for
        // far less, so it is left on the frontier.
        Assert.Equal("Frontier", expensive.GetProperty("color").GetString());
        var middle = Line(lines, "Tiles/Tile 4");
        // Cost 2 is the two plain steps from 0 to 3 and from 3 to 4.
        Assert.Equal(("Path", 2, 1, 1), (middle.GetProperty("color").GetString(), middle.GetProperty("cost").GetInt32(),
            middle.GetProperty("row").GetInt32(), middle.GetProperty("col").GetInt32()));

        // The picture shows the path tile in purple where the dump says the tile is on screen.
        var image = ImageResult.FromMemory(File.ReadAllBytes(dir["lab.png"]), ColorComponents.RedGreenBlueAlpha);
        var screen = middle.GetProperty("screen");
        var (r, g, b) = Pixel(image, screen[0].GetSingle(), screen[1].GetSingle() - 12f); // above the cost label
        Assert.True(r > 150 && g < 40 && b > 200, $"the path tile shows ({r}, {g}, {b})");
    }

    [SkippableFact]
    public void A_stop_signal_ends_the_lab_as_escape_does_with_its_dump_and_picture()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        using var dir = new TempDir();
        // Without a frame count the lab keeps running until Stop. WaitUntilReady comes first so
        // that the signal reaches a lab that is already up.
        using var lab = ParkwayProgram.Start(dir.Path, null, "--lab", "--dump-scene", dir["scene.jsonl"], "--screenshot", dir["lab.png"]);
        lab.WaitUntilReady();
        var run = lab.Stop(Timeout);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.StdErr}");
        Assert.NotEmpty(ReadDump(dir["scene.jsonl"]));
        Assert.True(new FileInfo(dir["lab.png"]).Length > 0);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, float x, float y)
    {
        // Pixels lie row by row, four bytes each. In an image 540 wide, x 10 and y 2 give (2 * 540
        // + 10) * 4 = 4360. The fractions of x and y are cut off, and a point outside the image is
        // not caught here.
        int i = ((int)y * image.Width + (int)x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void Xdo(params string[] args) => Xdotool.Run(args);

    /// <summary>Where the lab's window shows a slot of the first area, from the same scene run headless at the window's size.</summary>
    private static Vector2[] FirstAreaScreenPoints()
    {
        var assets = GameAssets.Load(Path.Combine(Path.GetDirectoryName(ParkwayProgram.DllPath)!, "Assets"));
        var rt = LabSceneBuilder.CreateRuntime(LabScenario.ForArea(assets), new MemoryLog());
        // The screen size goes in before the scene starts, because WorldToScreenPoint depends on
        // it; another size than the real window's would send the clicks to the wrong tiles.
        rt.Screen.Width = HostOptions.DefaultWidth;
        rt.Screen.Height = HostOptions.DefaultHeight;
        rt.Start();
        rt.Step(1f / 60f);
        var lab = rt.Scene.FindObjectOfType<LabController>()!;
        // ToArray computes the points now, while the scene is still loaded; a lazy query would run
        // after UnloadScene.
        var points = lab.listPark.Select(p => rt.Scene.MainCamera!.WorldToScreenPoint(p.Transform.Position)).Select(s => new Vector2(s.X, s.Y)).ToArray();
        rt.UnloadScene();
        return points;
    }

    /// <summary>With <paramref name="quick"/>, the left button goes down and up at once, within one frame.</summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Real_clicks_set_start_and_end_and_show_the_path_and_right_clicks_weigh_tiles(bool quick)
    {
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        var points = FirstAreaScreenPoints();
        // Slots 0 and 3 lie on the bottom row; 1 is made expensive and 2 a wall, so the way runs above them.
        using var dir = new TempDir();
        var dump = dir["scene.jsonl"];
        var (lab, window) = WindowPlay.StartReady(dir.Path, "--lab", "--dump-scene", dump, "--screenshot", dir["lab.png"]);
        // Disposes the program when the test leaves, also when a click or an assertion throws
        // before Stop.
        using var running = lab;
        // Moves to the slot's point and presses there, with shift held around the press if asked.
        // The pauses give the program time to see the pointer arrive and the button change before
        // the next event. Only the left button follows quick; right clicks are always held.
        void Click(int stt, string button, bool shift = false)
        {
            var p = points[stt];
            Xdo("mousemove", "--window", window, ((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(150);
            if (shift) Xdo("keydown", "shift");
            if (quick && button == "1") Xdo("click", button);
            else
            {
                Xdo("mousedown", button);
                // Holding for 120 ms puts down and up in different frames: at 60 frames a second
                // that is about seven frames apart.
                Thread.Sleep(120);
                Xdo("mouseup", button);
            }
            if (shift) Xdo("keyup", "shift");
            Thread.Sleep(300);
        }
        // Weights are set before start and end, so the search that the last click sets off already
        // meets the expensive tile and the wall.
        Click(1, "3");
        Click(2, "3", shift: true);
        Click(0, "1");
        Click(3, "1");
        var result = lab.Stop(Timeout); // the search runs in the frame of the click
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.StdErr}");

        var lines = ReadDump(dump);
        var grid = Line(lines, "TileGrid");
        Assert.Equal("astar", grid.GetProperty("search").GetString());
        Assert.Equal((0, 3), (grid.GetProperty("startTile").GetInt32(), grid.GetProperty("endTile").GetInt32()));
        var path = Ints(grid.GetProperty("outTiles"));
        Assert.Equal(0, path[0]);
        Assert.Equal(3, path[^1]);
        Assert.DoesNotContain(1, path);
        Assert.DoesNotContain(2, path);
        string Colour(int stt) => Line(lines, $"Tiles/Tile {stt}").GetProperty("color").GetString()!;
        Assert.Equal(("Start", "End"), (Colour(0), Colour(3)));
        // The range drops the first and last tile, which carry the Start and End colours instead
        // of Path.
        Assert.All(path[1..^1], stt => Assert.Equal("Path", Colour(stt)));
        // A plain right click gave tile 1 the weight 50; with shift, tile 2 became a wall, which
        // is stored as int.MaxValue.
        Assert.Equal((50, int.MaxValue), (Line(lines, "Tiles/Tile 1").GetProperty("weight").GetInt32(), Line(lines, "Tiles/Tile 2").GetProperty("weight").GetInt32()));
        Assert.StartsWith($"A*: path {path.Length} tiles", Line(lines, "Canvas/Label").GetProperty("text").GetString());
    }
}
