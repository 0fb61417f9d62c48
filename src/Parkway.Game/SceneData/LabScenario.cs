using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Parkway.Game.Pathfinding;
using Parkway.Game.World;

namespace Parkway.Game.SceneData;

/// <summary>
/// What the lab lays out and runs: slot positions (x, z) in slot-number order, optionally two ends
/// and a search to run at start, and the slots made expensive or walls. A scenario file is JSON:
/// <c>{ "tiles": [[0, 0], [1, 0]], "start": 0, "end": 1, "search": "astar", "expensive": [], "walls": [] }</c>,
/// where <c>"area": N</c> may stand for the tiles of area N (1 to 28, as the game's label counts).
/// </summary>
public sealed class LabScenario
{
    public required IReadOnlyList<Vector2> Tiles { get; init; }
    public int? Start { get; init; }
    public int? End { get; init; }
    public SearchKind Search { get; init; } = SearchKind.AStar;
    public IReadOnlyList<int> Expensive { get; init; } = Array.Empty<int>();
    public IReadOnlyList<int> Walls { get; init; } = Array.Empty<int>();

    public const int FirstArea = 1;
    public static int AreaCount => WorldLayout.Columns * WorldLayout.Rows;

    /// <summary>The interactive lab: the slots of the first area, nothing chosen yet.</summary>
    public static LabScenario ForArea(GameAssets assets, int area = FirstArea) => new() { Tiles = AreaSlots(assets, area) };

    /// <summary>
    /// The slot positions of an area in slot-number order, as world generation places them: pixels
    /// bottom row first, left to right, relative to the area holder, which then moves to its cell.
    /// </summary>
    public static IReadOnlyList<Vector2> AreaSlots(GameAssets assets, int area)
    {
        int c = (area - 1) % WorldLayout.Columns, r = (area - 1) / WorldLayout.Columns;
        var bmp = assets.Layouts[WorldLayout.LayoutName(c, r)];
        var classify = new MapController(); // its pixel rules only; never added to a scene
        var holder = new Vector3((bmp.Width - 3) * 0.5f, 0f, (bmp.Height + 1) * 0.5f);
        var centre = WorldLayout.CellCenter(c, r);
        var slots = new List<Vector2>();
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                if (classify.Classify(bmp.GetPixel(x, y)) is not (MapController.PixelClass.SlotBlue or MapController.PixelClass.SlotYellow)) continue;
                var p = new Vector3(x - 1, 0f, y) - holder + centre;
                slots.Add(new Vector2(p.X, p.Z));
            }
        return slots;
    }

    /// <summary>Reads a scenario file; any problem stops start-up with one line naming the file and the problem.</summary>
    public static LabScenario Load(string path, GameAssets assets)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Problem(path, "file not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Problem(path, OneLine(e.Message));
        }
        return Parse(text, path, assets);
    }

    /// <summary>Reads scenario text; <paramref name="path"/> names it in error messages.</summary>
    public static LabScenario Parse(string json, string path, GameAssets assets)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw Problem(path, "not valid JSON: " + OneLine(e.Message));
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Problem(path, "expected a JSON object");

            bool hasTiles = root.TryGetProperty("tiles", out var tilesEl);
            bool hasArea = root.TryGetProperty("area", out var areaEl);
            if (hasTiles == hasArea) throw Problem(path, "give either \"tiles\" or \"area\"");
            IReadOnlyList<Vector2> tiles;
            if (hasArea)
            {
                if (!TryInt(areaEl, out int area) || area < 1 || area > AreaCount)
                    throw Problem(path, $"\"area\" must be a whole number from 1 to {AreaCount}, not {areaEl.GetRawText()}");
                tiles = AreaSlots(assets, area);
            }
            else
            {
                tiles = ReadTiles(tilesEl, path);
            }
            if (tiles.Count == 0) throw Problem(path, "there are no tiles");

            int start = ReadSlot(root, "start", tiles.Count, path);
            int end = ReadSlot(root, "end", tiles.Count, path);
            if (!root.TryGetProperty("search", out var searchEl)) throw Problem(path, "\"search\" is missing (bfs, dijkstra, astar or greedy)");
            if (searchEl.ValueKind != JsonValueKind.String || !SearchKinds.TryParse(searchEl.GetString()!, out var search))
                throw Problem(path, $"unknown search {searchEl.GetRawText()} (bfs, dijkstra, astar or greedy)");

            return new LabScenario
            {
                Tiles = tiles,
                Start = start,
                End = end,
                Search = search,
                Expensive = ReadSlots(root, "expensive", tiles.Count, path),
                Walls = ReadSlots(root, "walls", tiles.Count, path),
            };
        }
    }

    private static List<Vector2> ReadTiles(JsonElement el, string path)
    {
        if (el.ValueKind != JsonValueKind.Array) throw Problem(path, "\"tiles\" must be a list of [x, z] pairs");
        var tiles = new List<Vector2>();
        int i = 0;
        foreach (var pair in el.EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                || !TryFloat(pair[0], out float x) || !TryFloat(pair[1], out float z))
                throw Problem(path, $"tiles[{i}] is not an [x, z] pair of numbers: {pair.GetRawText()}");
            tiles.Add(new Vector2(x, z));
            i++;
        }
        return tiles;
    }

    private static int ReadSlot(JsonElement root, string name, int count, string path)
    {
        if (!root.TryGetProperty(name, out var el)) throw Problem(path, $"\"{name}\" is missing");
        if (!TryInt(el, out int slot)) throw Problem(path, $"\"{name}\" must be a slot number, not {el.GetRawText()}");
        if (slot < 0 || slot >= count) throw Problem(path, $"{name} {slot} is outside the {count} tiles (0 to {count - 1})");
        return slot;
    }

    private static int[] ReadSlots(JsonElement root, string name, int count, string path)
    {
        if (!root.TryGetProperty(name, out var el)) return Array.Empty<int>();
        if (el.ValueKind != JsonValueKind.Array) throw Problem(path, $"\"{name}\" must be a list of slot numbers");
        var slots = new List<int>();
        foreach (var item in el.EnumerateArray())
        {
            if (!TryInt(item, out int slot)) throw Problem(path, $"\"{name}\" lists {item.GetRawText()}, which is not a slot number");
            if (slot < 0 || slot >= count) throw Problem(path, $"\"{name}\" lists {slot}, outside the {count} tiles (0 to {count - 1})");
            slots.Add(slot);
        }
        return slots.ToArray();
    }

    private static bool TryInt(JsonElement el, out int value)
    {
        value = 0;
        return el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out value);
    }

    private static bool TryFloat(JsonElement el, out float value)
    {
        value = 0f;
        if (el.ValueKind != JsonValueKind.Number || !el.TryGetDouble(out double d)) return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" ");

    private static GameStartException Problem(string path, string problem) =>
        new(string.Create(CultureInfo.InvariantCulture, $"lab scenario {path}: {problem}"));
}
