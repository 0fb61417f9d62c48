/*
 * Exercises the tile grid from building tiles out of slots to showing a finished search. Most
 * tests make a TestGrid from positions or a picture, run a search or Show, and compare slot
 * numbers, colours and cost texts. Colours and texts exist only on grids made with shown objects.
 * With stepSeconds left alone, the final picture is there when Show returns; the replay test sets
 * it and then has to run frames.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Pathfinding;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Pathfinding;

public class TileGridTests
{
    /// <summary>
    /// The second component stands for world Z: TestGrid puts it there, and it becomes the column,
    /// while X becomes the row.
    /// </summary>
    private static Vector2 P(float x, float z) => new(x, z);

    /// <summary>
    /// The negative cases tell truncation from flooring, which would turn -0.5 into -1 and -1.9
    /// into -2. The case of 2.9 also rules out rounding, which would give 3.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 7.5f, 2, 7)]
    [InlineData(-0.5f, -1.9f, 0, -1)] // toward zero, not down
    [InlineData(-3f, 0.999f, -3, 0)]
    public void Row_and_column_are_the_slot_position_truncated_toward_zero(float x, float z, int row, int col)
    {
        var g = TestGrid.At(new[] { P(x, z) });
        Assert.Equal((row, col), (g[0].Row, g[0].Col));
    }

    [Fact]
    public void Neighbours_come_right_up_left_down_and_only_those_that_exist()
    {
        // Listed out of order on purpose: the answer follows the direction, not the slot number.
        var g = TestGrid.At(new[] { P(1, 1), P(2, 1), P(1, 0), P(0, 1), P(1, 2), P(0, 0), P(2, 2) });
        // Slot 0 lies at (1, 1): right of it is (1, 2), slot 4, then up (0, 1), slot 3, left (1,
        // 0), slot 2, and down (2, 1), slot 1.
        Assert.Equal(new[] { 4, 3, 2, 1 }, TestGrid.Stts(g.Grid.GetNeighbors(g[0])));
        // Slot 1 at (2, 1) has nothing at (2, 0) or (3, 1), so only right and up remain, still in
        // that order.
        Assert.Equal(new[] { 6, 0 }, TestGrid.Stts(g.Grid.GetNeighbors(g[1])));
        Assert.Equal(new[] { 3, 2 }, TestGrid.Stts(g.Grid.GetNeighbors(g[5])));
    }

    [Fact]
    public void Of_two_slots_that_truncate_alike_the_lower_index_answers_and_the_other_is_nobodys_neighbour()
    {
        // Slots 1, 2 and 3 all truncate to (0, 0), the last one from -0.4. Slot 1 has the lowest
        // index, so it answers for the cell and is the only neighbour above slot 0.
        var g = TestGrid.At(new[] { P(1, 0), P(0.2f, 0.1f), P(0.9f, 0.6f), P(-0.4f, 0) });
        Assert.Same(g[1], g.Grid.GetTile(0, 0));
        Assert.Equal(new[] { 1 }, TestGrid.Stts(g.Grid.GetNeighbors(g[0])));
        foreach (var t in g.Grid.Tiles) Assert.DoesNotContain(g[2], g.Grid.GetNeighbors(t));
        Assert.DoesNotContain(g[3], g.Grid.GetNeighbors(g[0]));
        Assert.Null(g.Grid.GetTile(5, 5));
    }

    [Theory]
    [MemberData(nameof(PathFinderTests.Searches), MemberType = typeof(PathFinderTests))]
    public void Slots_two_units_apart_have_no_neighbours_and_reach_nothing(SearchKind kind)
    {
        // Neighbours differ by exactly one row or column, so a gap of two isolates these slots.
        // With nothing to expand, each search records two steps and answers with the end alone, as
        // it does for an end behind walls.
        var g = TestGrid.At(new[] { P(0, 0), P(2, 0), P(0, 2), P(2, 2) });
        Assert.All(g.Grid.Tiles, t => Assert.Empty(g.Grid.GetNeighbors(t)));
        var (path, steps) = g.Run(kind, g[0], g[3]);
        Assert.Equal(new[] { g[3] }, path);
        Assert.Equal(2, steps.Count);
    }

    [Fact]
    public void Reset_clears_the_search_and_shows_each_tile_in_the_colour_of_its_weight()
    {
        var g = TestGrid.At(new[] { P(0, 0), P(0, 1), P(0, 2), P(0, 3) }, shown: true);
        var grid = g.Grid;
        // Indexed by slot number. The weight 7 matches none of the three named weights, so a reset
        // has no colour for that tile.
        int[] weights = { TileGrid.TileWeight_Default, TileGrid.TileWeight_Expensive, TileGrid.TileWeight_Infinity, 7 };
        var odd = new Color(0.1f, 0.2f, 0.3f);
        // Each field is dirtied first, so a value that the reset missed would show up below.
        foreach (var t in grid.Tiles)
        {
            t.Weight = weights[t.Stt];
            t.Cost = 99;
            t.PrevTile = g[0];
            t.SetText("99");
            t.SetColor(odd);
        }
        grid.ResetGrid();
        Assert.All(grid.Tiles, t => Assert.Equal((0, null, ""), (t.Cost, t.PrevTile, t.ShownText)));
        // The last tile keeps the odd colour because its weight has none of its own. The other
        // three show that a reset leaves the weights in place and colours by them.
        Assert.Equal(new Color?[] { grid.TileColor_Default, grid.TileColor_Expensive, grid.TileColor_Infinity, odd },
            grid.Tiles.Select(t => t.ShownColor));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(7, "7")]
    [InlineData(2147483647, "2147483647")]
    public void A_frontier_step_writes_its_cost_and_a_cost_of_0_clears_the_text(int cost, string text)
    {
        var g = TestGrid.At(new[] { P(0, 0) }, shown: true);
        // An old text has to be there first; otherwise the case of cost 0 would pass even if the
        // step left the text alone.
        g[0].SetText("12");
        new PushTileInFrontierStep(g[0], cost).Execute();
        Assert.Equal(text, g[0].ShownText);
        Assert.Equal(g.Grid.TileColor_Frontier, g[0].ShownColor);
    }

    /// <summary>
    /// Each row pairs a way to make a step with the grid colour that step should use, so one test
    /// body covers all five kinds.
    /// </summary>
    public static TheoryData<string, Func<Tile, VisualStep>, Action<TileGrid, Color>> Steps => new()
    {
        { "start", t => new MarkStartTileStep(t), (g, c) => g.TileColor_Start = c },
        { "end", t => new MarkEndTileStep(t), (g, c) => g.TileColor_End = c },
        { "visit", t => new VisitTileStep(t), (g, c) => g.TileColor_Visited = c },
        { "frontier", t => new PushTileInFrontierStep(t, 3), (g, c) => g.TileColor_Frontier = c },
        { "path", t => new MarkPathTileStep(t), (g, c) => g.TileColor_Path = c },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_takes_its_colour_from_the_grid_when_it_runs_not_when_it_is_made(string name, Func<Tile, VisualStep> make, Action<TileGrid, Color> recolour)
    {
        var g = TestGrid.At(new[] { P(0, 0) }, shown: true);
        // The step is made before the colour changes. Had it copied the colour when it was made,
        // it would show the old one after Execute.
        var step = make(g[0]);
        var later = new Color(0.5f, 0.25f, 0.125f);
        recolour(g.Grid, later);
        step.Execute();
        // The name goes into the failure message, since the delegates would not say which step
        // failed. A tile with no shown colour compares unequal and fails too.
        Assert.True(later == g[0].ShownColor, name);
        Assert.Equal("Tile 0", g[0].tileObject!.Name);
    }

    [Fact]
    public void Tiles_without_a_sprite_or_a_label_are_searched_and_show_nothing()
    {
        // A picture without the shown flag builds tiles that have no slot objects, yet the path
        // must still land in outTiles.
        var g = TestGrid.Picture("S..E");
        g.Grid.Show(g.Start, g.End, SearchKind.AStar);
        Assert.Equal(new[] { 0, 1, 2, 3 }, TestGrid.Stts(g.Grid.outTiles));
        Assert.All(g.Grid.Tiles, t => Assert.Null(t.ShownColor));
    }

    [Fact]
    public void The_final_picture_shows_ends_path_visited_and_frontier_with_costs()
    {
        // Dijkstra along the top row also explores the row below; path marks are shown last.
        var g = TestGrid.Picture(true, "S..E", "....");
        var grid = g.Grid;
        grid.Show(g.Start, g.End, SearchKind.Dijkstra);
        Assert.Equal(new[] { 0, 1, 2, 3 }, TestGrid.Stts(grid.outTiles));
        var names = grid.Tiles.Select(t => grid.ColorName(t.ShownColor!.Value)).ToArray();
        // Slots 0 to 3 are the top row and 4 to 7 the one below. Slot 7 costs 4 and the end only
        // 3, so the search finishes with slot 7 queued but not visited.
        Assert.Equal(new[] { "Start", "Path", "Path", "End", "Visited", "Visited", "Visited", "Frontier" }, names);
        // The start and end show no cost; the others show the distance from slot 0, for example 2
        // for slot 5, one down and one right.
        Assert.Equal(new[] { "", "1", "2", "", "1", "2", "3", "4" }, grid.Tiles.Select(t => t.ShownText));
        Assert.Equal("4", Assert.Single(g.Log.Lines).Message); // the path's length, in tiles
    }

    [Fact]
    public void Start_equal_to_end_shows_the_end_colour_and_one_tile()
    {
        var g = TestGrid.Picture(true, "...", ".S.");
        g.Grid.Show(g.Start, g.Start, SearchKind.AStar);
        Assert.Equal(new[] { g.Start }, g.Grid.outTiles);
        // The end mark is applied after the start mark, so its colour is the one left on the
        // shared tile.
        Assert.Equal(g.Grid.TileColor_End, g.Start.ShownColor);
        Assert.Equal(0, g.Grid.VisitedCount);
    }

    /// <summary>
    /// Adding the component to B after A hands the static Instance over to the second grid.
    /// </summary>
    [Fact]
    public void Instance_is_the_newest_grid()
    {
        TileGrid first = null!, second = null!;
        TestRuntimes.Start(scene =>
        {
            first = scene.CreateObject("A").AddComponent<TileGrid>();
            second = scene.CreateObject("B").AddComponent<TileGrid>();
        });
        Assert.NotSame(first, second);
        Assert.Same(second, TileGrid.Instance);
    }

    [Fact]
    public void GetTilePathFinding_builds_tiles_from_the_slots_shows_A_star_and_logs_the_path_length()
    {
        var parks = new List<Park>();
        TileGrid grid = null!;
        var log = new MemoryLog();
        TestRuntimes.Start(scene =>
        {
            grid = scene.CreateObject("TileGrid").AddComponent<TileGrid>();
            // An L of five slots, in slot-number order.
            foreach (var (x, z) in new[] { (0f, 0f), (1f, 0f), (2f, 0f), (2f, 1f), (2f, 2f) })
            {
                var go = scene.CreateObject("Slot");
                go.Transform.Position = new Vector3(x, 0f, z);
                var park = go.AddComponent<Park>();
                // Taken before the park is added, so the number equals its index in the list: 0
                // for the first, 4 for the last.
                park.myStt = parks.Count;
                parks.Add(park);
            }
        }, log: log);
        grid.GetTilePathFinding(parks, parks[4], parks[0]);
        Assert.Equal(5, grid.Tiles.Length);
        Assert.Same(parks[2].GameObject, grid.Tiles[2].tileObject);
        Assert.Equal((4, 0), (grid.startTile!.Stt, grid.endTile!.Stt));
        // The L has a single route, so the order proves that the second argument is the start and
        // the third the end.
        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, TestGrid.Stts(grid.outTiles));
        Assert.Equal(SearchKind.AStar, grid.LastSearch);
        // Single also demands that nothing else was logged, so this has to come before the second
        // call.
        Assert.Equal("5", log.Lines.Single().Message);

        // A second call starts from fresh tiles: weights set on the old ones are gone.
        grid.Tiles[2].Weight = TileGrid.TileWeight_Infinity;
        // Slot 2 is on the only route. If its wall survived, the path would be the end alone, one
        // tile instead of five.
        grid.GetTilePathFinding(parks, parks[0], parks[4]);
        Assert.Equal(TileGrid.TileWeight_Default, grid.Tiles[2].Weight);
        Assert.Equal(5, grid.outTiles.Count);
    }

    [Fact]
    public void A_new_search_stops_the_replay_of_the_previous_one()
    {
        var g = TestGrid.Picture(true, "S.....E");
        var grid = g.Grid;
        // A positive step time makes Show play the steps over several frames in a routine instead
        // of finishing at once.
        grid.stepSeconds = 0.1f;
        grid.Show(g.Start, g.End, SearchKind.BreadthFirst);
        Assert.Equal(1, g.Runtime.Scene.Routines.RunningCount);
        Assert.Equal(grid.TileColor_Start, g.Start.ShownColor);
        Assert.Equal(grid.TileColor_Default, g.End.ShownColor); // the end mark comes one step later
        // Half a second, about five steps, so the old replay has left marks that the next Show
        // must clear.
        g.Runtime.Run(30);
        grid.Show(g[6], g[0], SearchKind.BreadthFirst);
        // Still one routine: the old replay was stopped, not left to paint over the new one.
        Assert.Equal(1, g.Runtime.Scene.Routines.RunningCount);
        // The new replay started from a reset grid; nothing of the old one is left.
        Assert.Equal(grid.TileColor_Start, g[6].ShownColor);
        // These six include slot 0, the new end, which has not been marked yet.
        Assert.All(grid.Tiles.Take(6), t => Assert.Equal(grid.TileColor_Default, t.ShownColor));
        // Three seconds leave room for about 30 steps of 0.1 s, enough for this row of seven
        // tiles.
        g.Runtime.Run(60 * 3);
        Assert.Equal(0, g.Runtime.Scene.Routines.RunningCount);
        Assert.Equal(new[] { "End", "Path", "Path", "Path", "Path", "Path", "Start" }, grid.Tiles.Select(t => grid.ColorName(t.ShownColor!.Value)));
    }

    [Fact]
    public void The_dump_names_the_search_the_path_the_ends_and_each_tiles_fields()
    {
        // Slots are numbered 0 to 2 on the top line and 3 to 5 below. The wall in slot 1 forces
        // the path down through the expensive slot 3.
        var g = TestGrid.Picture(true, "S#.", "x.E");
        g.Grid.Show(g.Start, g.End, SearchKind.Dijkstra);
        var grid = new Dictionary<string, object?>();
        g.Grid.DescribeForDump(grid);
        Assert.Equal("dijkstra", grid["search"]);
        Assert.Equal(new[] { 0, 3, 4, 5 }, (int[])grid["outTiles"]!);
        // The dump holds slot numbers, not tile objects.
        Assert.Equal((0, 5), ((int?)grid["startTile"], (int?)grid["endTile"]));

        var fields = new Dictionary<string, object?>();
        g[1].tileObject!.GetComponent<TileView>()!.DescribeForDump(fields);
        // The wall was not entered, so its cost stays at int.MaxValue, the value the search gives
        // a tile it has not reached, although a plain reset leaves 0.
        Assert.Equal(new Dictionary<string, object?> { ["stt"] = 1, ["row"] = 0, ["col"] = 1, ["weight"] = int.MaxValue, ["cost"] = int.MaxValue, ["color"] = "Infinity" }, fields);
        fields.Clear();
        g[3].tileObject!.GetComponent<TileView>()!.DescribeForDump(fields);
        // Slot 3 is entered straight from the start at cost 0, so its cost is just the expensive
        // weight, 50.
        Assert.Equal(("Path", 50), (fields["color"], fields["cost"]));
    }
}
