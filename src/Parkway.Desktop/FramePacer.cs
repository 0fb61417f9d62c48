using System.Diagnostics;

namespace Parkway.Desktop;

/// <summary>
/// Keeps frames on a fixed beat of the game's target rate. A frame that ends early waits for its
/// beat; one that ends a little late does not wait, and the frames after it catch up, so an average
/// frame under the beat gives the full rate even when single frames jitter past it. A frame more
/// than a beat late drops the debt, so the game never rushes to make up for a long pause.
/// </summary>
public sealed class FramePacer(long ticksPerSecond)
{
    private long? _lastBeat;

    /// <summary>Ticks to wait, from <paramref name="now"/>, before the next frame starts; 0 when uncapped.</summary>
    public long TicksToWait(long now, int framesPerSecond)
    {
        if (framesPerSecond <= 0)
        {
            _lastBeat = null;
            return 0;
        }
        long beat = ticksPerSecond / framesPerSecond;
        if (_lastBeat is not long last)
        {
            _lastBeat = now;
            return 0;
        }
        long next = last + beat;
        if (now - next > beat) next = now;
        _lastBeat = next;
        return Math.Max(0, next - now);
    }

    /// <summary>Waits until <paramref name="ticks"/> have passed: sleeping while the wait is long, spinning for the last stretch.</summary>
    public static void Wait(long ticks)
    {
        if (ticks <= 0) return;
        long until = Stopwatch.GetTimestamp() + ticks;
        // Sleep wakes up to a millisecond or so late; leave the last two to spinning.
        long spinTicks = Stopwatch.Frequency / 500;
        while (true)
        {
            long left = until - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > spinTicks) Thread.Sleep((int)((left - spinTicks) * 1000 / Stopwatch.Frequency));
            else Thread.SpinWait(64);
        }
    }
}
