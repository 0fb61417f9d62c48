using System.Globalization;
using System.Text.Json;
using Parkway.Desktop.Tests.Support;
using static Parkway.Desktop.Tests.Support.WindowPlay;

namespace Parkway.Desktop.Tests;

/// <summary>
/// The first area's stair lock bought with real clicks, then a real drag that sends a car up the
/// stair, in two runs over one data folder. Window points are those of the fixed 540 x 960 framing.
/// </summary>
[Collection("RealWindow")]
[Trait("Category", "Window")]
public class StairAndLockTests(WindowTestEnvironment environment)
{
    private const string StairKey = "LockSystem1000";

    private static int Coins(List<JsonElement> lines) => Line(lines, "Managers/DataManager").GetProperty("Coin").GetInt32();

    [SkippableFact]
    public void Real_clicks_buy_the_stair_and_a_real_drag_sends_a_car_up_it()
    {
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["data"]);
        File.WriteAllText(dir["data/prefs.json"], "{ \"Coin\": 500 }");

        var bought = Play(dir, w =>
        {
            Click(w, 415, 345); // the crate in front of the stair, top right of the first area
            Click(w, 175, 521); // ButtonYes
            WaitUntil(() => SavedInt(dir["data"], StairKey) == 1, 10, "the stair bought");
        });
        Assert.Equal(300, Coins(bought));
        using (var prefs = JsonDocument.Parse(File.ReadAllText(dir["data/prefs.json"])))
            Assert.Equal(1, prefs.RootElement.GetProperty(StairKey).GetInt32());
        Assert.False(Line(bought, "Managers/UnlockController").GetProperty("open").GetBoolean());
        Assert.True(Line(bought, "World/Areas/Area 1/StairSite/ParkingStair").GetProperty("active").GetBoolean());
        Assert.False(Line(bought, "World/Areas/Area 1/StairSite/LockParkingStair").GetProperty("active").GetBoolean());

        var ridden = Play(dir, w =>
        {
            // From the bottom-right door, one slot right, then up the right-hand column to the stair.
            Xdotool.Run("mousemove", "--window", w, "405", "681");
            Thread.Sleep(100);
            Xdotool.Run("mousedown", "1");
            foreach (var (x, y) in new[] { (405, 681), (450, 681), (445, 638), (441, 597), (436, 559), (432, 523), (428, 488), (424, 455), (420, 424), (417, 394), (413, 366) })
            {
                Xdotool.Run("mousemove", "--window", w, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(80);
            }
            Thread.Sleep(200);
            Xdotool.Run("mouseup", "1");
            // A car rides the stair up to its free floor, parks there and pays as it lands.
            WaitUntil(() => SavedCars(dir["data"]).Any(c => MathF.Abs(c.X - 8f) < 0.01f && c.Y > 1f), 30, "a car parked up the stair");
            WaitUntil(() => SavedInt(dir["data"], "Coin") > 300, 10, "the stair car's pay");
            Thread.Sleep(2500); // then the doors close floor by floor, half a second each, and only then is the floor taken
        });
        Assert.True(Line(ridden, "World/Areas/Area 1/StairSite/ParkingStair").GetProperty("active").GetBoolean());
        var parked = ridden.Where(l => l.TryGetProperty("parkType", out var t) && t.GetString() == "Parked").ToList();
        Assert.Contains(parked, l =>
        {
            var p = l.GetProperty("position");
            return MathF.Abs(p[0].GetSingle() - 8f) < 0.01f && MathF.Abs(p[2].GetSingle() - 10.5f) < 0.01f && p[1].GetSingle() > 1f;
        });
        Assert.Contains(ridden, l => l.GetProperty("path").GetString()!.EndsWith("/StairSlot3", StringComparison.Ordinal)
            && !l.GetProperty("free").GetBoolean());
        Assert.True(Coins(ridden) > 300, "the stair car has paid");
    }
}
