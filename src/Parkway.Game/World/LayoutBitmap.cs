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

    /// <summary>Larger than any layout bitmap by far.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Decodes a PNG (or other common image) file, which must be <paramref name="width"/> ×
    /// <paramref name="height"/> pixels when they are given. Throws <see cref="InvalidDataException"/>
    /// with the file and the problem named in one line. What is not a regular file (a pipe would
    /// never end) is refused unread, and the size is read from the header before any pixel is decoded.
    /// </summary>
    public static LayoutBitmap Load(string path, int? width = null, int? height = null)
    {
        byte[] bytes;
        try
        {
            var file = new FileInfo(path);
            if (file.LinkTarget is not null && file.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) file = target;
            if (Directory.Exists(file.FullName)) throw new InvalidDataException($"layout bitmap {path} is a folder, not an image");
            // Pipes, sockets and devices report no length; no image is empty.
            if (!file.Exists || file.Length == 0) throw new InvalidDataException($"layout bitmap {path} is empty or not a regular file");
            if (file.Length > MaxFileBytes) throw new InvalidDataException($"layout bitmap {path} is larger than {MaxFileBytes / 1024} KB, far more than a layout needs");
            bytes = File.ReadAllBytes(file.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot read layout bitmap {path}: {OneLine(e.Message)}");
        }
        if (ImageInfo.FromStream(new MemoryStream(bytes)) is not { } info)
            throw new InvalidDataException($"layout bitmap {path} is not a readable image");
        if (width is int w0 && height is int h0 && (info.Width != w0 || info.Height != h0))
            throw new InvalidDataException($"layout bitmap {path} is {info.Width} × {info.Height} pixels; a layout bitmap is {w0} × {h0}");
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"layout bitmap {path} is not a readable image ({OneLine(e.Message)})");
        }
        if (img is null || img.Width <= 0 || img.Height <= 0 || img.Data is null || img.Data.Length < img.Width * img.Height * 4)
            throw new InvalidDataException($"layout bitmap {path} has no pixels");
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

    /// <summary>A decoder's message as one printable line: it may carry NUL bytes or line breaks.</summary>
    private static string OneLine(string message)
    {
        var printable = new string(message.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return printable.Length == 0 ? "damaged data" : printable;
    }
}
