using System.Text.Json;
using Parkway.Engine;
using Parkway.Game.Economy;
using Parkway.Game.Parking;

namespace Parkway.Game.Tests.Parking;

/// <summary>
/// A car's coins are owed from the write that lists it until its pop-ups land, so however a run
/// ends once the car is saved, the car and its coins come back together, and only once.
/// </summary>
public sealed class PayoutOwedTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("parkway-payout-").FullName;
    private string Data => Path.Combine(_dir, "data");
    private string Kept => Path.Combine(_dir, "kept");
    private static readonly string[] Files = [ParkwayGame.PreferencesFileName, JsonManager.SaveFileName];

    public void Dispose()
    {
        TestRuntimes.EndPrevious();
        Directory.Delete(_dir, recursive: true);
    }

    private static GameFixture Start(string dir)
    {
        var g = new GameFixture(prefs: new PreferenceStore(Path.Combine(dir, ParkwayGame.PreferencesFileName), new MemoryLog()), dataDir: dir);
        g.StartPlay();
        return g;
    }

    private static int SavedCars(string dir) => File.Exists(Path.Combine(dir, JsonManager.SaveFileName))
        ? JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, JsonManager.SaveFileName))).RootElement.GetProperty("listDataCarParked").GetArrayLength()
        : 0;

    private void Keep(string file) => File.Copy(Path.Combine(Data, file), Path.Combine(Kept, file), overwrite: true);

    /// <summary>
    /// How the first run ends once the car is saved: killed in that very frame; killed after the
    /// save landed but before the preferences did; or quit normally while the pop-ups still fly.
    /// </summary>
    [Theory]
    [InlineData("killed as the save lists the car")]
    [InlineData("killed before the preferences land")]
    [InlineData("quit while the pop-ups fly")]
    public void The_next_start_has_the_car_and_all_its_coins_once(string ending)
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Kept);
        var g = Start(Data);
        g.Prefs.SetInt(DataManager.CoinKey, 100);
        g.Frames(1);
        Keep(ParkwayGame.PreferencesFileName); // the preferences from before the car parked
        new Finger(g).Draw(Finger.Slot(5, 2), Finger.Slot(5, 3), Finger.Slot(5, 4));
        int frames = 0;
        while (SavedCars(Data) == 0)
        {
            Assert.True(++frames < 60 * 60, "no car was saved");
            g.Frames(1);
        }
        // The files as that frame left them.
        if (ending == "killed as the save lists the car") foreach (var f in Files) Keep(f);
        else Keep(JsonManager.SaveFileName);
        if (ending == "quit while the pop-ups fly")
        {
            g.Runtime.Quit();
            foreach (var f in Files) Keep(f);
        }
        else
        {
            g.Frames(120); // the same run, not ended: every pop-up lands
        }
        int paid = ending == "quit while the pop-ups fly" ? Paid() : DataManager.Instance!.Coin - 100;
        Assert.InRange(paid, 5 * 2, 5 * 6);

        var next = Start(Kept);
        Assert.Single(JsonManager.Instance!.listCarParked);
        Assert.Equal(100 + paid, DataManager.Instance!.Coin);
        next.Frames(60);
        next.Runtime.Quit();
        var again = Start(Kept);
        Assert.Equal(100 + paid, DataManager.Instance!.Coin);
        Assert.Equal(0, DataManager.Instance.PayoutPending);
        _ = again;
    }

    /// <summary>What a run quit before its pop-ups landed had earned: on disk as coins and coins owed.</summary>
    private int Paid()
    {
        var prefs = new PreferenceStore(Path.Combine(Kept, ParkwayGame.PreferencesFileName), new MemoryLog());
        Assert.True(prefs.GetInt(DataManager.PayoutPendingKey) > 0, "nothing was owed at the quit");
        return prefs.GetInt(DataManager.CoinKey) + prefs.GetInt(DataManager.PayoutPendingKey) - 100;
    }
}
