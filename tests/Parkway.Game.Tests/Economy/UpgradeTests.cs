/*
 * Tests the upgrade cards for Ticket, Newcar and Offline: their level and price labels, buying,
 * the cover that blocks a card and the hand that flashes after a purchase. AtArea2 starts a game
 * and moves to the area where the cards show, Item finds a card through the running game's
 * ReferenceManager, and Buy clicks it. Cards take their level from the preferences and the balance
 * from DataManager, so tests steer them through those two. The cover and the notification follow
 * the balance only at intervals of up to half a second, which is why tests step about 30 frames
 * before checking them.
 */
using Parkway.Engine;
using Parkway.Game.Economy;
using Parkway.Game.Parking;
using Parkway.Game.World;
using static Parkway.Game.Economy.Upgrade_ItemUI;

namespace Parkway.Game.Tests.Economy;

public class UpgradeTests
{
    /// <summary>A started play moved to area 2, where the upgrade panel shows.</summary>
    private static GameFixture AtArea2(PreferenceStore? prefs = null)
    {
        var g = new GameFixture(7, prefs);
        g.StartPlay();
        ParkController.Instance!.OnClick_Left();
        return g;
    }

    private static Upgrade_ItemUI Item(TypeSystem type) => ReferenceManager.Instance!.GetUpgrade_ItemUI(type)!;

    private static void Buy(Upgrade_ItemUI item) => item.GetComponent<Engine.UI.UIButton>()!.Click();

    /// <summary>
    /// A stored level of 0 is shown as level 1. The bands fit base * (1 + f * (stored + 1)) with f
    /// from 0.22 to 0.24: bases of 100, 2000 and 400 give 122 to 124, 2440 to 2480 and 488 to 496.
    /// </summary>
    [Theory]
    [InlineData(TypeSystem.Ticket, "Ticket", 122, 124)]
    [InlineData(TypeSystem.Newcar, "Newcar", 2440, 2480)]
    [InlineData(TypeSystem.Offline, "Offline", 488, 496)]
    public void A_fresh_installation_shows_level_one_and_a_price_in_the_first_band(TypeSystem type, string name, int low, int high)
    {
        var g = AtArea2();
        var item = Item(type);
        Assert.Equal(name, item.GameObject.Name);
        Assert.Equal(name, item.LevelKey);
        Assert.Equal("LVL 1", item.levelText.Text);
        Assert.InRange(item.Price, low, high);
        Assert.Equal(item.CoinFixedText(item.Price) + "$", item.priceText.Text);
        // With no coins the cover must be up and the notification off after a single frame.
        g.Frames(1);
        Assert.True(item.blockImage.ActiveSelf);
        Assert.False(item.notificationImage.ActiveSelf);
    }

    /// <summary>
    /// At stored level 199 the factor is multiplied by 200, so Ticket runs from 100 * 45 = 4500 to
    /// 100 * 49 = 4900.
    /// </summary>
    [Theory]
    [InlineData(TypeSystem.Ticket, 0, 122, 124)]
    [InlineData(TypeSystem.Newcar, 0, 2440, 2480)]
    [InlineData(TypeSystem.Offline, 0, 488, 496)]
    [InlineData(TypeSystem.Ticket, 199, 4500, 4900)]
    [InlineData(TypeSystem.Newcar, 199, 90000, 98000)]
    [InlineData(TypeSystem.Offline, 199, 18000, 19600)]
    public void Prices_drawn_many_times_stay_in_the_band_of_their_level_and_spread_over_it(TypeSystem type, int stored, int low, int high)
    {
        var g = AtArea2();
        var item = Item(type);
        // The level is changed after the card was set up; UpdatePrice reads it again and draws a
        // new price on every call.
        g.Prefs.SetInt(item.LevelKey, stored);
        var prices = new List<int>();
        for (int i = 0; i < 3000; i++)
        {
            item.UpdatePrice();
            prices.Add(item.Price);
        }
        Assert.Equal("LVL " + (stored + 1), item.levelText.Text);
        // Truncation reaches the top of the band only for the largest factor itself.
        int near = Math.Max(1, (high - low) / 50);
        // The tolerance is a fiftieth of the band but at least 1: for 122 to 124 the minimum may
        // be 122 or 123, for 90000 to 98000 it may reach 90160.
        Assert.InRange(prices.Min(), low, low + near);
        Assert.InRange(prices.Max(), high - near, high);
    }

    /// <summary>
    /// From the thousands on, the amount is given in K without trailing zeros, and a million stays
    /// 1000K.
    /// </summary>
    [Theory]
    [InlineData(122, "122$")]
    [InlineData(2450, "2.45K$")]
    [InlineData(2400, "2.4K$")]
    [InlineData(90000, "90K$")]
    [InlineData(1000000, "1000K$")]
    public void The_price_label_uses_the_counter_format_with_the_sign_after(int price, string text)
    {
        // The result is not needed, but the game has to be running before Item can find a card.
        AtArea2();
        var item = Item(TypeSystem.Newcar);
        // Assigning Price rewrites the label as well as the price field, so no redraw is needed.
        item.Price = price;
        Assert.Equal(text, item.priceText.Text);
        Assert.Equal(price, item.price);
    }

