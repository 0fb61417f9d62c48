using System.Diagnostics;

// The render benchmark drives the real host and reads these totals.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Parkway.RenderBenchmarks")]

namespace Parkway.Desktop.Rendering;

/// <summary>
/// Running totals of where frames spend their time, in stopwatch ticks: the game's step, finding and
/// batching what to draw, handing the drawing to the GPU, and presenting (the swap, and the wait for
/// the frame cap). Plain fields, so keeping them costs the frame nothing.
/// </summary>
internal struct FrameTimings
{
    public int Frames;
    public long Simulation, Collect, Draw, Present;
    /// <summary>Bytes the drawing allocated on the host's thread.</summary>
    public long DrawBytes;

    public static long Now() => Stopwatch.GetTimestamp();

    /// <param name="collect">Ticks of the scene walk and batching, spent within the drawing.</param>
    public void Add(long start, long stepped, long collect, long drawn, long presented, long drawBytes)
    {
        Frames++;
        Simulation += stepped - start;
        Collect += collect;
        Draw += drawn - stepped - collect;
        Present += presented - drawn;
        DrawBytes += drawBytes;
    }

    /// <summary>The totals of the frames after <paramref name="earlier"/> was read.</summary>
    public readonly FrameTimings Since(in FrameTimings earlier) => new()
    {
        Frames = Frames - earlier.Frames,
        Simulation = Simulation - earlier.Simulation,
        Collect = Collect - earlier.Collect,
        Draw = Draw - earlier.Draw,
        Present = Present - earlier.Present,
        DrawBytes = DrawBytes - earlier.DrawBytes,
    };

    /// <summary>Milliseconds per frame of a total.</summary>
    public readonly double PerFrameMs(long ticks) => Frames == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / Frames;
}
