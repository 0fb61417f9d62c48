using System.Text.Json;
using Parkway.Engine;
using Parkway.Game.Economy;
using Parkway.Game.Parking;

namespace Parkway.Game.Tests.Economy;

/// <summary>The earnings of an absence in the real scene, with a set wall clock and saved parked cars.</summary>
public sealed class WelcomeBackTests : IDisposable
{
    private const long Now = Runtime.DefaultWallClockSeconds;
    private const long Minute = 60, Hour = 3600, Day = 24 * Hour;
    private const int StartCoins = 100;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parkway-offline-" + Guid.NewGuid().ToString("N"));
    private readonly SetWallClock _clock = new(Now);

    public WelcomeBackTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Slots of the first area, clear of each other and of its doors.</summary>
    private static readonly (float X, float Z)[] Slots = { (2, 9.5f), (3, 9.5f), (5, 9.5f), (6, 9.5f), (2, 6.5f) };

    private void SaveCars(int count)
    {
        var cars = Slots.Take(count).Select(s => new { _pos = new { x = s.X, y = 0f, z = s.Z }, _rot = new { x = 0f, y = 0f, z = 0f }, carLevel = 0 });
        File.WriteAllText(Path.Combine(_dir, "ListDataSaw.json"), JsonSerializer.Serialize(new { listDataCarParked = cars }));
    }

    private static PreferenceStore Prefs(long? lastSeen, int offlineLevel = 0)
    {
        var prefs = new PreferenceStore(new MemoryLog());
        prefs.SetInt("Coin", StartCoins);
        prefs.SetInt("Offline", offlineLevel);
        if (lastSeen is long s) prefs.SetInt(OfflineLedger.LastSeenKey, (int)s);
        return prefs;
    }

    /// <summary>A run up to just after its first play start (the loading screen has gone).</summary>
    private GameFixture Start(PreferenceStore prefs)
    {
        var g = new GameFixture(prefs: prefs, dataDir: _dir, clock: _clock);
        g.StartPlay();
        return g;
    }

    private static WelcomeBackUI Welcome => WelcomeBackUI.Instance!;

    /// <summary>Clicks collect and steps until the panel has gone; returns the balance after every frame.</summary>
    private static List<int> Collect(GameFixture g)
    {
        g.Click(Welcome.collectButton);
        var coins = new List<int>();
        for (int f = 0; f < 300 && Welcome.IsOpen; f++)
        {
            g.Frames(1);
            coins.Add(DataManager.Instance!.Coin);
        }
        Assert.False(Welcome.IsOpen, "the panel stays after its coins have landed");
        return coins;
    }

    [Theory]
    [InlineData(10 * Minute, 0, 2, "You were away 10 min")]
    [InlineData(3 * Hour, 0, 24, "You were away 3 h")]
    [InlineData(30 * Day, 0, 24, "You were away 30 days")]
    [InlineData(10 * Minute, 5, 9, "You were away 10 min")]
    [InlineData(3 * Hour, 5, 171, "You were away 3 h")]
    [InlineData(30 * Day, 5, 684, "You were away 30 days")]
    public void Three_parked_cars_earn_by_time_away_and_level_and_the_panel_says_so(long away, int level, int amount, string awayText)
    {
        SaveCars(3);
        var g = Start(Prefs(Now - away, level));
        Assert.Equal(3, JsonManager.Instance!.listCarParked.Count);
        Assert.True(Welcome.IsOpen);
        Assert.Equal(amount, Welcome.owed);
        Assert.Equal("$" + amount, Welcome.amountText.Text);
        Assert.Equal(awayText, Welcome.awayText.Text);
        Assert.True(Welcome.collectButton.ActiveSelf);
        // Offered, not yet paid: the wallet waits for the coins to land.
        Assert.Equal(StartCoins, DataManager.Instance!.Coin);
        Assert.Equal(amount, g.Prefs.GetInt(OfflineLedger.PendingKey));
        Assert.Equal((int)Now, g.Prefs.GetInt(OfflineLedger.LastSeenKey));
    }

