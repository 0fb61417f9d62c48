/*
 * Checks the coin balance of DataManager in a scene built by GameFixture: its storage, its label
 * and its pulse animation. Each test gets a fresh fixture, writes Coin or calls AddCoin, then
 * reads the result back from the preference store, the counter text or the animation. Label and
 * store are read with no frame in between, so a write must take effect at once; frames are stepped
 * only to let the pulse move or end.
 */
using Parkway.Engine;
using Parkway.Game.Economy;
using Parkway.Game.Parking;

namespace Parkway.Game.Tests.Economy;

public class WalletTests
{
    private static (GameFixture g, DataManager wallet) Started(PreferenceStore? prefs = null)
    {
        var g = new GameFixture(3, prefs);
        g.Frames(1);
        return (g, DataManager.Instance!);
    }

    /// <summary>
    /// Thousands keep at most two decimals, cut rather than rounded, with trailing zeros dropped:
    /// 1999 gives 1.99K and 1005 gives 1K. K is the largest unit, and negative numbers are written
    /// out in full.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1005, "1K")]
    [InlineData(1050, "1.05K")]
    [InlineData(1100, "1.1K")]
    [InlineData(1234, "1.23K")]
    [InlineData(1999, "1.99K")]
    [InlineData(12500, "12.5K")]
    [InlineData(1000000, "1000K")]
    [InlineData(2147483647, "2147483.64K")]
    [InlineData(-5, "-5")]
    [InlineData(-12500, "-12500")]
    public void Counter_and_price_labels_share_one_number_format(int number, string text)
    {
        var (g, wallet) = Started();
        wallet.Coin = number;
        Assert.Equal(number, g.Prefs.GetInt("Coin"));
        Assert.Equal(text, wallet.coinText.Text);
        Assert.Equal(text, ReferenceManager.Instance!.upgrade_ItemUI[0].CoinFixedText(number));
    }

    [Fact]
    public void A_fresh_installation_shows_zero_and_a_saved_balance_fills_the_counter_at_start()
    {
        var (_, fresh) = Started();
        Assert.Equal(0, fresh.Coin);
        Assert.Equal("0", fresh.coinText.Text);

        // The wallet is read without stepping a frame, so building the fixture must already load
        // the balance and start the pulse.
        var prefs = new PreferenceStore(new MemoryLog());
        prefs.SetInt("Coin", 4321);
        var g = new GameFixture(3, prefs);
        var wallet = DataManager.Instance!;
        Assert.Equal("4.32K", wallet.coinText.Text);
        Assert.True(wallet.coinAnim.IsPlayingClip(DataManager.CoinCollectClip));
        g.Frames(60);
        Assert.False(wallet.coinAnim.IsPlaying);
    }

    [Fact]
    public void Every_write_replays_the_pulse_even_with_the_same_value()
    {
        var (g, wallet) = Started();
        wallet.Coin = 50;
        // Lets the first pulse end, so the one seen below can only come from the second write.
        g.Frames(60);
        Assert.False(wallet.coinAnim.IsPlaying);
        wallet.Coin = 50;
        var pulse = wallet.coinAnim[DataManager.CoinCollectClip]!;
        Assert.True(pulse.IsPlaying);
        Assert.Equal(0f, pulse.Time);
        g.Frames(5);
        Assert.NotEqual(1f, wallet.coinAnim.Transform.LocalScale.X);
        g.Frames(60);
        Assert.Equal(1f, wallet.coinAnim.Transform.LocalScale.X);
    }

    /// <summary>
    /// 2147483637 + 157 passes the int maximum by 147 and must stop there, while 2147483000 + 600
    /// still fits and must stay exact. A negative amount is a debit with the same guard at the
    /// minimum.
    /// </summary>
    [Theory]
    [InlineData(2147483637, 157, 2147483647)]
    [InlineData(2147483647, 1, 2147483647)]
    [InlineData(2147483000, 600, 2147483600)]
    [InlineData(-2147483640, -100, -2147483648)]
    [InlineData(10, -4, 6)]
    public void Credits_saturate_at_the_ends_of_the_balance_instead_of_wrapping(int start, int amount, int expected)
    {
        var (g, wallet) = Started();
        wallet.Coin = start;
        wallet.AddCoin(amount);
        Assert.Equal(expected, wallet.Coin);
        Assert.Equal(expected, g.Prefs.GetInt("Coin"));
    }

    [Fact]
    public void The_balance_is_stored_even_without_a_counter()
    {
        var (g, wallet) = Started();
        wallet.coinText = null!;
        wallet.coinAnim = null!;
        wallet.Coin = 77;
        Assert.Equal(77, g.Prefs.GetInt("Coin"));
    }

    [Fact]
    public void The_dump_shows_the_stored_balance()
    {
        var (g, wallet) = Started();
        // Writes to the store behind the wallet's back, so the dump must report the stored number,
        // unabbreviated.
        g.Prefs.SetInt("Coin", 1234);
        var fields = new Dictionary<string, object?>();
        wallet.DescribeForDump(fields);
        Assert.Equal(1234, fields["Coin"]);
    }
}
