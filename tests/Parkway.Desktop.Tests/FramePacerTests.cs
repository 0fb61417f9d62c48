namespace Parkway.Desktop.Tests;

/// <summary>Frame pacing on a beat, with a clock of 600 ticks a second: a beat of 10 ticks at 60 frames a second.</summary>
public class FramePacerTests
{
    /// <summary>Frame ends, as ticks after the previous frame's start, and the waits the pacer asks for.</summary>
    [Theory]
    [InlineData(new long[] { 4, 4, 4, 4 }, new long[] { 6, 6, 6 })]          // early frames wait for their beat
    [InlineData(new long[] { 4, 13, 4, 4 }, new long[] { 0, 3, 6 })]         // a late frame is made up by the next one
    [InlineData(new long[] { 4, 12, 12, 4, 4 }, new long[] { 0, 0, 2, 6 })]  // late frames in a row are made up once it is possible
    [InlineData(new long[] { 4, 40, 4, 4 }, new long[] { 0, 6, 6 })]         // a long pause drops the debt: no rushing afterwards
    public void Frames_keep_the_beat_on_average(long[] frameLengths, long[] expectedWaits)
    {
        var pacer = new FramePacer(600);
        long now = 0;
        var waits = new List<long>();
        for (int i = 0; i < frameLengths.Length; i++)
        {
            now += frameLengths[i];
            long wait = pacer.TicksToWait(now, 60);
            if (i > 0) waits.Add(wait);
            now += wait;
        }
        Assert.Equal(expectedWaits, waits);
    }

    [Fact]
    public void Uncapped_never_waits_and_a_cap_set_again_starts_a_fresh_beat()
    {
        var pacer = new FramePacer(600);
        Assert.Equal(0, pacer.TicksToWait(0, 60));
        Assert.Equal(0, pacer.TicksToWait(3, 0));
        Assert.Equal(0, pacer.TicksToWait(100, 60));
        Assert.Equal(6, pacer.TicksToWait(104, 60));
    }
}
