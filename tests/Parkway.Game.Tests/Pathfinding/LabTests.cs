/*
 * Runs the lab in a headless runtime and checks it through what a player would see: tile colours,
 * the label and the path. Most tests build a LabScenario from JSON with Parse or from an area,
 * hand it to LabRun, then send clicks or keys and read the grid again. LabRun owns the runtime and
 * advances its frames, so input only shows in an assertion after its helper has run them. The
 * first tests need no scene of their own to run in: they check only how scenario text becomes
 * tiles, ends and weights, or an error.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Pathfinding;
using Parkway.Game.SceneData;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Pathfinding;

/// <summary>The lab's scenario files and its scene, driven headless through the pointer and keys.</summary>
public class LabTests
{
    private static GameAssets Assets => GameFixture.Assets;

    /// <summary>
    /// The text is parsed directly and the path is only a label for it; the error tests expect to
    /// find it in the message prefix.
    /// </summary>
    private static LabScenario Parse(string json) => LabScenario.Parse(json, "/tmp/lab.json", Assets);

    [Fact]
    public void A_scenario_lists_tiles_ends_search_and_optional_weights()
    {
        var s = Parse("""{ "tiles": [[0, 0], [1, 0], [2.5, -0.5]], "start": 0, "end": 2, "search": "greedy", "expensive": [1] }""");
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2.5f, -0.5f) }, s.Tiles);
        Assert.Equal((0, 2, SearchKind.GreedyBestFirst), (s.Start, s.End, s.Search));
        Assert.Equal(new[] { 1 }, s.Expensive);
        Assert.Empty(s.Walls);
    }

    [Fact]
    public void An_area_stands_for_its_slots_in_the_order_and_places_the_game_gives_them()
    {
        var g = new GameFixture();
        g.Frames(1); // the areas number their slots when the scene starts
        var areas = g.Scene.FindObjectsOfType<ParkingArea>();
        // 1 and 28 are the two ends of the range that the error for area 29 reports.
        foreach (int number in new[] { 1, 2, 14, 28 })
        {
            var area = areas.Single(a => a.Name == "Area " + number);
            // Tiles are flat, so a slot's world X and Z are compared and its height is dropped.
            // The sequences must agree element by element, because a scenario's start and end are
            // positions in this list.
            var slots = area.listPark.Select(p => new Vector2(p.Transform.Position.X, p.Transform.Position.Z)).ToList();
            Assert.NotEmpty(slots);
            Assert.Equal(slots, Parse($$"""{ "area": {{number}}, "start": 0, "end": 1, "search": "bfs" }""").Tiles);
        }
    }

    /// <summary>
    /// Each row breaks one rule and pairs the JSON with a fragment of the message it must produce.
    /// Bounds are reported as indexes: three tiles allow 0 to 2, so 3 and -1 both fail.
    /// </summary>
    [Theory]
    [InlineData("{ \"tiles\": [[0, 0]], \"start\": 0, \"end\": 0, ", "not valid JSON")]
    [InlineData("[1, 2]", "expected a JSON object")]
    [InlineData("""{ "start": 0, "end": 0, "search": "bfs" }""", "give either \"tiles\" or \"area\"")]
    [InlineData("""{ "tiles": [[0, 0]], "area": 1, "start": 0, "end": 0, "search": "bfs" }""", "give either \"tiles\" or \"area\"")]
    [InlineData("""{ "area": 29, "start": 0, "end": 0, "search": "bfs" }""", "\"area\" must be a whole number from 1 to 28, not 29")]
    [InlineData("""{ "tiles": [[0, 0], [1]], "start": 0, "end": 0, "search": "bfs" }""", "tiles[1] is not an [x, z] pair of numbers: [1]")]
    [InlineData("""{ "tiles": [], "start": 0, "end": 0, "search": "bfs" }""", "there are no tiles")]
    [InlineData("""{ "tiles": [[0, 0], [1, 0], [2, 0]], "start": 3, "end": 0, "search": "bfs" }""", "start 3 is outside the 3 tiles (0 to 2)")]
    [InlineData("""{ "tiles": [[0, 0], [1, 0], [2, 0]], "start": 0, "end": -1, "search": "bfs" }""", "end -1 is outside the 3 tiles (0 to 2)")]
    [InlineData("""{ "tiles": [[0, 0]], "end": 0, "search": "bfs" }""", "\"start\" is missing")]
    [InlineData("""{ "tiles": [[0, 0]], "start": 0, "end": 0, "search": "dfs" }""", "unknown search \"dfs\" (bfs, dijkstra, astar or greedy)")]
    [InlineData("""{ "tiles": [[0, 0]], "start": 0, "end": 0 }""", "\"search\" is missing")]
    [InlineData("""{ "tiles": [[0, 0]], "start": 0, "end": 0, "search": "bfs", "walls": [1] }""", "\"walls\" lists 1, outside the 1 tiles (0 to 0)")]
    public void A_bad_scenario_names_the_file_and_the_problem_in_one_line(string json, string problem)
    {
        var e = Assert.Throws<GameStartException>(() => Parse(json));
        Assert.StartsWith("lab scenario /tmp/lab.json: ", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_missing_scenario_file_says_so()
    {
        // The fresh GUID names a directory that does not exist, so the load fails on every machine
        // whatever its temp folder holds.
        var path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "lab.json");
        var e = Assert.Throws<GameStartException>(() => LabScenario.Load(path, Assets));
        Assert.Equal($"lab scenario {path}: file not found", e.Message);
    }

    /// <summary>
    /// One running lab with its log, plus helpers that turn tile numbers into pointer positions and
    /// read back what is shown.
    /// </summary>
    private sealed class LabRun
    {
        public LabRun(LabScenario scenario)
        {
            // The previous test's runtime is ended before a new one is built, and this one is
            // tracked once started so that the next LabRun can end it in turn.
            TestRuntimes.EndPrevious();
            Log = new MemoryLog();
            Runtime = LabSceneBuilder.CreateRuntime(scenario, Log);
            Runtime.Start();
            TestRuntimes.Track(Runtime);
            // One frame runs before the controller is looked up, so tests begin with a lab that
            // has already been through its first update.
            Runtime.Run(1);
            Lab = Runtime.Scene.FindObjectOfType<LabController>()!;
        }

        public Runtime Runtime { get; }
        public MemoryLog Log { get; }
        public LabController Lab { get; }
        public TileGrid Grid => Lab.grid;

        /// <summary>
        /// Projects the tile's world position through the main camera and drops the depth. The
        /// number indexes listPark here and Grid.Tiles in the assertions, so both must keep the
        /// same order.
        /// </summary>
        public Vector2 ScreenOf(int stt)
        {
            var s = Runtime.Scene.MainCamera!.WorldToScreenPoint(Lab.listPark[stt].Transform.Position);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>
        /// Holds the button for two frames and then releases it for two, so that the press and the
        /// release are each seen by a running frame before the caller asserts.
        /// </summary>
        public void Click(Vector2 screen)
        {
            Runtime.Input.SetPointer(screen, true);
            Runtime.Run(2);
            Runtime.Input.SetPointer(screen, false);
            Runtime.Run(2);
        }

        public void Click(int stt) => Click(ScreenOf(stt));

        public void Key(Key key)
        {
            Runtime.Input.PressKey(key);
            Runtime.Run(1);
        }

        /// <summary>
        /// Worked out afresh on each read and indexed by tile number. It throws if a tile has no
        /// shown colour yet.
        /// </summary>
        public string?[] Colours => Grid.Tiles.Select(t => Grid.ColorName(t.ShownColor!.Value)).ToArray();

        public string Label => Lab.label!.Text;
    }

    [Fact]
    public void Clicks_on_two_tiles_of_the_first_area_show_start_end_and_the_path()
    {
        // With no number given, the scenario stands for area 1, as the slot count on the next line
        // confirms.
        var run = new LabRun(LabScenario.ForArea(Assets));
        Assert.Equal(LabScenario.AreaSlots(Assets, 1).Count, run.Grid.Tiles.Length);
        Assert.Equal("A*: click a tile for the start", run.Label);
        run.Click(0);
        Assert.Equal("Start", run.Colours[0]);
        Assert.Equal("A*: click a tile for the end", run.Label);
        int end = run.Grid.Tiles.Length - 1;
        run.Click(end);
        var path = run.Grid.outTiles;
        Assert.Equal((0, end), (path[0].Stt, path[^1].Stt));
        Assert.Equal("End", run.Colours[end]);
        // The two ends are left out because they keep their own Start and End colours although
        // they belong to the path.
        Assert.All(path.Skip(1).SkipLast(1), t => Assert.Equal("Path", run.Colours[t.Stt]));
        Assert.Equal($"A*: path {path.Count} tiles, {run.Grid.VisitedCount} visited", run.Label);
        Assert.True(run.Grid.VisitedCount > 0);
        Assert.Equal(path.Count.ToString(), run.Log.Lines[^1].Message);

        // A third click starts over with a new start.
        run.Click(5);
        // The old end is forgotten as well as the old start, and its tile must lose its colour
        // even though no new search has run.
        Assert.Equal((5, null), (run.Lab.startStt, run.Lab.endStt));
        Assert.Equal("Start", run.Colours[5]);
        Assert.Equal("Default", run.Colours[end]);
    }

    [Fact]
    public void A_click_on_a_search_button_chooses_it_and_does_not_reach_the_tiles_under_it()
    {
        var run = new LabRun(Parse("""{ "tiles": [[0, 0], [1, 0], [2, 0]], "start": 0, "end": 2, "search": "astar" }"""));
        var canvas = run.Runtime.Scene.Canvas!;
        var button = run.Runtime.Scene.Find("Canvas/Search bfs")!.GetComponent<RectTransform>()!;
        // The button's rectangle is in canvas units, so it is converted to screen pixels before
        // its centre is clicked.
        var r = canvas.ToScreenRect(button.VisibleRect);
        run.Click(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
        Assert.Equal(SearchKind.BreadthFirst, run.Lab.search);
        Assert.Equal(SearchKind.BreadthFirst, run.Grid.LastSearch);
        // Both ends are still set. Had the click also reached a tile, it would have begun a new
        // selection, as a third click does, and cleared the end.
        Assert.Equal((0, 2), (run.Lab.startStt, run.Lab.endStt));
        Assert.StartsWith("Breadth-first: path 3 tiles", run.Label);
    }

    [Theory]
    [InlineData(Engine.Key.Alpha1, SearchKind.BreadthFirst, "Breadth-first")]
    [InlineData(Engine.Key.D, SearchKind.Dijkstra, "Dijkstra")]
    [InlineData(Engine.Key.Alpha3, SearchKind.AStar, "A*")]
    [InlineData(Engine.Key.G, SearchKind.GreedyBestFirst, "Greedy best-first")]
    public void Keys_choose_the_search_and_run_it_again(Key key, SearchKind kind, string title)
    {
        var run = new LabRun(Parse("""{ "tiles": [[0, 0], [1, 0], [2, 0], [3, 0]], "start": 0, "end": 3, "search": "dijkstra", "expensive": [2] }"""));
        // Puts the lab on a different search first, so the key has something to change in every
        // row, including the A* one.
        run.Lab.SelectSearch(kind == SearchKind.AStar ? SearchKind.BreadthFirst : SearchKind.AStar);
        run.Key(key);
        Assert.Equal(kind, run.Grid.LastSearch);
        // The counts are the same for all four searches: the row is the only way, so the path has
        // 4 tiles, and only inner tiles 1 and 2 count as visited.
        Assert.Equal($"{title}: path 4 tiles, 2 visited", run.Label);
    }

    [Fact]
    public void Right_clicks_make_tiles_expensive_or_walls_and_plain_again_and_the_search_follows()
    {
        // Two rows of three: 0 1 2 on top, 3 4 5 below. From 0 to 2 the way is along the top.
        var run = new LabRun(Parse("""{ "tiles": [[0, 1], [1, 1], [2, 1], [0, 0], [1, 0], [2, 0]], "start": 0, "end": 2, "search": "dijkstra" }"""));
        Assert.Equal(new[] { 0, 1, 2 }, TestGrid.Stts(run.Grid.outTiles));

        // Along the top now costs 50 + 1 = 51, while the way round through 3, 4 and 5 costs 4, so
        // the path drops to the lower row.
        run.Lab.SecondaryClick(run.ScreenOf(1), shift: false);
        run.Runtime.Run(1);
        Assert.Equal(TileGrid.TileWeight_Expensive, run.Grid.Tiles[1].Weight);
        Assert.Equal(new[] { 0, 3, 4, 5, 2 }, TestGrid.Stts(run.Grid.outTiles));

        // A second plain click takes tile 1 back to the default weight, while shift turns tile 4
        // into a wall; the top row is cheapest again.
        run.Lab.SecondaryClick(run.ScreenOf(1), shift: false);
        run.Lab.SecondaryClick(run.ScreenOf(4), shift: true);
        run.Runtime.Run(1);
        Assert.Equal((TileGrid.TileWeight_Default, TileGrid.TileWeight_Infinity), (run.Grid.Tiles[1].Weight, run.Grid.Tiles[4].Weight));
        Assert.Equal(new[] { 0, 1, 2 }, TestGrid.Stts(run.Grid.outTiles));
        Assert.Equal("Infinity", run.Colours[4]);

        run.Lab.SecondaryClick(run.ScreenOf(1), shift: true);
        run.Runtime.Run(1);
        // With 1 and 4 both walls, only tile 3 can be reached from 0. The path is then the end
        // tile alone, and the one visit is tile 3.
        Assert.Equal(new[] { 2 }, TestGrid.Stts(run.Grid.outTiles));
        Assert.Equal("Dijkstra: no path, 1 visited", run.Label);
    }

    [Fact]
    public void Weights_set_before_both_ends_are_chosen_show_at_once()
    {
        // The scenario is built without JSON because parsing insists on a start and an end; here
        // neither is set.
        var run = new LabRun(new LabScenario { Tiles = new[] { new Vector2(0, 0), new Vector2(1, 0) }, Expensive = new[] { 0 }, Walls = new[] { 1 } });
        Assert.Equal(new[] { "Expensive", "Infinity" }, run.Colours);
        run.Lab.SecondaryClick(run.ScreenOf(1), shift: true);
        run.Runtime.Run(1);
        Assert.Equal(new[] { "Expensive", "Default" }, run.Colours);
    }

    [Fact]
    public void The_step_switch_replays_the_steps_one_at_a_time()
    {
        var run = new LabRun(Parse("""{ "tiles": [[0, 0], [1, 0], [2, 0], [3, 0], [4, 0], [5, 0]], "start": 0, "end": 5, "search": "bfs" }"""));
        Assert.Equal(new[] { "Start", "Path", "Path", "Path", "Path", "End" }, run.Colours);
        run.Key(Engine.Key.Space);
        Assert.True(run.Lab.Stepping);
        Assert.Equal("Step: on", run.Lab.stepCaption!.Text);
        // The search ran again; its steps now come one per interval: 2 marks, 4 pushes, 4 visits, 4 path marks.
        Assert.Equal(new[] { "Start", "Default", "Default", "Default", "Default", "Default" }, run.Colours);
        // Three intervals at 60 frames a second are too few to reach the path marks, which are the
        // last 4 of the 14 steps.
        run.Runtime.Run((int)(LabController.StepSeconds * 60 * 3));
        Assert.Contains("Frontier", run.Colours);
        Assert.DoesNotContain("Path", run.Colours);
        // Fourteen more intervals cover every remaining step, so the replay must end in the same
        // colours as the run without steps.
        run.Runtime.Run((int)(LabController.StepSeconds * 60 * 14));
        Assert.Equal(new[] { "Start", "Path", "Path", "Path", "Path", "End" }, run.Colours);

        run.Lab.ToggleStep();
        Assert.False(run.Lab.Stepping);
        Assert.Equal(new[] { "Start", "Path", "Path", "Path", "Path", "End" }, run.Colours);
    }

    [Fact]
    public void Escape_leaves_the_lab()
    {
        var run = new LabRun(LabScenario.ForArea(Assets));
        run.Key(Engine.Key.Escape);
        Assert.True(run.Runtime.QuitRequested);
    }
}
