namespace Parkway.Engine;

/// <summary>
/// The calendar time, read by the host and handed in, so that the game never reads the system
/// clock itself: tests set it, and a replayed run sees the time the recorded one saw.
/// </summary>
public interface IWallClock
{
    /// <summary>Now, in whole seconds since 1970-01-01 UTC.</summary>
    long UtcSeconds { get; }
}

/// <summary>A clock that shows what it is set to; for tests and replays.</summary>
public sealed class SetWallClock(long utcSeconds) : IWallClock
{
    public long UtcSeconds { get; set; } = utcSeconds;
}
