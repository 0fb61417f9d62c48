using System.Collections;
using System.Globalization;
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.World;

namespace Parkway.Game.Pathfinding;

/// <summary>
/// A grid of weighted tiles made from park slots, with a display routine that runs one search between
/// two tiles and colours the tiles by what the search did. Nothing in play calls it; the lab does.
/// Its <see cref="Instance"/> is the newest grid, not the first.
/// </summary>
public sealed class TileGrid : Component
{
    public const int TileWeight_Default = 1;
    public const int TileWeight_Expensive = 50;
    public const int TileWeight_Infinity = int.MaxValue;

    private static TileGrid? instance;

    public static TileGrid? Instance => Core.SceneSingleton.Live(instance);

    public Tile? startTile;
    public Tile? endTile;

    public Color TileColor_Default = new(0.86f, 0.83f, 0.83f, 1f);
    public Color TileColor_Expensive = new(0.19f, 0.65f, 0.43f, 1f);
    public Color TileColor_Infinity = new(0.37f, 0.37f, 0.37f, 1f);
    public Color TileColor_Start = new(0f, 1f, 0f, 1f);
    public Color TileColor_End = new(1f, 0f, 0f, 1f);
    public Color TileColor_Path = new(0.73f, 0f, 1f, 1f);
    public Color TileColor_Visited = new(0.75f, 0.55f, 0.38f, 1f);
    public Color TileColor_Frontier = new(0.4f, 0.53f, 0.8f, 1f);

    /// <summary>The path found by the last search, start first.</summary>
    public List<Tile> outTiles = new();

    /// <summary>
    /// Seconds between replayed steps. At 0 (the default) every step runs in the same frame and the
    /// final picture shows at once; above 0 the frontier can be watched growing.
    /// </summary>
    public float stepSeconds;

    private Routine? _pathRoutine;
    private readonly SearchSteps _steps = new();
    // GetTile's answer (the lowest index at those coordinates), looked up instead of scanned.
    private readonly Dictionary<(int Row, int Col), Tile> _byCoordinates = new();

    /// <summary>All tiles, indexed by slot number.</summary>
    public Tile[] Tiles { get; private set; } = Array.Empty<Tile>();

    /// <summary>The searches' working memory for these tiles, made with them.</summary>
    internal SearchMemory Memory { get; private set; } = new(Array.Empty<Tile>(), static (_, _) => null);

    /// <summary>The search the display routine last ran; null before the first.</summary>
    public SearchKind? LastSearch { get; private set; }

    /// <summary>How many tiles the last search took from its frontier, the two ends not counted.</summary>
    public int VisitedCount { get; private set; }

    protected override void Awake() => instance = this;

    /// <summary>
    /// Builds the tiles from the slots, which must be in slot-number order, and shows an A* search
    /// between the two slots.
    /// </summary>
    public void GetTilePathFinding(List<Park> listPark, Park startPark, Park endPark)
    {
        BuildTiles(listPark);
        Show(Tiles[startPark.myStt], Tiles[endPark.myStt], SearchKind.AStar);
    }

    /// <summary>New tiles of default weight, one per slot, shown on the slots' objects.</summary>
    public void BuildTiles(IReadOnlyList<Park> listPark)
    {
        var positions = new Vector3[listPark.Count];
        var objects = new GameObject?[listPark.Count];
        for (int i = 0; i < listPark.Count; i++)
        {
            positions[i] = listPark[i].Transform.Position;
            objects[i] = listPark[i].GameObject;
        }
        BuildTiles(positions, objects);
    }

    /// <summary>New tiles of default weight at the given slot positions; objects, when given, show them.</summary>
    public void BuildTiles(IReadOnlyList<Vector3> positions, IReadOnlyList<GameObject?>? objects = null)
    {
        var tiles = new Tile[positions.Count];
        _byCoordinates.Clear();
        for (int i = 0; i < tiles.Length; i++)
        {
            var p = positions[i];
            // Casting truncates toward zero.
            var tile = new Tile(this, (int)p.X, (int)p.Z, TileWeight_Default, i, objects?[i]);
            tiles[i] = tile;
            _byCoordinates.TryAdd((tile.Row, tile.Col), tile);
        }
        Tiles = tiles;
        Memory = new SearchMemory(tiles, GetTile);
    }

