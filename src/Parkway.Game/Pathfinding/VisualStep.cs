using System.Globalization;

namespace Parkway.Game.Pathfinding;

/// <summary>One recorded moment of a search, replayed on the tiles by the grid's display routine.</summary>
public interface IVisualStep
{
    void Execute();
}

/// <summary>A step on one tile. Colours are read from the tile's grid when the step runs, not when it is made.</summary>
public abstract class VisualStep(Tile tile) : IVisualStep
{
    protected readonly Tile _tile = tile;

    public Tile Tile => _tile;

    public abstract void Execute();
}

public sealed class MarkStartTileStep(Tile tile) : VisualStep(tile)
{
    public override void Execute() => _tile.SetColor(_tile.Grid.TileColor_Start);
}

public sealed class MarkEndTileStep(Tile tile) : VisualStep(tile)
{
    public override void Execute() => _tile.SetColor(_tile.Grid.TileColor_End);
}

public sealed class VisitTileStep(Tile tile) : VisualStep(tile)
{
    public override void Execute() => _tile.SetColor(_tile.Grid.TileColor_Visited);
}

public sealed class PushTileInFrontierStep(Tile tile, int cost) : VisualStep(tile)
{
    private readonly int _cost = cost;

    public int Cost => _cost;

    public override void Execute() => Show(_tile, _cost);

    internal static void Show(Tile tile, int cost)
    {
        tile.SetColor(tile.Grid.TileColor_Frontier);
        // Searches that ignore costs record 0, and their frontier shows no number.
        tile.SetText(cost == 0 ? "" : cost.ToString(CultureInfo.InvariantCulture));
    }
}

public sealed class MarkPathTileStep(Tile tile) : VisualStep(tile)
{
    public override void Execute() => _tile.SetColor(_tile.Grid.TileColor_Path);
}
