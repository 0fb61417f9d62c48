using System.Numerics;

namespace Parkway.Game.SceneData;

/// <summary>
/// Where the areas and streets lie. The 4 x 7 grid of areas (columns grow toward -x, rows toward +z)
/// is ringed by cells that carry only streets, so roads lead on beyond the areas at the edges; two
/// rows of them lie above the top areas, so the side roads end beyond the far edge of the view there
/// and cars waiting at their ends leave play instead of queueing back into sight.
/// Every cell has a one-row road along its bottom (next to the entrances of the area above it) with
/// a crossing two tiles wide at its left edge; a two-lane side road goes up the left edge only where
/// column + row is even, and otherwise comes up from below and ends at the crossing. That makes every
/// stretch of the bottom roads one-way: each is fed from one end only, by the crossing where a side
/// road ends.
/// </summary>
public static class WorldLayout
{
    public const int FirstColumn = -1, LastColumn = 4, FirstRow = -1, LastRow = 8;
    public const int Columns = 4, Rows = 7;
    public const int CellWidth = 11, CellHeight = 15;

    private static readonly string[] Shapes = { "wide", "compact", "tall", "corner" };

    public static bool IsArea(int c, int r) => c >= 0 && c < Columns && r >= 0 && r < Rows;

    /// <summary>The label number of the area (1 for the bottom-right corner of the grid).</summary>
    public static int AreaNumber(int c, int r) => c + Columns * r + 1;

    public static bool HasVerticalRoad(int c, int r) => ((c + r) & 1) == 0;

    public static string LayoutName(int c, int r)
    {
        string shape = IsArea(c, r) ? Shapes[ShapeIndex(c + Columns * r)] : "road";
        return shape + (HasVerticalRoad(c, r) ? "_v" : "_t");
    }

    private static int ShapeIndex(int n) => n == 0 ? 0 : (n * 3 + n / 4) % Shapes.Length;

    /// <summary>The area holder's position: the point the camera frames for that grid cell.</summary>
    public static Vector3 CellCenter(int c, int r) => new(-11f * c + 4f, 0f, 15f * r + 7.5f);

    /// <summary>World point of a layout pixel (fractions allowed) of a cell.</summary>
    public static Vector3 PixelToWorld(int c, int r, float px, float py)
    {
        // Generation puts pixel (x, y) at (x - 1, 0, y) with the holder at (4, 0, 8); the holder then moves to the cell centre.
        var center = CellCenter(c, r);
        return new Vector3(center.X + px - 5f, 0f, center.Z + py - 8f);
    }

    /// <summary>Pixels of a cell that are grass and keep clear of roads (trees go there).</summary>
    public static IReadOnlyList<Vector2> GrassSpots(int c, int r)
    {
        var spots = new List<Vector2>();
        bool area = IsArea(c, r);
        for (int y = 3; y < CellHeight; y += 2)
            for (int x = 3; x < CellWidth; x += 2)
            {
                if (area && y <= 13 && x <= 9) continue; // the lot and its margin
                spots.Add(new Vector2(x + 0.2f * ((x * 7 + y) % 3 - 1), y));
            }
        return spots;
    }

    /// <summary>World x of the left or right lane of the side road at the left edge of a column.</summary>
    public static float LaneX(int c, bool right) => -11f * c + (right ? 0f : -1f);
}