    public static TheoryData<string, long?, int> NothingToPay => new()
    {
        { "the clock went back an hour", Now + Hour, 3 },
        { "the clock went back a year", Now + 365 * Day, 3 },
        { "never seen before", null, 3 },
        { "a damaged value", 0, 3 },
        { "a damaged negative value", -5, 3 },
        { "away under a minute", Now - 59, 3 },
        { "no parked cars", Now - 3 * Hour, 0 },
    };

    [Theory]
    [MemberData(nameof(NothingToPay))]
    public void Nothing_is_paid_and_no_panel_shows_when(string why, long? lastSeen, int cars)
    {
        SaveCars(cars);
        var g = Start(Prefs(lastSeen, offlineLevel: 5));
        Assert.False(Welcome.IsOpen, why);
        Assert.Equal(0, Welcome.owed);
        g.Frames(120);
        Assert.Equal(StartCoins, DataManager.Instance!.Coin);
        Assert.False(g.Prefs.HasKey(OfflineLedger.PendingKey));
        // The next absence is counted from now.
        Assert.Equal((int)Now, g.Prefs.GetInt(OfflineLedger.LastSeenKey));
    }

    [Fact]
    public void Collecting_flies_the_coins_to_the_counter_crediting_each_as_it_lands_and_a_start_right_after_pays_nothing()
    {
        SaveCars(3);
        var prefs = Prefs(Now - 3 * Hour, offlineLevel: 5);
        var g = Start(prefs);
        var coins = Collect(g);
        // 171 in ten coins of 17, the last bringing 18: the counter climbs as they land, to the whole amount.
        Assert.True(coins.Distinct().Count() >= 5, string.Join(",", coins.Distinct()));
        Assert.Equal(StartCoins + 171, DataManager.Instance!.Coin);
        Assert.Equal(171, Welcome.paid);
        Assert.False(prefs.HasKey(OfflineLedger.PendingKey));

        g.Frames(60);
        g = Start(prefs);
        Assert.False(Welcome.IsOpen);
        g.Frames(120);
        Assert.Equal(StartCoins + 171, DataManager.Instance!.Coin);
    }

    [Fact]
    public void A_crash_while_the_coins_fly_leaves_on_disk_exactly_what_is_owed_and_the_next_start_offers_the_rest()
    {
        SaveCars(3);
        var file = Path.Combine(_dir, "prefs.json");
        var prefs = new PreferenceStore(file, new MemoryLog());
        foreach (var (k, v) in new[] { ("Coin", StartCoins), ("Offline", 5), (OfflineLedger.LastSeenKey, (int)(Now - 3 * Hour)) }) prefs.SetInt(k, v);
        prefs.Flush();
        var g = Start(prefs);
        g.Click(Welcome.collectButton);
        g.RunUntil(() => Welcome.paid > 0, 300, "the welcome-back payout");
        int paid = Welcome.paid;
        Assert.InRange(paid, 1, 170);

        // The process dies here: only the last frame's write is left.
        var disk = new PreferenceStore(file, new MemoryLog());
        Assert.Equal(StartCoins + paid, disk.GetInt("Coin"));
        Assert.Equal(171 - paid, disk.GetInt(OfflineLedger.PendingKey));
        Assert.Equal((int)Now, disk.GetInt(OfflineLedger.LastSeenKey));

        _clock.UtcSeconds = Now + 30; // restarted half a minute later: no new absence to pay
        g = Start(disk);
        Assert.True(Welcome.IsOpen);
        Assert.Equal(171 - paid, Welcome.owed);
        Collect(g);
        Assert.Equal(StartCoins + 171, DataManager.Instance!.Coin);
    }

