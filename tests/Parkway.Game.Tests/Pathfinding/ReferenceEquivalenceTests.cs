/*
 * Runs two implementations of each search on the same grid and demands identical results.
 * AssertSame does the comparing: it resets the grid, runs the reference, copies what that left on
 * the tiles, then runs the search under test and compares path, steps, costs and previous tiles.
 * The copies must be taken between the runs, since both write to the same tiles. The tests differ
 * only in the grids they supply: drawn, hand-placed, random and very wide ones.
 */
using System.Numerics;
using Parkway.Game.Pathfinding;

namespace Parkway.Game.Tests.Pathfinding;

/// <summary>
/// The array-based searches against <see cref="ReferenceSearch"/>: on every grid the same path, the same
/// steps in the same order with the same costs, and the same cost left on every tile.
/// </summary>
public class ReferenceEquivalenceTests
{
    private const int Wall = TileGrid.TileWeight_Infinity;

    /// <summary>
    /// Turns a step into text so that two lists can be compared and a mismatch printed, for example
    /// "frontier 2 at 51". The frontier case must come before the general one, which would drop the
    /// cost.
    /// </summary>
    private static string Describe(IVisualStep s) => s switch
    {
        PushTileInFrontierStep p => $"frontier {p.Tile.Stt} at {p.Cost}",
        VisualStep v => $"{v.GetType().Name} {v.Tile.Stt}",
        _ => s.GetType().Name,
    };

    private static void AssertSame(TestGrid g, Tile start, Tile end, string where)
    {
        foreach (var kind in SearchKinds.All)
        {
            // The reference clears the previous tile of the start only, and sets costs only in the
            // weighted searches. Links left by the search before could otherwise give an
            // unreachable end a path.
            g.Grid.ResetGrid();
            var oldSteps = new List<IVisualStep>();
            var oldPath = TestGrid.Stts(ReferenceSearch.Run(kind, g.Grid, start, end, oldSteps));
            var oldCosts = g.Grid.Tiles.Select(t => t.Cost).ToArray();
            // -1 stands for a tile without a previous one; tile numbers start at 0, so it cannot
            // be mistaken for a tile.
            var oldPrev = g.Grid.Tiles.Select(t => t.PrevTile?.Stt ?? -1).ToArray();

            var (path, steps) = g.Run(kind, start, end);
            Assert.True(oldPath.SequenceEqual(TestGrid.Stts(path)), $"{kind}, {where}: path [{string.Join(",", TestGrid.Stts(path))}], the reference [{string.Join(",", oldPath)}]");
            var a = oldSteps.Select(Describe).ToList();
            var b = steps.Select(Describe).ToList();
            // Only the common length is compared, so -1 also comes back when one list is the
            // beginning of the other. The count check in the assertion catches that case.
            int first = Enumerable.Range(0, Math.Min(a.Count, b.Count)).FirstOrDefault(i => a[i] != b[i], -1);
            Assert.True(a.Count == b.Count && first < 0,
                $"{kind}, {where}: {b.Count} steps, the reference {a.Count}; first difference at {first}: {(first >= 0 ? b[first] + " / " + a[first] : "")}");
            Assert.Equal(oldCosts, g.Grid.Tiles.Select(t => t.Cost).ToArray());
            Assert.Equal(oldPrev, g.Grid.Tiles.Select(t => t.PrevTile?.Stt ?? -1).ToArray());
        }
    }

