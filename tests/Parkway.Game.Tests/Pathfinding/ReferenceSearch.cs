/*
 * Runs any of the four searches through one loop, with a queue for breadth-first and a heap for
 * the others, which differ only in how the heap compares tiles. Costs and previous links are
 * written onto the tiles themselves, and steps are appended to the caller's list. The grid must be
 * reset beforehand, because only the start's previous link is cleared here.
 */
using Parkway.Game.Pathfinding;

namespace Parkway.Game.Tests.Pathfinding;

/// <summary>
/// The searches as first written: neighbours looked up by coordinates, a hash set of discovered tiles, and a
/// heap that works out each tile's priority afresh at every comparison. Slow, but plainly right; the
/// array-based searches must give the same paths, costs and steps in the same order. The benchmark compiles
/// this file too, to time the two side by side.
/// </summary>
public static class ReferenceSearch
{
    public static List<Tile> Run(SearchKind kind, TileGrid grid, Tile start, Tile end, List<IVisualStep> outSteps)
    {
        outSteps.Add(new MarkStartTileStep(start));
        outSteps.Add(new MarkEndTileStep(end));

        bool weighted = kind is SearchKind.Dijkstra or SearchKind.AStar;
        if (weighted)
        {
            foreach (var t in grid.Tiles) t.Cost = TileGrid.TileWeight_Infinity;
            start.Cost = 0;
        }

        var discovered = new HashSet<Tile> { start };
        Queue<Tile>? queue = null;
        MinHeap<Tile>? heap = null;
        switch (kind)
        {
            case SearchKind.BreadthFirst:
                queue = new Queue<Tile>();
                queue.Enqueue(start);
                break;
            case SearchKind.Dijkstra:
                heap = new MinHeap<Tile>(static (a, b) => a.Cost.CompareTo(b.Cost));
                break;
            case SearchKind.AStar:
                // The comparison reads the current cost, so a tile whose cost falls while it waits
                // gets a new priority but is not moved at that moment. The resulting order is part
                // of what the tests compare.
                heap = new MinHeap<Tile>((a, b) => CompareFloats(a.Cost + Euclidean(a, end), b.Cost + Euclidean(b, end)));
                break;
            default:
                heap = new MinHeap<Tile>((a, b) => CompareFloats(Euclidean(a, end), Euclidean(b, end)));
                break;
        }
        heap?.Add(start);
        start.PrevTile = null;

        while ((queue?.Count ?? heap!.Count) > 0)
        {
            var tile = queue is not null ? queue.Dequeue() : heap!.Remove();
            if (tile != start && tile != end) outSteps.Add(new VisitTileStep(tile));
            // The search stops when the end is taken out, not when it is first found, so a cheaper
            // way to it can still replace the first one.
            if (tile == end) break;

            foreach (var n in grid.GetNeighbors(tile))
            {
                if (n.Weight == TileGrid.TileWeight_Infinity) continue;
                if (weighted)
                {
                    int c = SaturatingAdd(tile.Cost, n.Weight);
                    // Strictly less, so between two equally cheap ways the first one found keeps
                    // the link.
                    if (c < n.Cost)
                    {
                        n.Cost = c;
                        n.PrevTile = tile;
                    }
                }
                // This comes after the cost update, so a known tile can still get cheaper but
                // never enters the frontier twice.
                if (!discovered.Add(n)) continue;
                if (!weighted) n.PrevTile = tile;
                if (queue is not null) queue.Enqueue(n);
                else heap!.Add(n);
                if (n == end) continue;
                outSteps.Add(new PushTileInFrontierStep(n, weighted ? n.Cost : 0));
            }
        }

        var path = new List<Tile>();
        // Follows the links back from the end. If the end was never reached it has no link, and
        // the path is that tile alone.
        for (Tile? t = end; t is not null; t = t.PrevTile) path.Add(t);
        path.Reverse();
        foreach (var t in path)
            if (t != start && t != end) outSteps.Add(new MarkPathTileStep(t));
        return path;
    }

    private static float Euclidean(Tile current, Tile end)
    {
        float dr = (float)current.Row - (float)end.Row;
        float dc = (float)current.Col - (float)end.Col;
        return MathF.Sqrt(dr * dr + dc * dc);
    }

    private static int CompareFloats(float a, float b) => a < b ? -1 : a > b ? 1 : 0;

    private static int SaturatingAdd(int a, int b)
    {
        // Adding in 64 bits lets the sum be clamped: 2147483640 + 50 gives 2147483647, where an
        // int would wrap to a negative cost and look cheapest.
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