    [Fact]
    public void A_balance_equal_to_the_price_buys_and_leaves_zero()
    {
        var g = AtArea2();
        var item = Item(TypeSystem.Ticket);
        var wallet = DataManager.Instance!;
        // The exact price is the lowest balance that may buy; one coin less is refused in the next
        // test.
        wallet.Coin = item.Price;
        g.Frames(31);
        Assert.True(item.notificationImage.ActiveSelf);
        Assert.False(item.blockImage.ActiveSelf);

        Buy(item);
        Assert.Equal(0, wallet.Coin);
        Assert.Equal("0", wallet.coinText.Text);
        Assert.Equal(1, g.Prefs.GetInt("Ticket"));
        Assert.Equal("LVL 2", item.levelText.Text);
        // Stored level 1 doubles the step: 100 * 1.44 = 144 up to 100 * 1.48 = 148.
        Assert.InRange(item.Price, 144, 148);
        Assert.True(item.handAnim.ActiveSelf);
        g.Frames(30);
        Assert.True(item.blockImage.ActiveSelf);
        Assert.False(item.notificationImage.ActiveSelf);
    }

    [Fact]
    public void A_tap_without_enough_coins_does_nothing_and_the_cover_follows_the_balance_within_half_a_second()
    {
        var g = AtArea2();
        var item = Item(TypeSystem.Offline);
        var wallet = DataManager.Instance!;
        wallet.Coin = item.Price;
        g.Frames(31);
        // The cover was lifted for the full price and has not been refreshed since, so the tap
        // reaches a card that still looks affordable. The purchase itself must compare the balance
        // with the price.
        wallet.Coin = item.Price - 1;
        int price = item.Price;
        Buy(item);
        Assert.Equal(price - 1, wallet.Coin);
        Assert.Equal(0, g.Prefs.GetInt("Offline"));
        Assert.Equal(price, item.Price);
        Assert.False(item.handAnim.ActiveSelf);
        g.Frames(30);
        Assert.True(item.blockImage.ActiveSelf);
        Assert.False(item.notificationImage.ActiveSelf);
    }

    /// <summary>
    /// 199 is the last stored level that can still be raised. Buying stores 200, and the label
    /// stays at LVL 200 because the maximum is shown on the price instead.
    /// </summary>
    [Fact]
    public void Buying_at_stored_level_199_reaches_max_and_further_taps_change_nothing()
    {
        var prefs = new PreferenceStore(new MemoryLog());
        prefs.SetInt("Newcar", 199);
        prefs.SetInt("Coin", 1_000_000);
        var g = AtArea2(prefs);
        var item = Item(TypeSystem.Newcar);
        Assert.Equal("LVL 200", item.levelText.Text);
        int price = item.Price;
        Assert.InRange(price, 90000, 98000);

        Buy(item);
        Assert.Equal(200, g.Prefs.GetInt("Newcar"));
        Assert.True(item.IsMax());
        Assert.Equal("MAX", item.priceText.Text);
        Assert.Equal("LVL 200", item.levelText.Text);
        Assert.True(item.blockImage.ActiveSelf);
        int coins = DataManager.Instance!.Coin;
        Assert.Equal(1_000_000 - price, coins);

        // More than 900,000 coins are left, so a refresh that looked only at the balance would
        // lift the cover here. The top level has to take precedence.
        g.Frames(31);
        Buy(item);
        Buy(item);
        Assert.Equal(coins, DataManager.Instance.Coin);
        Assert.Equal(200, g.Prefs.GetInt("Newcar"));
        Assert.True(item.blockImage.ActiveSelf);
        Assert.False(item.notificationImage.ActiveSelf);
    }

    [Fact]
    public void An_item_already_at_the_top_level_shows_max_at_once_and_leaves_its_level_label_alone()
    {
        var prefs = new PreferenceStore(new MemoryLog());
        // A value beyond the top level must count as the maximum, not only the exact 200.
        prefs.SetInt("Offline", 250);
        var g = new GameFixture(7, prefs);
        g.StartPlay();
        var item = Item(TypeSystem.Offline);
        // Read before the cards show, to prove that opening them leaves the label of a maxed card
        // unchanged.
        string label = item.levelText.Text;
        ParkController.Instance!.OnClick_Left();
        Assert.Equal("MAX", item.priceText.Text);
        Assert.True(item.blockImage.ActiveSelf);
        // No price is set for a maxed card, so the field stays at 0.
        Assert.Equal(0, item.price);
        Assert.Equal(label, item.levelText.Text);
        g.Frames(31);
        Assert.True(item.blockImage.ActiveSelf);
        Assert.Equal("LVL 1", Item(TypeSystem.Ticket).levelText.Text);
    }