    public static TheoryData<string[]> Pictures => new()
    {
        new[] { "S.....E" },
        new[] { "S.", ".E" },
        new[] { "S.x.E" },
        new[] { "6E", "67", ".7", "6S" },              // a cost falls while the tile waits
        new[] { "S#E", "..." },
        new[] { "S.. .E" },                            // out of reach
        new[] { "S...#E" },
        new[] { "S........", "#######.#", ".........", ".########", "........E" },
        new[] { ".........", ".S.......", ".........", "....E....", "........." }, // many equal priorities
        new[] { "S9.9.9.9.", ".9.9.9.9.", ".9.9.9.9.", "...9...9E" },
        new[] { "S1111111", "19999991", "19....91", "19.E..91", "19....91", "1999.991", "11111111" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void On_drawn_grids_the_searches_match_the_reference_step_for_step(params string[] picture)
    {
        var g = TestGrid.Picture(picture);
        AssertSame(g, g.Start, g.End, string.Join("/", picture));
        // Start and end swapped, and the search run a second time on the same memory.
        AssertSame(g, g.End, g.Start, "swapped " + string.Join("/", picture));
        AssertSame(g, g.Start, g.End, "again " + string.Join("/", picture));
    }

    [Fact]
    public void Start_equal_to_end_and_duplicate_slots_match_the_reference()
    {
        // To the nearest whole cell, the second and fourth positions both fall on (0, 0) and the
        // third and fifth on (1, 1), so two pairs compete for a cell.
        var g = TestGrid.At(new[] { new Vector2(1, 0), new Vector2(0.2f, 0.1f), new Vector2(0.9f, 0.6f), new Vector2(-0.4f, 0), new Vector2(1, 1) });
        for (int s = 0; s < 5; s++)
            for (int e = 0; e < 5; e++) AssertSame(g, g[s], g[e], $"{s} to {e}");
    }

    [Fact]
    public void On_random_grids_up_to_40_by_40_the_searches_match_the_reference()
    {
        for (int seed = 0; seed < 120; seed++)
        {
            // A fixed seed per round makes each grid repeatable, and the failure text names the
            // round. The order of the draws below is part of that: an added or moved draw changes
            // every grid after it.
            var rnd = new Random(1000 + seed);
            // The upper bound is exclusive, so each side is 1 to 40.
            int rows = rnd.Next(1, 41), cols = rnd.Next(1, 41);
            double holes = rnd.NextDouble() * 0.1, walls = rnd.NextDouble() * 0.3, dear = rnd.NextDouble() * 0.3;
            var positions = new List<Vector2>();
            var weights = new List<int>();
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    double roll = rnd.NextDouble();
                    if (roll < holes) continue;
                    positions.Add(new Vector2(r, c));
                    roll = rnd.NextDouble();
                    // With walls at 0.2 and dear at 0.1, a roll of 0.15 gives a wall, 0.25 a
                    // costly tile and 0.5 weight 1. A hole adds to neither list, so positions and
                    // weights stay in step.
                    weights.Add(roll < walls ? Wall : roll < walls + dear ? (rnd.Next(2) == 0 ? TileGrid.TileWeight_Expensive : rnd.Next(2, 10)) : 1);
                }
            // A small grid can be all holes, which leaves no tile to pick as start or end.
            if (positions.Count == 0) continue;
            var g = TestGrid.At(positions);
            for (int i = 0; i < weights.Count; i++) g[i].Weight = weights[i];
            for (int pick = 0; pick < 3; pick++)
            {
                // The picks are not filtered: either end may be a wall, and both may be the same
                // tile.
                var start = g[rnd.Next(positions.Count)];
                var end = g[rnd.Next(positions.Count)];
                AssertSame(g, start, end, $"seed {seed}, {rows}x{cols}, {start} to {end}");
            }
        }
    }

    [Fact]
    public void Greedy_matches_the_reference_where_squared_distances_are_too_large_to_stand_in()
    {
        // Tiles spread wider than 2048 apart, so the greedy search compares the float distances themselves.
        var positions = new List<Vector2>();
        for (int c = 0; c < 12; c++) positions.Add(new Vector2(0, c));
        for (int c = 0; c < 12; c++) positions.Add(new Vector2(1, c));
        // This tile is out of reach and serves only to stretch the grid; the searches run within
        // the two rows of 12, numbered 0 to 11 and 12 to 23.
        positions.Add(new Vector2(3000, 5000));
        var g = TestGrid.At(positions);
        g[5].Weight = Wall;
        AssertSame(g, g[0], g[23], "wide grid");
        AssertSame(g, g[13], g[11], "wide grid, back");
    }

    [Fact]
    public void Below_2_to_the_22_the_single_precision_square_root_tells_every_integer_apart()
    {
        // What lets the greedy search compare squared distances instead of distances.
        float last = MathF.Sqrt(0f);
        // Comparing neighbours is enough: if each root is larger than the one before, no two are
        // equal. 1 << 22 is 2048 squared, so this covers the squared distances of tiles less than
        // 2048 apart.
        for (int i = 1; i < 1 << 22; i++)
        {
            float r = MathF.Sqrt(i);
            if (!(r > last)) Assert.Fail($"sqrt({i}) = sqrt({i - 1}) in single precision");
            last = r;
        }
    }
}
