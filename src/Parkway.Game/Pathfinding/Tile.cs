using Parkway.Engine;
using Parkway.Engine.Rendering;

namespace Parkway.Game.Pathfinding;

/// <summary>
/// One park slot as the searches see it: its truncated position, the cost of entering it, and the
/// search's working fields. Shows its colour on the slot's sprite and its cost on the slot's text label,
/// when the slot object has them.
/// </summary>
public sealed class Tile
{
    public TileGrid Grid { get; }
    /// <summary>Slot number, and index in the grid's tiles.</summary>
    public int Stt { get; }
    /// <summary>The slot's world x, truncated toward zero.</summary>
    public int Row { get; }
    /// <summary>The slot's world z, truncated toward zero.</summary>
    public int Col { get; }
    public int Weight { get; set; }
    public int Cost { get; set; }
    public Tile? PrevTile { get; set; }

    public GameObject? tileObject;
    private SpriteRenderer? _spriteRenderer;
    private TextRenderer? _textComponent;

    public Tile(TileGrid grid, int row, int col, int weight, int stt, GameObject? tileObject)
    {
        Grid = grid;
        Row = row;
        Col = col;
        Weight = weight;
        Stt = stt;
        this.tileObject = tileObject;
        Init();
    }

    private void Init()
    {
        _spriteRenderer = tileObject?.GetComponent<SpriteRenderer>();
        _textComponent = tileObject?.GetComponentInChildren<TextRenderer>(includeInactive: true);
        // The slot object describes the tile now standing on it in the scene dump.
        if (tileObject?.GetComponent<TileView>() is { } view) view.tile = this;
    }

    public void SetColor(Color color)
    {
        if (_spriteRenderer is not null) _spriteRenderer.Color = color;
    }

    public void SetText(string text)
    {
        if (_textComponent is not null) _textComponent.Text = text;
    }

    /// <summary>The colour the tile shows; null without a sprite renderer.</summary>
    public Color? ShownColor => _spriteRenderer?.Color;

    /// <summary>The text the tile shows; null without a text label.</summary>
    public string? ShownText => _textComponent?.Text;

    public override string ToString() => $"Tile {Stt} ({Row}, {Col})";
}

/// <summary>Marks a slot object as a lab tile, so the scene dump shows the tile standing on it.</summary>
public sealed class TileView : Component
{
    internal Tile? tile;

    public Tile? Tile => tile;

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        if (tile is null) return;
        fields["stt"] = tile.Stt;
        fields["row"] = tile.Row;
        fields["col"] = tile.Col;
        fields["weight"] = tile.Weight;
        fields["cost"] = tile.Cost;
        fields["color"] = tile.ShownColor is { } c ? tile.Grid.ColorName(c) : null;
    }
}
