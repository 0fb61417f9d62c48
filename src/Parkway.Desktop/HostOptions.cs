namespace Parkway.Desktop;

/// <summary>What the command line asked the host to do.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>Frames to run before quitting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Real seconds to run before quitting; null runs until the window closes or the game quits.</summary>
    public int? Seconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DumpScenePath { get; init; }
    /// <summary>Player data folder; null for the platform default.</summary>
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    /// <summary>Window width asked for; null for the remembered size, else the default.</summary>
    public int? Width { get; init; }
    /// <summary>Window height asked for; null for the remembered size, else the default.</summary>
    public int? Height { get; init; }
    /// <summary>Folder of the game's layout bitmaps; null for the one beside the program.</summary>
    public string? AssetsDir { get; init; }
    /// <summary>Open the path-finding lab instead of the game.</summary>
    public bool Lab { get; init; }
    /// <summary>The lab's scenario file; null lays out the first area with nothing chosen.</summary>
    public string? LabScenarioPath { get; init; }
    /// <summary>Report nothing to the analytics service this run.</summary>
    public bool NoAnalytics { get; init; }
    /// <summary>File to write this run's input to, for replaying it.</summary>
    public string? RecordPath { get; init; }
    /// <summary>A recording to run again instead of taking the mouse and keyboard.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Drawing quality for this run; null for the player's setting.</summary>
    public Parkway.Engine.GraphicsQuality? Quality { get; init; }
}
