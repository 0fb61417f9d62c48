using System.Globalization;

namespace Parkway.Game.Economy;

/// <summary>Coin arithmetic and the coin number format shared by the counter and the price labels.</summary>
public static class Coins
{
    /// <summary>
    /// Plain up to 999, then whole thousands with "K" and the remainder in hundredths of a thousand,
    /// truncated: 1K, 1.05K, 1.1K, 12.5K, 1000K. No larger unit and no rounding up.
    /// </summary>
    public static string FixedText(int number)
    {
        var inv = CultureInfo.InvariantCulture;
        if (number <= 999) return number.ToString(inv);
        int k = number / 1000;
        int h = number % 1000 / 10;
        if (h == 0) return k.ToString(inv) + "K";
        if (h % 10 == 0) return k.ToString(inv) + "." + (h / 10).ToString(inv) + "K";
        return k.ToString(inv) + "." + h.ToString("00", inv) + "K";
    }

    /// <summary>The balance a stored value stands for: never below 0, as no play can spend into debt.</summary>
    public static int SaneBalance(int stored) => Math.Max(0, stored);

    /// <summary>a + b, held at the ends of the 32-bit range instead of wrapping to the other sign.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
