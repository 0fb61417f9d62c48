namespace Parkway.Game.Pathfinding;

/// <summary>A search from start to end: fills the display steps and returns the path, start first.</summary>
public delegate List<Tile> PathSearch(TileGrid grid, Tile start, Tile end, List<IVisualStep> outSteps);

/// <summary>The four searches the lab offers, in the order its buttons show them.</summary>
public enum SearchKind
{
    BreadthFirst,
    Dijkstra,
    AStar,
    GreedyBestFirst,
}

public static class SearchKinds
{
    public static readonly SearchKind[] All = { SearchKind.BreadthFirst, SearchKind.Dijkstra, SearchKind.AStar, SearchKind.GreedyBestFirst };

    /// <summary>The name scenario files and the scene dump use.</summary>
    public static string Token(this SearchKind kind) => kind switch
    {
        SearchKind.BreadthFirst => "bfs",
        SearchKind.Dijkstra => "dijkstra",
        SearchKind.AStar => "astar",
        _ => "greedy",
    };

    /// <summary>The name a person reads on the lab's label.</summary>
    public static string Title(this SearchKind kind) => kind switch
    {
        SearchKind.BreadthFirst => "Breadth-first",
        SearchKind.Dijkstra => "Dijkstra",
        SearchKind.AStar => "A*",
        _ => "Greedy best-first",
    };

    public static bool TryParse(string token, out SearchKind kind)
    {
        foreach (var k in All)
        {
            if (k.Token() != token) continue;
            kind = k;
            return true;
        }
        kind = SearchKind.AStar;
        return false;
    }

    public static PathSearch Search(this SearchKind kind) => kind switch
    {
        SearchKind.BreadthFirst => PathFinder.FindPath_BFS,
        SearchKind.Dijkstra => PathFinder.FindPath_Dijkstra,
        SearchKind.AStar => PathFinder.FindPath_AStar,
        _ => PathFinder.FindPath_GreedyBestFirstSearch,
    };
}

/// <summary>
/// Four searches on one skeleton. Each records the start and end marks first, a visit step for every
/// tile taken from the frontier and a frontier step for every tile put on it (never for the two
/// ends), stops when the end is taken out, and marks the path last. The tiles' own Cost and PrevTile
/// are the working memory, so the grid must be reset before a search.
/// Walls (weight <see cref="TileGrid.TileWeight_Infinity"/>) are never entered.
/// </summary>
public static class PathFinder
{
    private enum Order
    {
        FirstInFirstOut,
        Cost,
        CostAndHeuristic,
        Heuristic,
    }

    public static List<Tile> FindPath_BFS(TileGrid grid, Tile start, Tile end, List<IVisualStep> outSteps) =>
        Search(grid, start, end, outSteps, Order.FirstInFirstOut);

    public static List<Tile> FindPath_Dijkstra(TileGrid grid, Tile start, Tile end, List<IVisualStep> outSteps) =>
        Search(grid, start, end, outSteps, Order.Cost);

    public static List<Tile> FindPath_AStar(TileGrid grid, Tile start, Tile end, List<IVisualStep> outSteps) =>
        Search(grid, start, end, outSteps, Order.CostAndHeuristic);

    public static List<Tile> FindPath_GreedyBestFirstSearch(TileGrid grid, Tile start, Tile end, List<IVisualStep> outSteps) =>
        Search(grid, start, end, outSteps, Order.Heuristic);

    private static List<Tile> Search(TileGrid grid, Tile start, Tile end, List<IVisualStep> outSteps, Order order)
    {
        outSteps.Add(new MarkStartTileStep(start));
        outSteps.Add(new MarkEndTileStep(end));

        // Only Dijkstra and A* weigh the tiles; the other two leave Cost alone and ignore weights.
        bool weighted = order is Order.Cost or Order.CostAndHeuristic;
        if (weighted)
        {
            foreach (var t in grid.Tiles) t.Cost = TileGrid.TileWeight_Infinity;
            start.Cost = 0;
        }

        var discovered = new HashSet<Tile> { start };
        Queue<Tile>? queue = null;
        MinHeap<Tile>? heap = null;
        switch (order)
        {
            case Order.FirstInFirstOut:
                queue = new Queue<Tile>();
                queue.Enqueue(start);
                break;
            case Order.Cost:
                heap = new MinHeap<Tile>(static (a, b) => a.Cost.CompareTo(b.Cost));
                break;
            case Order.CostAndHeuristic:
                heap = new MinHeap<Tile>((a, b) => CompareFloats(a.Cost + GetEuclideanHeuristicCost(a, end), b.Cost + GetEuclideanHeuristicCost(b, end)));
                break;
            default:
                heap = new MinHeap<Tile>((a, b) => CompareFloats(GetEuclideanHeuristicCost(a, end), GetEuclideanHeuristicCost(b, end)));
                break;
        }
        heap?.Add(start);
        start.PrevTile = null;

        while ((queue?.Count ?? heap!.Count) > 0)
        {
            var tile = queue is not null ? queue.Dequeue() : heap!.Remove();
            if (tile != start && tile != end) outSteps.Add(new VisitTileStep(tile));
            if (tile == end) break;

            foreach (var n in grid.GetNeighbors(tile))
            {
                if (n.Weight == TileGrid.TileWeight_Infinity) continue;
                if (weighted)
                {
                    // Relaxed before the discovered check, so a cheaper way in is kept even to a known tile.
                    int c = SaturatingAdd(tile.Cost, n.Weight);
                    if (c < n.Cost)
                    {
                        n.Cost = c;
                        n.PrevTile = tile;
                    }
                }
                if (!discovered.Add(n)) continue;
                if (!weighted) n.PrevTile = tile;
                if (queue is not null) queue.Enqueue(n);
                else heap!.Add(n);
                if (n == end) continue;
                outSteps.Add(new PushTileInFrontierStep(n, weighted ? n.Cost : 0));
            }
        }

        var path = BacktrackToPath(end);
        foreach (var t in path)
            if (t != start && t != end) outSteps.Add(new MarkPathTileStep(t));
        return path;
    }

    /// <summary>Straight-line distance between the two tiles' grid coordinates, in single precision.</summary>
    private static float GetEuclideanHeuristicCost(Tile current, Tile end)
    {
        float dr = (float)current.Row - (float)end.Row;
        float dc = (float)current.Col - (float)end.Col;
        return MathF.Sqrt(dr * dr + dc * dc);
    }

    /// <summary>From end back along PrevTile, then reversed: start first. An end never reached comes back alone.</summary>
    private static List<Tile> BacktrackToPath(Tile end)
    {
        var path = new List<Tile>();
        for (Tile? t = end; t is not null; t = t.PrevTile) path.Add(t);
        path.Reverse();
        return path;
    }

    private static int CompareFloats(float a, float b) => a < b ? -1 : a > b ? 1 : 0;

    // Costs stop at the largest value instead of wrapping to a negative one that would look cheapest.
    private static int SaturatingAdd(int a, int b)
    {
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
