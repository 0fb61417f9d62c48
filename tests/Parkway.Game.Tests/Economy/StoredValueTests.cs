/*
 * Checks what the game makes of stored preference values outside their valid range, and that the
 * wallet writes its balance back. Values go into a PreferenceStore before GameFixture receives it,
 * so the game meets them while starting. The tests then compare the wallet, the upgrade cards, the
 * store and the log.
 */
using Parkway.Engine;
using Parkway.Game.Economy;
using Parkway.Game.Parking;
using Parkway.Game.World;
using static Parkway.Game.Economy.Upgrade_ItemUI;

namespace Parkway.Game.Tests.Economy;

/// <summary>Values in the preference file that no play produces: damaged or edited files.</summary>
public class StoredValueTests
{
    /// <summary>
    /// Negative values rise to 0 and levels above the top fall to MaxLevel; 201 is just one past
    /// it.
    /// </summary>
    [Theory]
    [InlineData("Coin", -500, 0)]
    [InlineData("Coin", int.MinValue, 0)]
    [InlineData("Ticket", -1000000, 0)]
    [InlineData("Newcar", int.MaxValue, MaxLevel)]
    [InlineData("Offline", 201, MaxLevel)]
    [InlineData("Ticket", -1, 0)]
    public void A_value_no_play_produces_is_read_as_the_nearest_sane_one_with_one_warning(string key, int stored, int sane)
    {
        var prefs = new PreferenceStore(new MemoryLog());
        prefs.SetInt(key, stored);
        var g = new GameFixture(7, prefs);
        g.StartPlay();
        ParkController.Instance!.OnClick_Left(); // the upgrade cards show outside the first area
        g.Frames(60);

        var wallet = DataManager.Instance!;
        var items = ReferenceManager.Instance!.upgrade_ItemUI;
        // A row damages one key only, so the other values must still read 0.
        Assert.Equal(key == "Coin" ? sane : 0, wallet.Coin);
        Assert.Equal(Coins.FixedText(wallet.Coin), wallet.coinText.Text);
        foreach (var item in items)
        {
            int level = item.LevelKey == key ? sane : 0;
            Assert.Equal(level, item.UpgradeSystemLevel());
            if (level >= MaxLevel)
            {
                Assert.Equal("MAX", item.priceText.Text);
                Assert.True(item.blockImage.ActiveSelf);
            }
            else
            {
                Assert.Equal("LVL " + (level + 1), item.levelText.Text);
                Assert.InRange(item.Price, item.BasePrice(), item.BasePrice() * 2);
                Assert.Equal(wallet.Coin >= item.Price, item.notificationImage.ActiveSelf);
            }
        }
        // The corrected value has also replaced the damaged one in the store.
        Assert.Equal(sane, g.Prefs.GetInt(key));
        // Single fails on a second warning too, so reading the key again must not repeat it.
        var warning = Assert.Single(g.Log.Lines, l => l.Level == "warning");
        Assert.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), warning.Message);
    }

    [Fact]
    public void The_wallet_writes_the_stored_balance_back_so_a_fresh_store_holds_the_coin_key()
    {
        var g = new GameFixture(3);
        g.Frames(1);
        // HasKey tells a stored zero from a key that was not written.
        Assert.True(g.Prefs.HasKey(DataManager.CoinKey));
        Assert.Equal(0, g.Prefs.GetInt(DataManager.CoinKey));
        Assert.DoesNotContain(g.Log.Lines, l => l.Level == "warning");
    }
}
