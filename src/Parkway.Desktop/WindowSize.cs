using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>
/// The window's size across runs: the command line's if given, else the size the window last had
/// (kept in the preference store), else the default portrait size.
/// </summary>
public sealed class WindowSize(PreferenceStore prefs)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";

    private int _width = -1, _height = -1;

    /// <summary>The size to open the window at, each side on its own.</summary>
    public (int Width, int Height) Opening(HostOptions options) =>
        (options.Width ?? Remembered(WidthKey) ?? HostOptions.DefaultWidth, options.Height ?? Remembered(HeightKey) ?? HostOptions.DefaultHeight);

    /// <summary>Keeps the window's current size; called every frame, it writes only when the size has changed.</summary>
    public void Remember(int width, int height)
    {
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        // A minimised window reports next to nothing; that is no size to open at.
        if (!InRange(width) || !InRange(height)) return;
        prefs.SetInt(WidthKey, width);
        prefs.SetInt(HeightKey, height);
    }

    /// <summary>
    /// The window's size kept inside the screen, each side on its own (never below the smallest
    /// window): a window larger than the screen is slow to draw, and would be remembered for the next run.
    /// </summary>
    public static (int Width, int Height) FitScreen(int width, int height, (int Width, int Height)? screen)
    {
        if (screen is not { } size || size.Width <= 0 || size.Height <= 0) return (width, height);
        var (w, h) = size;
        return (Math.Clamp(width, CommandLine.MinWindowSize, Math.Max(CommandLine.MinWindowSize, w)),
                Math.Clamp(height, CommandLine.MinWindowSize, Math.Max(CommandLine.MinWindowSize, h)));
    }

    private int? Remembered(string key) => prefs.GetInt(key) is var v && InRange(v) ? v : null;

    private static bool InRange(int v) => v >= CommandLine.MinWindowSize && v <= CommandLine.MaxWindowSize;
}
