using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Pathfinding;

namespace Parkway.Game.Tests.Pathfinding;

/// <summary>
/// A tile grid on a headless scene, from slot positions or from a picture. In a picture line i is
/// Row i and character j is Col j, so "right" is the next character and "up" the line above:
/// '.' plain, 'x' expensive, '#' wall, a digit that weight, 'S' start, 'E' end (both plain), ' ' no slot. Slots are
/// numbered line by line.
/// </summary>
internal sealed class TestGrid
{
    public required Runtime Runtime { get; init; }
    public required TileGrid Grid { get; init; }
    public required MemoryLog Log { get; init; }
    public Tile Start { get; private set; } = null!;
    public Tile End { get; private set; } = null!;

    public Tile this[int stt] => Grid.Tiles[stt];

    /// <summary>A grid whose tiles have slot objects with a sprite and a cost label, when <paramref name="shown"/>.</summary>
    public static TestGrid At(IReadOnlyList<Vector2> positions, bool shown = false)
    {
        TileGrid grid = null!;
        var objects = new List<GameObject?>();
        var log = new MemoryLog();
        var rt = TestRuntimes.Start(scene =>
        {
            grid = scene.CreateObject("TileGrid").AddComponent<TileGrid>();
            if (!shown) return;
            for (int i = 0; i < positions.Count; i++)
            {
                var go = scene.CreateObject("Tile " + i);
                go.Transform.Position = new Vector3(positions[i].X, 0f, positions[i].Y);
                go.AddComponent<SpriteRenderer>();
                go.AddComponent<TileView>();
                scene.CreateObject("Cost", go.Transform).AddComponent<TextRenderer>();
                objects.Add(go);
            }
        }, log: log);
        var world = positions.Select(p => new Vector3(p.X, 0f, p.Y)).ToArray();
        grid.BuildTiles(world, shown ? objects : null);
        return new TestGrid { Runtime = rt, Grid = grid, Log = log };
    }

    public static TestGrid Picture(params string[] lines) => Picture(false, lines);

    public static TestGrid Picture(bool shown, params string[] lines)
    {
        var positions = new List<Vector2>();
        var cells = new List<char>();
        for (int row = 0; row < lines.Length; row++)
            for (int col = 0; col < lines[row].Length; col++)
            {
                if (lines[row][col] == ' ') continue;
                positions.Add(new Vector2(row, col));
                cells.Add(lines[row][col]);
            }
        var g = At(positions, shown);
        for (int i = 0; i < cells.Count; i++)
        {
            var tile = g.Grid.Tiles[i];
            switch (cells[i])
            {
                case 'x': tile.Weight = TileGrid.TileWeight_Expensive; break;
                case '#': tile.Weight = TileGrid.TileWeight_Infinity; break;
                case 'S': g.Start = tile; break;
                case 'E': g.End = tile; break;
                case >= '1' and <= '9': tile.Weight = cells[i] - '0'; break;
            }
        }
        return g;
    }

    /// <summary>Runs a search on a freshly reset grid, as the display routine does, without showing it.</summary>
    public (List<Tile> Path, SearchSteps Steps) Run(SearchKind kind) => Run(kind, Start, End);

    public (List<Tile> Path, SearchSteps Steps) Run(SearchKind kind, Tile start, Tile end)
    {
        Grid.ResetGrid();
        var steps = new SearchSteps();
        return (kind.Search()(Grid, start, end, steps), steps);
    }

    public static int[] Stts(IEnumerable<Tile> tiles) => tiles.Select(t => t.Stt).ToArray();
}
