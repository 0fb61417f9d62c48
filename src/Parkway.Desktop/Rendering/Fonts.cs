using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Parkway.Desktop.Rendering;

/// <summary>
/// The shipped TTF fonts, rasterised once at a large size and scaled down when drawn, with the text
/// of each string split into lines and encoded once, so drawing the same text again allocates nothing.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    public const int AtlasSize = 96;
    public const float LineAdvance = 1.12f;
    private const int MaxCachedStrings = 2048;

    private readonly Font _regular;
    private readonly Font _bold;
    private readonly Dictionary<string, TextLines> _lines = new(StringComparer.Ordinal);

    public Fonts(string folder)
    {
        _regular = Load(Path.Combine(folder, "DejaVuSans.ttf"));
        _bold = Load(Path.Combine(folder, "DejaVuSans-Bold.ttf"));
    }

    private static Font Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The font {path} is missing.", path);
        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        // Raylib falls back to its pixel font on failure; game text never uses that one.
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            throw new InvalidOperationException($"The font {path} could not be loaded.");
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Printable ASCII and a few signs game text tends to use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (char c in "°•…×÷±→←↑↓★☆✓✔✗€£¥©®™–—‘’“”·") list.Add(c);
        return list.ToArray();
    }

    public Font Get(bool bold) => bold ? _bold : _regular;

    public TextLines Lines(string text)
    {
        if (_lines.TryGetValue(text, out var lines)) return lines;
        // Texts that change every frame (timers) would grow this without end; start over instead.
        if (_lines.Count >= MaxCachedStrings) _lines.Clear();
        lines = new TextLines(text, _regular, _bold);
        _lines[text] = lines;
        return lines;
    }

    /// <summary>Width of one line at <paramref name="size"/> pixels; glyph advances scale linearly.</summary>
    public static float Width(TextLines lines, int index, bool bold, float size) =>
        (bold ? lines.BoldWidths[index] : lines.RegularWidths[index]) * size / AtlasSize;

    /// <summary>Height of the block of lines at <paramref name="size"/> pixels.</summary>
    public static float BlockHeight(TextLines lines, float size) => size + (lines.Count - 1) * size * LineAdvance;

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawLine(TextLines lines, int index, bool bold, Vector2 position, float size, RlColor color)
    {
        fixed (byte* p = lines.Utf8[index])
            Raylib.DrawTextEx(Get(bold), (sbyte*)p, position, size, 0f, color);
    }

    public void Dispose()
    {
        Raylib.UnloadFont(_regular);
        Raylib.UnloadFont(_bold);
    }
}

/// <summary>A text split at line breaks, each line as zero-terminated UTF-8, with its width at the atlas size.</summary>
internal sealed unsafe class TextLines
{
    public TextLines(string text, Font regular, Font bold)
    {
        var parts = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        Count = parts.Length;
        Utf8 = new byte[Count][];
        RegularWidths = new float[Count];
        BoldWidths = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(parts[i]) + 1];
            Encoding.UTF8.GetBytes(parts[i], bytes);
            Utf8[i] = bytes;
            fixed (byte* p = bytes)
            {
                RegularWidths[i] = Raylib.MeasureTextEx(regular, (sbyte*)p, Fonts.AtlasSize, 0f).X;
                BoldWidths[i] = Raylib.MeasureTextEx(bold, (sbyte*)p, Fonts.AtlasSize, 0f).X;
            }
        }
    }

    public int Count { get; }
    public byte[][] Utf8 { get; }
    public float[] RegularWidths { get; }
    public float[] BoldWidths { get; }
}