    /// <summary>
    /// Shows one search between two tiles: resets the grid, replaces any running display routine, and
    /// writes the length of the path found to the log.
    /// </summary>
    public void Show(Tile start, Tile end, SearchKind search)
    {
        startTile = start;
        endTile = end;
        ResetGrid();
        StopPathRoutine();
        LastSearch = search;
        // The routine's search and, with no step delay, all its steps run inside this call.
        _pathRoutine = StartCoroutine(FindPath(start, end, search.Search()));
        Log.Info(outTiles.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The first tile, in index order, at those truncated coordinates; null when there is none.</summary>
    public Tile? GetTile(int row, int col) => _byCoordinates.GetValueOrDefault((row, col));

    /// <summary>The neighbours that exist, in the order right, up, left, down.</summary>
    public IEnumerable<Tile> GetNeighbors(Tile tile)
    {
        if (GetTile(tile.Row, tile.Col + 1) is { } right) yield return right;
        if (GetTile(tile.Row - 1, tile.Col) is { } up) yield return up;
        if (GetTile(tile.Row, tile.Col - 1) is { } left) yield return left;
        if (GetTile(tile.Row + 1, tile.Col) is { } down) yield return down;
    }

    /// <summary>Clears every tile's search fields and text and shows it in the colour of its weight.</summary>
    public void ResetGrid()
    {
        foreach (var tile in Tiles)
        {
            tile.Cost = 0;
            tile.PrevTile = null;
            tile.SetText("");
            switch (tile.Weight)
            {
                case TileWeight_Default: tile.SetColor(TileColor_Default); break;
                case TileWeight_Infinity: tile.SetColor(TileColor_Infinity); break;
                case TileWeight_Expensive: tile.SetColor(TileColor_Expensive); break;
            }
        }
    }

    public void SetExpensive(int stt) => Tiles[stt].Weight = TileWeight_Expensive;

    private void StopPathRoutine()
    {
        if (_pathRoutine is null) return;
        StopCoroutine(_pathRoutine);
        _pathRoutine = null;
    }

    private IEnumerator FindPath(Tile start, Tile end, PathSearch search)
    {
        ResetGrid();
        // The last search's routine has been stopped, so its steps can make way for these.
        var steps = _steps;
        steps.Clear();
        outTiles = search(this, start, end, steps);
        VisitedCount = steps.VisitCount;
        if (stepSeconds <= 0f)
        {
            for (int i = 0; i < steps.Count; i++) steps.Execute(i);
        }
        else
        {
            var wait = new WaitForSeconds(stepSeconds);
            for (int i = 0; i < steps.Count; i++)
            {
                steps.Execute(i);
                yield return wait;
            }
        }
        yield return null;
    }

    /// <summary>The name of the grid colour equal to this one, or null.</summary>
    public string? ColorName(Color c)
    {
        if (c.Approximately(TileColor_Default)) return "Default";
        if (c.Approximately(TileColor_Expensive)) return "Expensive";
        if (c.Approximately(TileColor_Infinity)) return "Infinity";
        if (c.Approximately(TileColor_Start)) return "Start";
        if (c.Approximately(TileColor_End)) return "End";
        if (c.Approximately(TileColor_Path)) return "Path";
        if (c.Approximately(TileColor_Visited)) return "Visited";
        if (c.Approximately(TileColor_Frontier)) return "Frontier";
        return null;
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        fields["search"] = LastSearch?.Token();
        var path = new int[outTiles.Count];
        for (int i = 0; i < path.Length; i++) path[i] = outTiles[i].Stt;
        fields["outTiles"] = path;
        fields["startTile"] = startTile?.Stt;
        fields["endTile"] = endTile?.Stt;
    }
}
