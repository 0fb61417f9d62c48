using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>
/// What a recorded run started from: enough to start the same game again. The player files are
/// kept whole, so a replay starts from the same data without touching the player's own.
/// </summary>
public sealed record RecordingHeader
{
    public required string Build { get; init; }
    public required int Seed { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>Calendar time when the run started, in seconds since 1970 (UTC).</summary>
    public required long WallClock { get; init; }
    public bool NoAnalytics { get; init; }
    /// <summary>The recording host drew in software, which picks the first start's drawing quality; a replay tells its game the same.</summary>
    public bool SoftwareRenderer { get; init; }
    /// <summary>The preferences file's text when the run started; null when there was none.</summary>
    public string? Prefs { get; init; }
    /// <summary>The parked-car save file's text when the run started; null when there was none.</summary>
    public string? Save { get; init; }
}
