using Parkway.Game.Pathfinding;

namespace Parkway.Game.Tests.Pathfinding;

public class PathFinderTests
{
    public static TheoryData<SearchKind> Searches => new(SearchKinds.All);

    public static TheoryData<SearchKind> WeighingSearches => new(SearchKind.Dijkstra, SearchKind.AStar);

    private static List<Tile> StepTiles<TStep>(IEnumerable<IVisualStep> steps) where TStep : VisualStep =>
        steps.OfType<TStep>().Select(s => s.Tile).ToList();

    [Theory]
    [MemberData(nameof(Searches))]
    public void On_a_straight_row_every_search_returns_the_row_with_one_frontier_and_one_visit_step_per_inner_tile(SearchKind kind)
    {
        var g = TestGrid.Picture("S.....E");
        var (path, steps) = g.Run(kind);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, TestGrid.Stts(path));
        Assert.IsType<MarkStartTileStep>(steps[0]);
        Assert.IsType<MarkEndTileStep>(steps[1]);
        int[] inner = { 1, 2, 3, 4, 5 };
        Assert.Equal(inner, TestGrid.Stts(StepTiles<PushTileInFrontierStep>(steps)));
        Assert.Equal(inner, TestGrid.Stts(StepTiles<VisitTileStep>(steps)));
        Assert.Equal(inner, TestGrid.Stts(StepTiles<MarkPathTileStep>(steps)));
        // Path marks come last, after everything the search recorded.
        Assert.All(steps.Skip(steps.Count - inner.Length), s => Assert.IsType<MarkPathTileStep>(s));
    }

    [Theory]
    [InlineData(SearchKind.BreadthFirst, new[] { 0, 0, 0 })]
    [InlineData(SearchKind.GreedyBestFirst, new[] { 0, 0, 0 })]
    [InlineData(SearchKind.Dijkstra, new[] { 1, 51, 52 })]
    [InlineData(SearchKind.AStar, new[] { 1, 51, 52 })]
    public void Frontier_steps_carry_the_cost_only_for_the_searches_that_weigh(SearchKind kind, int[] costs)
    {
        var g = TestGrid.Picture("S.x.E");
        var (_, steps) = g.Run(kind);
        Assert.Equal(costs, steps.OfType<PushTileInFrontierStep>().Select(s => s.Cost));
    }

    [Theory]
    [MemberData(nameof(Searches))]
    public void Start_equal_to_end_records_the_two_marks_only_and_returns_that_tile(SearchKind kind)
    {
        var g = TestGrid.Picture("...", ".S.", "...");
        var (path, steps) = g.Run(kind, g.Start, g.Start);
        Assert.Equal(new[] { g.Start }, path);
        Assert.Collection(steps, s => Assert.IsType<MarkStartTileStep>(s), s => Assert.IsType<MarkEndTileStep>(s));
    }

    public static TheoryData<SearchKind, string[]> Unreachable()
    {
        var data = new TheoryData<SearchKind, string[]>();
        foreach (var kind in SearchKinds.All)
        {
            data.Add(kind, new[] { "S.. .E" });          // a gap in the row
            data.Add(kind, new[] { "S.#.E", "..#.." });   // a wall across
            data.Add(kind, new[] { "S...#E" });          // the end shut in by a wall
            data.Add(kind, new[] { "S..", "..#", "  #E" }); // an end whose only neighbour is a wall
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void An_end_out_of_reach_comes_back_alone_without_path_marks(SearchKind kind, string[] picture)
    {
        var g = TestGrid.Picture(picture);
        var (path, steps) = g.Run(kind);
        Assert.Equal(new[] { g.End }, path);
        Assert.Empty(steps.OfType<MarkPathTileStep>());
        Assert.DoesNotContain(g.End, StepTiles<VisitTileStep>(steps));
    }

    [Theory]
    [InlineData("S...", ".##.", "...E")]
    [InlineData("S. ..", ". . .", ". . .", "...E.")]
    [InlineData("S........", "#######.#", ".........", ".########", "........E")]
    public void With_all_weights_1_breadth_first_and_Dijkstra_paths_have_the_same_length(params string[] picture)
    {
        var g = TestGrid.Picture(picture.Select(l => l.Replace('#', ' ')).ToArray());
        int bfs = g.Run(SearchKind.BreadthFirst).Path.Count;
        int dijkstra = g.Run(SearchKind.Dijkstra).Path.Count;
        Assert.True(bfs > 1);
        Assert.Equal(bfs, dijkstra);
    }

    public static TheoryData<SearchKind, string[], int[]> AroundExpensive()
    {
        var data = new TheoryData<SearchKind, string[], int[]>();
        foreach (var kind in new[] { SearchKind.Dijkstra, SearchKind.AStar })
        {
            // Straight through costs 51; the way round below costs 4.
            data.Add(kind, new[] { "SxE", "..." }, new[] { 0, 3, 4, 5, 2 });
            // Two expensive tiles in a row are still dearer than a long detour.
            data.Add(kind, new[] { "S.xx.E", "......" }, new[] { 0, 1, 7, 8, 9, 10, 11, 5 });
            // No other way: through the expensive tile.
            data.Add(kind, new[] { "SxE" }, new[] { 0, 1, 2 });
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AroundExpensive))]
    public void Dijkstra_and_A_star_go_around_expensive_tiles_when_a_cheaper_way_exists(SearchKind kind, string[] picture, int[] expected)
    {
        var g = TestGrid.Picture(picture);
        Assert.Equal(expected, TestGrid.Stts(g.Run(kind).Path));
    }

    [Theory]
    [MemberData(nameof(Searches))]
    public void No_search_goes_through_a_wall(SearchKind kind)
    {
        var g = TestGrid.Picture("S#E", "...");
        var (path, steps) = g.Run(kind);
        Assert.Equal(new[] { 0, 3, 4, 5, 2 }, TestGrid.Stts(path));
        var wall = g[1];
        Assert.DoesNotContain(wall, StepTiles<PushTileInFrontierStep>(steps));
        Assert.DoesNotContain(wall, StepTiles<VisitTileStep>(steps));
    }

    [Theory]
    [MemberData(nameof(WeighingSearches))]
    public void A_wall_next_to_a_costly_way_neither_overflows_nor_turns_cheap(SearchKind kind)
    {
        // Costs near the top of the range: a wrapped sum would look cheapest and pull the path through the wall.
        var g = TestGrid.Picture("S#.", "x.E");
        g[3].Weight = int.MaxValue - 10;
        var (path, _) = g.Run(kind);
        Assert.Equal(new[] { 0, 3, 4, 5 }, TestGrid.Stts(path));
        Assert.All(g.Grid.Tiles, t => Assert.True(t.Cost >= 0, $"{t} has cost {t.Cost}"));
    }

    [Theory]
    [MemberData(nameof(Searches))]
    public void Ties_are_broken_by_the_neighbour_order(SearchKind kind)
    {
        // From S the right neighbour comes first, so every search heads right before going down.
        var g = TestGrid.Picture("S.", ".E");
        Assert.Equal(new[] { 0, 1, 3 }, TestGrid.Stts(g.Run(kind).Path));
    }

    [Fact]
    public void A_star_relaxes_a_tile_already_on_the_frontier()
    {
        // Tile 4 is first reached from tile 5 at cost 8, then from tile 6 at 7 while it waits on the
        // frontier, so tile 2 beyond it is pushed at 13. Skipping known tiles would keep 8, push tile 2
        // at 14 and never visit it.
        var g = TestGrid.Picture("6E", "67", ".7", "6S");
        var (path, steps) = g.Run(SearchKind.AStar);
        Assert.Equal(new[] { 7, 5, 3, 1 }, TestGrid.Stts(path));
        Assert.Equal(new[] { (5, 7), (6, 6), (3, 14), (4, 8), (2, 13), (0, 19) },
            steps.OfType<PushTileInFrontierStep>().Select(s => (s.Tile.Stt, s.Cost)));
        Assert.Equal(new[] { 5, 6, 4, 2, 3 }, TestGrid.Stts(StepTiles<VisitTileStep>(steps)));
    }
}
