/*
 * Checks the pathfinding searches on small random grids against a reference that shares no search
 * code with them. Each seed builds one grid, and its weights are read back into a dictionary keyed
 * by row and column. ReferenceCosts then gives the cheapest costs, and FewestSteps calls it again
 * with flat weights for the move counts. Three random start and end pairs are tried per grid, and
 * each search kind must return a path that holds up against those figures.
 */
using System.Numerics;
using Parkway.Game.Pathfinding;

namespace Parkway.Game.Tests.Pathfinding;

/// <summary>
/// The searches against a plain reference on a few hundred random grids with holes, weights and
/// walls: Dijkstra and A* find the cheapest way in, breadth-first the fewest tiles, and every search
/// returns a real walk from start to end that keeps off walls, or the end alone when there is none.
/// </summary>
public class SearchPropertyTests
{
    /// <summary>
    /// Equal to int.MaxValue, so a wall is recognised by comparing for equality and its weight is
    /// not added to a cost.
    /// </summary>
    private const int Wall = TileGrid.TileWeight_Infinity;

    /// <summary>Textbook Dijkstra over coordinates: entering a tile costs its weight; walls are never entered.</summary>
    private static Dictionary<(int, int), long> ReferenceCosts(Dictionary<(int, int), int> weights, (int, int) start)
    {
        var best = new Dictionary<(int, int), long> { [start] = 0 };
        var queue = new PriorityQueue<(int R, int C), long>();
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out var at, out long cost))
        {
            // The queue cannot lower the priority of an entry, so a cell that gets cheaper is
            // queued again. If it went in at 9 and later at 3, the entry at 9 comes out second and
            // is dropped here.
            if (cost > best[at]) continue;
            foreach (var next in new[] { (at.R, at.C + 1), (at.R - 1, at.C), (at.R, at.C - 1), (at.R + 1, at.C) })
            {
                if (!weights.TryGetValue(next, out int w) || w == Wall) continue;
                long c = cost + w;
                // An equal cost is not queued again; only a strict improvement is, which is why
                // the loop ends.
                if (best.TryGetValue(next, out long old) && old <= c) continue;
                best[next] = c;
                queue.Enqueue(next, c);
            }
        }
        return best;
    }

    private static Dictionary<(int, int), long> FewestSteps(Dictionary<(int, int), int> weights, (int, int) start)
    {
        // With open cells at weight 1, the cheapest cost is the number of moves. Walls keep their
        // value so that they still block.
        var unit = weights.ToDictionary(kv => kv.Key, kv => kv.Value == Wall ? Wall : 1);
        return ReferenceCosts(unit, start);
    }

    [Fact]
    public void On_random_grids_the_searches_agree_with_a_reference_search()
    {
        int reachable = 0, cases = 0;
        for (int seed = 0; seed < 300; seed++)
        {
            // The seed fixes the grid and the picks, so the seed in a failure message is enough to
            // replay the case. Adding or moving a draw changes the cases that follow it.
            var rnd = new Random(seed);
            int rows = rnd.Next(1, 10), cols = rnd.Next(1, 10);
            var positions = new List<Vector2>();
            var weights = new List<int>();
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    double roll = rnd.NextDouble();
                    if (roll < 0.08) continue; // no slot here
                    positions.Add(new Vector2(r, c));
                    // Of all cells about 15% become walls, 15% expensive, 12% get a weight from 2
                    // to 9 and 50% weigh 1; the remaining 8% were skipped above.
                    weights.Add(roll < 0.23 ? Wall : roll < 0.38 ? TileGrid.TileWeight_Expensive : roll < 0.5 ? rnd.Next(2, 10) : 1);
                }
            var open = Enumerable.Range(0, positions.Count).Where(i => weights[i] != Wall).ToList();
            if (open.Count == 0) continue;
            var g = TestGrid.At(positions);
            // Tile i comes from position i, so the two lists must grow together; a hole adds to
            // neither.
            for (int i = 0; i < weights.Count; i++) g[i].Weight = weights[i];
            var byCell = g.Grid.Tiles.ToDictionary(t => (t.Row, t.Col), t => t.Weight);

            for (int pick = 0; pick < 3; pick++)
            {
                // Start and end can be the same tile. The reference cost is then 0 and the
                // expected path is that one tile.
                var start = g[open[rnd.Next(open.Count)]];
                var end = g[open[rnd.Next(open.Count)]];
                var costs = ReferenceCosts(byCell, (start.Row, start.Col));
                var steps = FewestSteps(byCell, (start.Row, start.Col));
                bool reached = costs.ContainsKey((end.Row, end.Col));
                cases++;
                if (reached) reachable++;
                string where = $"seed {seed}, {rows}x{cols}, from {start} to {end}";

                foreach (var kind in SearchKinds.All)
                {
                    var path = g.Run(kind, start, end).Path;
                    if (!reached)
                    {
                        Assert.True(path.Count == 1 && path[0] == end, $"{kind}, {where}: expected the end alone");
                        // An unreached end has no entry in the reference costs, so the lookups
                        // below would throw.
                        continue;
                    }
                    Assert.True(path[0] == start && path[^1] == end, $"{kind}, {where}: does not run from start to end");
                    for (int i = 1; i < path.Count; i++)
                    {
                        // A row and column distance of exactly 1 rules out diagonals, jumps and
                        // standing still.
                        Assert.True(Math.Abs(path[i].Row - path[i - 1].Row) + Math.Abs(path[i].Col - path[i - 1].Col) == 1,
                            $"{kind}, {where}: {path[i - 1]} and {path[i]} are not neighbours");
                        Assert.True(path[i].Weight != Wall, $"{kind}, {where}: goes through the wall {path[i]}");
                    }
                    // The start's weight is not paid, only that of the tiles entered, as in the
                    // reference.
                    long cost = path.Skip(1).Sum(t => (long)t.Weight);
                    if (kind is SearchKind.Dijkstra or SearchKind.AStar)
                        Assert.True(costs[(end.Row, end.Col)] == cost, $"{kind}, {where}: costs {cost}, the reference {costs[(end.Row, end.Col)]}");
                    if (kind is SearchKind.BreadthFirst)
                        Assert.True(steps[(end.Row, end.Col)] + 1 == path.Count, $"{kind}, {where}: {path.Count} tiles, the fewest {steps[(end.Row, end.Col)] + 1}");
                }
            }
        }
        // The random grids must exercise both outcomes.
        Assert.InRange(reachable, cases / 3, cases - 20);
    }
}
