namespace Parkway.Game.Pathfinding;

/// <summary>
/// A grid's search working memory, indexed by tile: the four neighbours of every tile (fixed once the tiles
/// are built), which tiles the current search has discovered, and the frontier as a heap or queue. Kept with
/// the grid and reused, so a search allocates only what it returns.
/// </summary>
internal sealed class SearchMemory
{
    public const int NoTile = -1;

    /// <summary>Tile i's neighbours at 4i to 4i + 3, in the order right, up, left, down; <see cref="NoTile"/> where none.</summary>
    public readonly int[] Neighbours;

    /// <summary>
    /// True when the squared distance between any two tiles is an integer below 2^22: the square root is then
    /// strictly increasing over every distance, so comparing squares orders tiles as comparing distances does.
    /// </summary>
    public readonly bool SquaredDistancesKeepOrder;

    /// <summary>Per tile: its coordinates, and the current search's copy of its weight and working fields.</summary>
    public readonly Node[] Nodes;
    // A node is discovered in the current search when its Seen equals this; a counter instead of clearing.
    private int _stamp;

    public readonly HeapEntry[] Heap;
    /// <summary>The breadth-first queue; every tile goes in at most once, so it never wraps.</summary>
    public readonly int[] Queue;

    public SearchMemory(Tile[] tiles, Func<int, int, Tile?> tileAt)
    {
        int n = tiles.Length;
        Neighbours = new int[4 * n];
        int minRow = int.MaxValue, maxRow = int.MinValue, minCol = int.MaxValue, maxCol = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            var t = tiles[i];
            Neighbours[4 * i] = tileAt(t.Row, t.Col + 1)?.Stt ?? NoTile;
            Neighbours[4 * i + 1] = tileAt(t.Row - 1, t.Col)?.Stt ?? NoTile;
            Neighbours[4 * i + 2] = tileAt(t.Row, t.Col - 1)?.Stt ?? NoTile;
            Neighbours[4 * i + 3] = tileAt(t.Row + 1, t.Col)?.Stt ?? NoTile;
            minRow = Math.Min(minRow, t.Row);
            maxRow = Math.Max(maxRow, t.Row);
            minCol = Math.Min(minCol, t.Col);
            maxCol = Math.Max(maxCol, t.Col);
        }
        if (n > 0)
        {
            // Also keeps every coordinate difference exact in single precision, as the distance works in it.
            long dr = (long)maxRow - minRow, dc = (long)maxCol - minCol;
            SquaredDistancesKeepOrder = dr * dr + dc * dc < 1L << 22
                && Math.Max(Math.Abs((long)minRow), Math.Abs((long)maxRow)) < 1L << 24
                && Math.Max(Math.Abs((long)minCol), Math.Abs((long)maxCol)) < 1L << 24;
        }
        Nodes = new Node[n];
        for (int i = 0; i < n; i++) Nodes[i] = new Node { Row = tiles[i].Row, Col = tiles[i].Col, HeapSlot = NoTile };
        Heap = new HeapEntry[n];
        Queue = new int[n];
    }

    /// <summary>Forgets what the last search discovered; returns the stamp of this one.</summary>
    public int NewSearch()
    {
        if (++_stamp == int.MaxValue)
        {
            for (int i = 0; i < Nodes.Length; i++) Nodes[i].Seen = 0;
            _stamp = 1;
        }
        return _stamp;
    }

    public struct Node
    {
        public int Row, Col;
        public int Weight;
        public int Cost;
        /// <summary>The tile reached from, <see cref="NoTile"/> for none; meaningful once discovered.</summary>
        public int Prev;
        public int Seen;
        /// <summary>Heap slot while on the frontier, else <see cref="NoTile"/>.</summary>
        public int HeapSlot;
        /// <summary>The heuristic, for the priority when the cost falls.</summary>
        public float Heuristic;
    }

    public struct HeapEntry
    {
        /// <summary>The tile's priority: exact for int costs, float priorities and squared distances alike.</summary>
        public double Key;
        public int Tile;
    }
}