    [Fact]
    public void Quitting_with_the_panel_unanswered_keeps_the_coins_for_the_next_start()
    {
        SaveCars(3);
        var prefs = Prefs(Now - 3 * Hour);
        var g = Start(prefs);
        Assert.Equal(24, Welcome.owed);
        _clock.UtcSeconds = Now + 10 * Minute;
        g.Runtime.Quit();
        Assert.Equal((int)(Now + 10 * Minute), prefs.GetInt(OfflineLedger.LastSeenKey));

        _clock.UtcSeconds = Now + 2 * Hour;
        g = Start(prefs);
        // What was offered, and the cars' earnings since the quit (110 minutes of three cars at 4 an hour).
        Assert.Equal(24 + 22, Welcome.owed);
        Collect(g);
        Assert.Equal(StartCoins + 46, DataManager.Instance!.Coin);
    }

    [Theory]
    [InlineData("a preference write")]
    [InlineData("a write of the save file")]
    [InlineData("the quit")]
    public void The_time_goes_out_with(string write)
    {
        SaveCars(1);
        var prefs = Prefs(Now - 20 * Minute);
        var g = Start(prefs);
        _clock.UtcSeconds = Now + 500;
        switch (write)
        {
            case "a preference write": prefs.SetInt("Ticket", 1); break;
            case "a write of the save file": JsonManager.Instance!.SaveData(); break;
            default: g.Runtime.Quit(); break;
        }
        if (!g.Runtime.HasQuit) g.Frames(1);
        Assert.Equal((int)(Now + 500), prefs.GetInt(OfflineLedger.LastSeenKey));
    }

    [Fact]
    public void The_stored_time_stays_until_the_absence_is_counted_so_a_crash_while_loading_loses_nothing()
    {
        SaveCars(2);
        var prefs = Prefs(Now - 3 * Hour);
        var g = new GameFixture(prefs: prefs, dataDir: _dir, clock: _clock);
        // The wallet writes its balance in the first frame; the play starts at the end of the first second.
        g.Frames(30);
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Equal((int)(Now - 3 * Hour), prefs.GetInt(OfflineLedger.LastSeenKey));
        g.Frames(91);
        Assert.Equal(16, Welcome.owed);
    }

    [Fact]
    public void Only_the_first_play_start_of_a_run_pays_and_a_reset_leaves_no_time_behind()
    {
        SaveCars(3);
        var prefs = Prefs(Now - 3 * Hour);
        var g = Start(prefs);
        Collect(g);
        Assert.Equal(StartCoins + 24, DataManager.Instance!.Coin);

        // Continue on the completion panel starts another play in this run, hours later.
        _clock.UtcSeconds = Now + 5 * Hour;
        Parkway.Game.Core.UIManager.Instance!.OnClick_Continue();
        g.Frames(130);
        Assert.False(Welcome.IsOpen);
        Assert.Equal(StartCoins + 24, DataManager.Instance!.Coin);

        // D empties the store and reloads: the old scene writes no time into the empty store, and
        // the new run, with no time to count from and no cars, offers nothing.
        g.Runtime.Input.PressKey(Engine.Key.D);
        g.Frames(1);
        Parkway.Game.Core.GameManager.Instance!.OnClick_ResetYes();
        g.Frames(9);
        Assert.False(prefs.HasKey(OfflineLedger.LastSeenKey));
        g.Frames(120);
        Assert.False(Welcome.IsOpen);
        Assert.Equal((int)(Now + 5 * Hour), prefs.GetInt(OfflineLedger.LastSeenKey));
    }

    [Fact]
    public void While_the_panel_shows_a_drag_on_the_lot_behind_it_draws_no_path()
    {
        SaveCars(3);
        var g = Start(Prefs(Now - Hour));
        Assert.True(Welcome.IsOpen);
        new Parking.Finger(g).Draw(Parking.Finger.Slot(5, 2), Parking.Finger.Slot(5, 3), Parking.Finger.Slot(5, 4));
        Assert.Empty(TouchController.Instance!.listCarPath);
    }
}
