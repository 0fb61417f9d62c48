using Parkway.Game.Economy;

namespace Parkway.Game.Tests.Economy;

public class OfflineEarningsTests
{
    private const long Minute = 60, Hour = 3600, Day = 24 * Hour;

    [Theory]
    // Three cars at level 0 earn 4 coins an hour each, for at most 2 hours.
    [InlineData(10 * Minute, 3, 0, 2)]
    [InlineData(3 * Hour, 3, 0, 24)]
    [InlineData(30 * Day, 3, 0, 24)]
    // At level 5: 19 coins an hour each, for at most 12 hours.
    [InlineData(10 * Minute, 3, 5, 9)]
    [InlineData(3 * Hour, 3, 5, 171)]
    [InlineData(30 * Day, 3, 5, 684)]
    // The last level counts 24 hours at 604 coins an hour.
    [InlineData(30 * Day, 1, 200, 604 * 24)]
    [InlineData(30 * Day, 1, 250, 604 * 24)]
    // Under a minute, or no cars: nothing.
    [InlineData(59, 40, 5, 0)]
    [InlineData(60, 40, 0, 2)]
    [InlineData(3 * Hour, 0, 5, 0)]
    [InlineData(-Hour, 3, 5, 0)]
    // A negative level is read as level 0.
    [InlineData(3 * Hour, 3, -4, 24)]
    // The whole city parked full at the top level for years stays a balance.
    [InlineData(100 * 365 * Day, 1000, 200, 1000 * 604 * 24)]
    public void Earnings_grow_with_cars_time_and_level_up_to_the_cap(long away, int cars, int level, int expected) =>
        Assert.Equal(expected, OfflineEarnings.Earned(away, cars, level));

    [Fact]
    public void Every_level_earns_more_than_the_one_below_for_any_absence_and_nothing_past_its_cap()
    {
        foreach (long away in new[] { 10 * Minute, Hour, 3 * Hour, 8 * Hour, Day, 30 * Day })
        {
            for (int level = 0; level < 200; level++)
                Assert.True(OfflineEarnings.Earned(away, 20, level + 1) > OfflineEarnings.Earned(away, 20, level), $"level {level + 1} after {away} s");
        }
        for (int level = 0; level <= 200; level++)
        {
            long cap = OfflineEarnings.CapSeconds(level);
            Assert.Equal(OfflineEarnings.Earned(cap, 7, level), OfflineEarnings.Earned(cap + 1, 7, level));
            Assert.Equal(OfflineEarnings.Earned(cap, 7, level), OfflineEarnings.Earned(long.MaxValue, 7, level));
        }
    }

    [Theory]
    // Stored level L and the dearest price of the next level (400 x (1 + 0.24 (L + 1))): with twenty
    // cars parked and nights of eight hours away, each of the first five levels bought pays for
    // itself within two nights.
    [InlineData(0, 496)]
    [InlineData(1, 592)]
    [InlineData(2, 688)]
    [InlineData(3, 784)]
    [InlineData(4, 880)]
    public void Each_of_the_first_levels_pays_back_its_price_within_two_nights_away(int level, int price)
    {
        int gain = OfflineEarnings.Earned(8 * Hour, 20, level + 1) - OfflineEarnings.Earned(8 * Hour, 20, level);
        Assert.True(2 * gain >= price, $"level {level + 1} adds {gain} a night for {price}");
    }

    [Theory]
    [InlineData(0, "0 min")]
    [InlineData(59, "0 min")]
    [InlineData(10 * Minute + 59, "10 min")]
    [InlineData(Hour, "1 h")]
    [InlineData(3 * Hour + 12 * Minute, "3 h 12 min")]
    [InlineData(Day - 1, "23 h 59 min")]
    [InlineData(Day + 30 * Minute, "1 day")]
    [InlineData(2 * Day + 4 * Hour, "2 days 4 h")]
    [InlineData(30 * Day, "30 days")]
    [InlineData(-5, "0 min")]
    public void Time_away_reads_in_minutes_hours_and_days(long seconds, string text) =>
        Assert.Equal(text, OfflineEarnings.AwayText(seconds));
}
