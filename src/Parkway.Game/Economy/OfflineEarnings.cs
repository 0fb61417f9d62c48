using System.Globalization;

namespace Parkway.Game.Economy;

/// <summary>
/// What the parked cars earn while the player is away. Each parked car earns a number of coins per
/// hour that rises with the Offline level, and only the first hours of an absence count; the Offline
/// level lengthens them as well. A level pays for itself in one or two nights away with a lot of a
/// few dozen cars, where a car parked while playing pays 5 to 30 coins once (at Ticket level 0).
/// </summary>
public static class OfflineEarnings
{
    /// <summary>Shorter absences earn nothing.</summary>
    public const long MinAwaySeconds = 60;

    /// <summary>Coins one parked car earns in an hour at Offline level 0, and what each level adds.</summary>
    public const int BaseCoinsPerCarHour = 4, CoinsPerCarHourPerLevel = 3;

    /// <summary>Hours of an absence counted at level 0, what each level adds, and the most ever counted.</summary>
    public const int BaseCapHours = 2, CapHoursPerLevel = 2, MaxCapHours = 24;

    private const int MaxLevel = 200;

    public static int CoinsPerCarHour(int offlineLevel) => BaseCoinsPerCarHour + CoinsPerCarHourPerLevel * Level(offlineLevel);

    public static long CapSeconds(int offlineLevel) => 3600L * Math.Min(BaseCapHours + CapHoursPerLevel * Level(offlineLevel), MaxCapHours);

    /// <summary>
    /// Coins earned by <paramref name="parkedCars"/> cars over <paramref name="awaySeconds"/>, counted up
    /// to the cap, rounded down. Nothing for less than a minute away or no cars.
    /// </summary>
    public static int Earned(long awaySeconds, int parkedCars, int offlineLevel)
    {
        if (awaySeconds < MinAwaySeconds || parkedCars <= 0) return 0;
        long counted = Math.Min(awaySeconds, CapSeconds(offlineLevel));
        // At most 28 areas of slots, 604 coins an hour and 86 400 s: well inside a long.
        long coins = parkedCars * (long)CoinsPerCarHour(offlineLevel) * counted / 3600;
        return (int)Math.Min(coins, int.MaxValue);
    }

    /// <summary>Seconds away as the player reads them: "12 min", "3 h 12 min", "2 days 4 h".</summary>
    public static string AwayText(long seconds)
    {
        seconds = Math.Max(0, seconds);
        long minutes = seconds / 60, hours = minutes / 60, days = hours / 24;
        if (hours == 0) return Num(minutes) + " min";
        if (days == 0) return minutes % 60 == 0 ? Num(hours) + " h" : Num(hours) + " h " + Num(minutes % 60) + " min";
        string d = Num(days) + (days == 1 ? " day" : " days");
        return hours % 24 == 0 ? d : d + " " + Num(hours % 24) + " h";
    }

    private static int Level(int level) => Math.Clamp(level, 0, MaxLevel);

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