    /// <summary>
    /// The flash lasts 20 frames. The first would end 8 frames after the second purchase, so a hand
    /// still up after 19 shows that the second purchase restarted the time.
    /// </summary>
    [Fact]
    public void Two_purchases_within_the_flash_keep_the_hand_up_until_a_third_of_a_second_after_the_second()
    {
        var prefs = new PreferenceStore(new MemoryLog());
        // Enough for both purchases, which cost at most 124 and 148.
        prefs.SetInt("Coin", 10_000);
        var g = AtArea2(prefs);
        var item = Item(TypeSystem.Ticket);
        Buy(item);
        g.Frames(12);
        Assert.True(item.handAnim.ActiveSelf);
        Buy(item);
        Assert.Equal(2, g.Prefs.GetInt("Ticket"));
        g.Frames(19);
        Assert.True(item.handAnim.ActiveSelf);
        g.Frames(1);
        Assert.False(item.handAnim.ActiveSelf);
    }

    [Fact]
    public void Hiding_the_panel_ends_a_hand_flash_and_the_cover_still_follows_the_balance_after_it_returns()
    {
        var prefs = new PreferenceStore(new MemoryLog());
        prefs.SetInt("Coin", 10_000);
        var g = AtArea2(prefs);
        var park = ParkController.Instance!;
        var item = Item(TypeSystem.Offline);
        g.Frames(1);
        Assert.True(item.notificationImage.ActiveSelf);
        Buy(item);
        // Five frames are well inside the flash, so the hand is still up when the panel hides.
        g.Frames(5);
        park.OnClick_Right(); // back to area 1: the panel hides
        Assert.False(item.GameObject.ActiveInHierarchy);
        // Checked without stepping a frame: hiding itself must lower the hand, since a timer on a
        // hidden card cannot be relied on to do it.
        Assert.False(item.handAnim.ActiveSelf);

        // The balance changes while the card is hidden, so the cover can be right after the return
        // only if the periodic refresh runs again.
        DataManager.Instance!.Coin = 0;
        g.Frames(60);
        park.OnClick_Left();
        g.Frames(30);
        Assert.False(item.handAnim.ActiveSelf);
        Assert.True(item.blockImage.ActiveSelf);
        Assert.False(item.notificationImage.ActiveSelf);
        // A second change, now upwards, shows that the refresh keeps repeating rather than running
        // once on return.
        DataManager.Instance.Coin = 10_000;
        g.Frames(30);
        Assert.True(item.notificationImage.ActiveSelf);
    }

    [Fact]
    public void A_newcar_purchase_raises_the_level_and_the_price()
    {
        var prefs = new PreferenceStore(new MemoryLog());
        prefs.SetInt("Coin", 10_000);
        var g = AtArea2(prefs);
        var item = Item(TypeSystem.Newcar);
        Buy(item);
        Assert.Equal(1, g.Prefs.GetInt("Newcar"));
        Assert.Equal(1, item.UpgradeSystemLevel());
        // 2000 * 1.44 = 2880 up to 2000 * 1.48 = 2960, the Newcar band for stored level 1.
        Assert.InRange(item.Price, 2880, 2960);
        Assert.Equal("LVL 2", item.levelText.Text);
    }

    [Fact]
    public void Items_are_found_by_type_in_array_order_and_none_when_missing()
    {
        var g = AtArea2();
        var refs = ReferenceManager.Instance!;
        Assert.Equal(new[] { TypeSystem.Ticket, TypeSystem.Newcar, TypeSystem.Offline }, refs.upgrade_ItemUI.Select(i => i.typeSystem));
        var holder = g.Scene.CreateObject("Extra");
        // The extra card has no labels or images assigned, so its holder is switched off before
        // the component is added.
        holder.SetActive(false);
        var extra = holder.AddComponent<Upgrade_ItemUI>();
        extra.typeSystem = TypeSystem.Ticket;
        var original = refs.upgrade_ItemUI;
        // Two Ticket cards are now in the array and the extra one comes first, so it must win.
        // Offline is left out, so its lookup gives null; the position in the array does not decide
        // the type.
        refs.upgrade_ItemUI = new[] { original[1], extra, original[0] };
        Assert.Same(extra, refs.GetUpgrade_ItemUI(TypeSystem.Ticket));
        Assert.Null(refs.GetUpgrade_ItemUI(TypeSystem.Offline));
    }

    [Fact]
    public void The_dump_lists_type_stored_level_and_price()
    {
        var g = AtArea2();
        // Only the store changes, with no UpdatePrice after it: the dump must read the level
        // afresh, while the price is the one the card already holds.
        g.Prefs.SetInt("Ticket", 3);
        var item = Item(TypeSystem.Ticket);
        var fields = new Dictionary<string, object?>();
        item.DescribeForDump(fields);
        Assert.Equal(TypeSystem.Ticket, fields["typeSystem"]);
        Assert.Equal(3, fields["level"]);
        Assert.Equal(item.price, fields["price"]);
    }
}
