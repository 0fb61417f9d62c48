using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>
/// Calendar time of a recorded or replayed run: the start second plus the real time the frames
/// have stepped, so a replay sees the very times the recording saw.
/// </summary>
public sealed class SteppedWallClock(long startSeconds) : IWallClock
{
    /// <summary>The frame clock whose real time is added; set once the runtime exists.</summary>
    public FrameClock? Frames { get; set; }

    public long UtcSeconds => startSeconds + (long)(Frames?.RealTime ?? 0);
}
