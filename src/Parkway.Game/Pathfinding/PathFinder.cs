namespace Parkway.Game.Pathfinding;

/// <summary>A search from start to end: adds its display steps and returns the path, start first.</summary>
public delegate List<Tile> PathSearch(TileGrid grid, Tile start, Tile end, SearchSteps outSteps);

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
/// ends), stops when the end is taken out, and marks the path last. They work on the grid's
/// search memory and leave their result in the tiles' Cost and PrevTile: the weighing searches set
/// every tile's Cost, and every search sets PrevTile on the tiles it discovered.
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

    public static List<Tile> FindPath_BFS(TileGrid grid, Tile start, Tile end, SearchSteps outSteps) =>
        Search(grid, start, end, outSteps, Order.FirstInFirstOut);

    public static List<Tile> FindPath_Dijkstra(TileGrid grid, Tile start, Tile end, SearchSteps outSteps) =>
        Search(grid, start, end, outSteps, Order.Cost);

    public static List<Tile> FindPath_AStar(TileGrid grid, Tile start, Tile end, SearchSteps outSteps) =>
        Search(grid, start, end, outSteps, Order.CostAndHeuristic);

    public static List<Tile> FindPath_GreedyBestFirstSearch(TileGrid grid, Tile start, Tile end, SearchSteps outSteps) =>
        Search(grid, start, end, outSteps, Order.Heuristic);

    private static List<Tile> Search(TileGrid grid, Tile start, Tile end, SearchSteps outSteps, Order order)
    {
        var tiles = grid.Tiles;
        if ((uint)start.Stt >= (uint)tiles.Length || tiles[start.Stt] != start || (uint)end.Stt >= (uint)tiles.Length || tiles[end.Stt] != end)
            throw new ArgumentException("The start and end must be tiles of this grid.");
        var memory = grid.Memory;
        var neighbours = memory.Neighbours;
        var nodes = memory.Nodes;
        int startIndex = start.Stt, endIndex = end.Stt;

        outSteps.MarkStart(start);
        outSteps.MarkEnd(end);

        // Only Dijkstra and A* weigh the tiles; the other two leave Cost alone and ignore weights.
        // The search works on the nodes, packed by tile number, and writes the tiles' Cost and PrevTile at the end.
        bool weighted = order is Order.Cost or Order.CostAndHeuristic;
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i].Weight = tiles[i].Weight;
            nodes[i].Cost = TileGrid.TileWeight_Infinity;
        }
        int stamp = memory.NewSearch();
        nodes[startIndex].Cost = 0;
        nodes[startIndex].Seen = stamp;
        nodes[startIndex].Prev = SearchMemory.NoTile;
        var frontier = new Frontier(memory, order, nodes[endIndex].Row, nodes[endIndex].Col);
        frontier.Add(startIndex);

        while (frontier.Count > 0)
        {
            int ti = frontier.Remove();
            if (ti != startIndex && ti != endIndex) outSteps.Visit(tiles[ti]);
            if (ti == endIndex) break;
            int tileCost = nodes[ti].Cost;

            for (int k = 4 * ti, last = k + 4; k < last; k++)
            {
                int ni = neighbours[k];
                if (ni == SearchMemory.NoTile) continue;
                ref var n = ref nodes[ni];
                if (n.Weight == TileGrid.TileWeight_Infinity) continue;
                if (weighted)
                {
                    // Relaxed before the discovered check, so a cheaper way in is kept even to a known tile.
                    int c = SaturatingAdd(tileCost, n.Weight);
                    if (c < n.Cost)
                    {
                        n.Cost = c;
                        n.Prev = ti;
                        frontier.CostFell(ni);
                    }
                }
                if (n.Seen == stamp) continue;
                n.Seen = stamp;
                if (!weighted) n.Prev = ti;
                frontier.Add(ni);
                if (ni == endIndex) continue;
                outSteps.PushInFrontier(tiles[ni], weighted ? n.Cost : 0);
            }
        }
        frontier.Clear();

        // Discovered tiles (and only they) were given a way in; weighing searches leave every other tile at infinity.
        for (int i = 0; i < nodes.Length; i++)
        {
            ref readonly var n = ref nodes[i];
            bool seen = n.Seen == stamp;
            if (weighted) tiles[i].Cost = n.Cost;
            if (seen) tiles[i].PrevTile = n.Prev == SearchMemory.NoTile ? null : tiles[n.Prev];
        }

        var path = BacktrackToPath(end);
        foreach (var t in path)
            if (t != start && t != end) outSteps.MarkPath(t);
        return path;
    }

    /// <summary>
    /// The tiles waiting to be taken: a queue in first-in-first-out order, else a binary min-heap of tile
    /// numbers that keeps each one's priority beside it. A priority is worked out when the tile goes in and
    /// again when its cost falls; the tile then stays where it is, so the order in which tiles come out,
    /// ties included, is the one a heap that reads every priority afresh at each comparison gives.
    /// </summary>
    private struct Frontier
    {
        private readonly SearchMemory _m;
        private readonly Order _order;
        private readonly int _endRow, _endCol;
        private readonly bool _squared;
        private int _head, _count;

        public Frontier(SearchMemory memory, Order order, int endRow, int endCol)
        {
            _m = memory;
            _order = order;
            _endRow = endRow;
            _endCol = endCol;
            _squared = memory.SquaredDistancesKeepOrder;
            _head = 0;
            _count = 0;
        }

        public readonly int Count => _count;

        public void Add(int index)
        {
            if (_order == Order.FirstInFirstOut)
            {
                _m.Queue[_head + _count++] = index;
                return;
            }
            ref var node = ref _m.Nodes[index];
            double key;
            switch (_order)
            {
                case Order.Cost:
                    key = node.Cost;
                    break;
                case Order.CostAndHeuristic:
                    float h = Euclidean(node.Row, node.Col, _endRow, _endCol);
                    node.Heuristic = h;
                    key = node.Cost + h;
                    break;
                default:
                    key = _squared ? SquaredDistance(node.Row, node.Col, _endRow, _endCol) : Euclidean(node.Row, node.Col, _endRow, _endCol);
                    break;
            }
            int i = _count++;
            _m.Heap[i] = new SearchMemory.HeapEntry { Key = key, Tile = index };
            SiftUp(i);
        }

        /// <summary>Takes the first tile out; the caller checks <see cref="Count"/>.</summary>
        public int Remove()
        {
            if (_order == Order.FirstInFirstOut)
            {
                _count--;
                return _m.Queue[_head++];
            }
            var heap = _m.Heap;
            int result = heap[0].Tile;
            _m.Nodes[result].HeapSlot = SearchMemory.NoTile;
            _count--;
            if (_count > 0)
            {
                heap[0] = heap[_count];
                SiftDown(0);
            }
            return result;
        }

        /// <summary>A tile's cost fell: a tile still waiting takes its new priority, without moving.</summary>
        public readonly void CostFell(int index)
        {
            if (_order is not (Order.Cost or Order.CostAndHeuristic)) return;
            ref readonly var node = ref _m.Nodes[index];
            if (node.HeapSlot == SearchMemory.NoTile) return;
            if (_order == Order.Cost) _m.Heap[node.HeapSlot].Key = node.Cost;
            else _m.Heap[node.HeapSlot].Key = node.Cost + node.Heuristic;
        }

        /// <summary>Leaves the memory ready for the next search.</summary>
        public void Clear()
        {
            if (_order != Order.FirstInFirstOut)
                for (int i = 0; i < _count; i++) _m.Nodes[_m.Heap[i].Tile].HeapSlot = SearchMemory.NoTile;
            _count = 0;
            _head = 0;
        }

        // An item equal to its parent stays below it, and between equal children the left one wins.
        private readonly void SiftUp(int i)
        {
            var heap = _m.Heap;
            var nodes = _m.Nodes;
            var item = heap[i];
            while (i > 0)
            {
                int p = (i - 1) / 2;
                if (!(item.Key < heap[p].Key)) break;
                heap[i] = heap[p];
                nodes[heap[i].Tile].HeapSlot = i;
                i = p;
            }
            heap[i] = item;
            nodes[item.Tile].HeapSlot = i;
        }

        private readonly void SiftDown(int i)
        {
            var heap = _m.Heap;
            var nodes = _m.Nodes;
            int last = _count - 1;
            var item = heap[i];
            while (true)
            {
                int left = 2 * i + 1, right = left + 1;
                int smallest = i;
                double smallestKey = item.Key;
                if (left <= last && heap[left].Key < smallestKey)
                {
                    smallest = left;
                    smallestKey = heap[left].Key;
                }
                if (right <= last && heap[right].Key < smallestKey) smallest = right;
                if (smallest == i) break;
                heap[i] = heap[smallest];
                nodes[heap[i].Tile].HeapSlot = i;
                i = smallest;
            }
            heap[i] = item;
            nodes[item.Tile].HeapSlot = i;
        }
    }

    /// <summary>Straight-line distance between two tiles' grid coordinates, in single precision.</summary>
    private static float Euclidean(int row, int col, int endRow, int endCol)
    {
        float dr = (float)row - (float)endRow;
        float dc = (float)col - (float)endCol;
        return MathF.Sqrt(dr * dr + dc * dc);
    }

    private static long SquaredDistance(int row, int col, int endRow, int endCol)
    {
        long dr = (long)row - endRow, dc = (long)col - endCol;
        return dr * dr + dc * dc;
    }

    /// <summary>From end back along PrevTile, then reversed: start first. An end never reached comes back alone.</summary>
    private static List<Tile> BacktrackToPath(Tile end)
    {
        var path = new List<Tile>();
        for (Tile? t = end; t is not null; t = t.PrevTile) path.Add(t);
        path.Reverse();
        return path;
    }

    // Costs stop at the largest value instead of wrapping to a negative one that would look cheapest.
    private static int SaturatingAdd(int a, int b)
    {
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
