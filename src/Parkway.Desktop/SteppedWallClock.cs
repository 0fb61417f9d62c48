using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>
/// Calendar time of a recorded or replayed run: the start second plus the real time the frames
/// have stepped, so a replay sees the very times the recording saw.
/// </summary>
public sealed class SteppedWallClock(long startSeconds, FrameClock frames) : IWallClock
{
    public long UtcSeconds => startSeconds + (long)frames.RealTime;
}
