using System.Collections;
using System.Globalization;

namespace Parkway.Game.Pathfinding;

/// <summary>
/// What a search did, in order, kept as small records: one search on a large grid records a step or two per
/// tile, and an object per step would cost more than the search itself. Reused from search to search (Clear
/// keeps the storage). Read as a list, each step comes back as its <see cref="IVisualStep"/> object, made
/// on the spot; <see cref="Execute"/> shows a step without making one.
/// </summary>
public sealed class SearchSteps : IReadOnlyList<IVisualStep>
{
    private enum Kind : byte { Start, End, Visit, Frontier, Path }

    private struct Step
    {
        public Tile Tile;
        public int Cost;
        public Kind Kind;
    }

    private Step[] _steps = new Step[16];
    private int _count;

    public int Count => _count;

    /// <summary>How many tiles the search took from its frontier, the two ends not counted.</summary>
    public int VisitCount { get; private set; }

    public void Clear()
    {
        // Drops the tile references, so an old grid's tiles are not kept alive by the storage.
        Array.Clear(_steps, 0, _count);
        _count = 0;
        VisitCount = 0;
    }

    internal void MarkStart(Tile tile) => Add(Kind.Start, tile, 0);

    internal void MarkEnd(Tile tile) => Add(Kind.End, tile, 0);

    internal void Visit(Tile tile)
    {
        Add(Kind.Visit, tile, 0);
        VisitCount++;
    }

    internal void PushInFrontier(Tile tile, int cost) => Add(Kind.Frontier, tile, cost);

    internal void MarkPath(Tile tile) => Add(Kind.Path, tile, 0);

    private void Add(Kind kind, Tile tile, int cost)
    {
        if (_count == _steps.Length) Array.Resize(ref _steps, _steps.Length * 2);
        _steps[_count++] = new Step { Tile = tile, Cost = cost, Kind = kind };
    }

    /// <summary>Shows step <paramref name="index"/> on its tile, as its step object's Execute does.</summary>
    public void Execute(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        ref readonly var s = ref _steps[index];
        var grid = s.Tile.Grid;
        switch (s.Kind)
        {
            case Kind.Start: s.Tile.SetColor(grid.TileColor_Start); break;
            case Kind.End: s.Tile.SetColor(grid.TileColor_End); break;
            case Kind.Visit: s.Tile.SetColor(grid.TileColor_Visited); break;
            case Kind.Path: s.Tile.SetColor(grid.TileColor_Path); break;
            default: PushTileInFrontierStep.Show(s.Tile, s.Cost); break;
        }
    }

    public IVisualStep this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            var s = _steps[index];
            return s.Kind switch
            {
                Kind.Start => new MarkStartTileStep(s.Tile),
                Kind.End => new MarkEndTileStep(s.Tile),
                Kind.Visit => new VisitTileStep(s.Tile),
                Kind.Path => new MarkPathTileStep(s.Tile),
                _ => new PushTileInFrontierStep(s.Tile, s.Cost),
            };
        }
    }

    public IEnumerator<IVisualStep> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
