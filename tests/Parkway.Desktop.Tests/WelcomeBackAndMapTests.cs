using System.Text.Json;
using Parkway.Desktop.Tests.Support;
using static Parkway.Desktop.Tests.Support.WindowPlay;

namespace Parkway.Desktop.Tests;

/// <summary>
/// The Welcome back panel after an hour away and the city map, in the real program with real X
/// mouse events, read back through the scene dump. Window points are those of the 540 x 960 window.
/// </summary>
[Collection("RealWindow")]
[Trait("Category", "Window")]
public class WelcomeBackAndMapTests(WindowTestEnvironment environment)
{
    private const int StartCoins = 100;

    private static string Text(List<JsonElement> lines, string path) => Line(lines, path).GetProperty("text").GetString()!;

    /// <summary>A player last seen an hour ago, at Offline level 2, with three cars parked in the first area.</summary>
    private static void BackAfterAnHour(TempDir dir)
    {
        Directory.CreateDirectory(dir["data"]);
        long hourAgo = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 3600;
        File.WriteAllText(dir["data/prefs.json"],
            $"{{ \"Coin\": {StartCoins}, \"Offline\": 2, \"TutorialStepIndex\": 5, \"LastSeen\": {hourAgo} }}");
        var cars = string.Join(",", new[] { (2, 9.5), (3, 9.5), (5, 9.5) }.Select(c =>
            FormattableString.Invariant($"{{\"_pos\":{{\"x\":{c.Item1},\"y\":0,\"z\":{c.Item2}}},\"_rot\":{{\"x\":0,\"y\":0,\"z\":0}},\"carLevel\":0}}")));
        File.WriteAllText(dir["data/ListDataSaw.json"], $"{{\"listDataCarParked\":[{cars}]}}");
    }

    [SkippableFact]
    public void After_an_hour_away_the_panel_shows_the_earnings_and_a_real_click_on_collect_credits_them_once()
    {
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        using var dir = new TempDir();
        BackAfterAnHour(dir);

        // Three cars at 10 coins an hour each; the clock ticks a little while the game loads.
        var shown = Play(dir, _ => { });
        var welcome = Line(shown, "Managers/WelcomeBack");
        Assert.Equal(30, welcome.GetProperty("owed").GetInt32());
        Assert.InRange(welcome.GetProperty("awaySeconds").GetInt64(), 3600, 3660);
        Assert.True(Line(shown, "Canvas/WelcomeBackUI/Card").GetProperty("active").GetBoolean());
        Assert.Equal("$30", Text(shown, "Canvas/WelcomeBackUI/Card/AmountPill/AmountText"));
        Assert.Equal("You were away 1 h", Text(shown, "Canvas/WelcomeBackUI/Card/AwayText"));
        Assert.Equal("COLLECT", Text(shown, "Canvas/WelcomeBackUI/Card/CollectButton/Caption"));
        Assert.Equal(StartCoins, Line(shown, "Managers/DataManager").GetProperty("Coin").GetInt32());

        // The quit kept the offer, and the few seconds of that run add nothing: collect it now.
        var collected = Play(dir, w =>
        {
            Click(w, 270, 615); // CollectButton
            // Each coin is credited as it lands on the counter.
            WaitUntil(() => SavedInt(dir["data"], "Coin") == StartCoins + 30, 10, "the offline earnings credited");
            Thread.Sleep(1000); // the panel closes as the burst ends, 0.6 s after its last coin set off
        });
        Assert.Equal(StartCoins + 30, Line(collected, "Managers/DataManager").GetProperty("Coin").GetInt32());
        Assert.Equal(30, Line(collected, "Managers/WelcomeBack").GetProperty("paid").GetInt32());
        Assert.False(Line(collected, "Canvas/WelcomeBackUI").GetProperty("active").GetBoolean());

        // A start right after pays nothing more.
        var again = Play(dir, _ => { });
        Assert.False(Line(again, "Canvas/WelcomeBackUI").GetProperty("active").GetBoolean());
        Assert.Equal(StartCoins + 30, Line(again, "Managers/DataManager").GetProperty("Coin").GetInt32());
        using var prefs = JsonDocument.Parse(File.ReadAllText(dir["data/prefs.json"]));
        Assert.False(prefs.RootElement.TryGetProperty("OfflinePending", out _));
    }

    [SkippableFact]
    public void A_real_click_on_the_map_button_then_on_area_28_shows_Park_28()
    {
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        using var dir = new TempDir();
        var lines = Play(dir, w =>
        {
            Click(w, 462, 150); // ButtonMap
            Click(w, 115, 300, settleMs: 1500); // MapArea 28, top left of the map; the camera glides for a second
        });
        Assert.Equal("Park 28", Text(lines, "Canvas/InGameUI/ParkLabel/ParkText"));
        Assert.False(Line(lines, "Managers/CityMap").GetProperty("open").GetBoolean());
        var cam = Line(lines, "CameraRig").GetProperty("cameraPosition");
        Assert.Equal(-29f, cam[0].GetSingle(), 3);
        Assert.Equal(97.5f, cam[2].GetSingle(), 3);
        var tile = Line(lines, "Canvas/InGameUI/CityMapUI/Card/Streets/MapArea 28").GetProperty("rect");
        Assert.InRange(115f, tile[0].GetSingle(), tile[0].GetSingle() + tile[2].GetSingle());
        Assert.InRange(300f, tile[1].GetSingle(), tile[1].GetSingle() + tile[3].GetSingle());
    }
}
