using Parkway.Engine;
using StbImageSharp;

namespace Parkway.Game.World;

/// <summary>A layout image in memory; row 0 is the bottom row.</summary>
public sealed class LayoutBitmap
{
    private readonly Color[] _pixels;

    public LayoutBitmap(int width, int height, Color[] pixelsBottomRowFirst)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A bitmap needs at least one pixel.");
        if (pixelsBottomRowFirst.Length != width * height) throw new ArgumentException("Pixel count does not match the size.");
        Width = width;
        Height = height;
        _pixels = pixelsBottomRowFirst;
    }

    public string Name { get; init; } = "";
    public int Width { get; }
    public int Height { get; }

    public Color GetPixel(int x, int y) => _pixels[y * Width + x];

    /// <summary>Builds a bitmap from rows of text, top row first: each character maps through the legend.</summary>
    public static LayoutBitmap FromRows(IReadOnlyList<string> rowsTopFirst, IReadOnlyDictionary<char, Color> legend)
    {
        int h = rowsTopFirst.Count, w = rowsTopFirst[0].Length;
        var px = new Color[w * h];
        for (int row = 0; row < h; row++)
        {
            var line = rowsTopFirst[row];
            if (line.Length != w) throw new ArgumentException($"Row {row} has {line.Length} characters, expected {w}.");
            int y = h - 1 - row;
            for (int x = 0; x < w; x++) px[y * w + x] = legend[line[x]];
        }
        return new LayoutBitmap(w, h, px);
    }

    /// <summary>Decodes a PNG (or other common image) file. Throws <see cref="InvalidDataException"/> with the file named.</summary>
    public static LayoutBitmap Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot read layout bitmap {path}: {e.Message}");
        }
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"layout bitmap {path} is not a readable image: {e.Message}");
        }
        if (img.Width <= 0 || img.Height <= 0) throw new InvalidDataException($"layout bitmap {path} has no pixels");
        int w = img.Width, h = img.Height;
        var px = new Color[w * h];
        for (int row = 0; row < h; row++)
        {
            int y = h - 1 - row; // image rows are stored top first
            for (int x = 0; x < w; x++)
            {
                int i = (row * w + x) * 4;
                px[y * w + x] = Color.FromBytes(img.Data[i], img.Data[i + 1], img.Data[i + 2], img.Data[i + 3]);
            }
        }
        return new LayoutBitmap(w, h, px) { Name = Path.GetFileName(path) };
    }
}
