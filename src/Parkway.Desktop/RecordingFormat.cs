using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>
/// The file format: JSON lines. The first is the header, then one line for each frame whose
/// input or time step differs from the frame before (a frame without a line repeats the last time
/// step and pointer, with no press, release or key), and last an end line with the number of frames.
/// </summary>
public static class RecordingFormat
{
    public const string Kind = "parkway-input";
    public const int Version = 1;
}
