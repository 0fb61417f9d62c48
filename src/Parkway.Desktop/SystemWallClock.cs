using Parkway.Engine;

namespace Parkway.Desktop;

/// <summary>The system's calendar time; only the host reads it, and hands it to the game.</summary>
public sealed class SystemWallClock : IWallClock
{
    public long UtcSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
