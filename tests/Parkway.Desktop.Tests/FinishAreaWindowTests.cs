using System.Globalization;
using System.Text.Json;
using Parkway.Desktop.Tests.Support;

namespace Parkway.Desktop.Tests;

/// <summary>
/// The loop that makes an area finishable, in the real window with real X mouse events: a car stays where its
/// path ends, a held press tows it, a sealed save is done at start, and a restart opens where the player was.
/// </summary>
[Collection("RealWindow")]
[Trait("Category", "Window")]
public class FinishAreaWindowTests(WindowTestEnvironment environment)
{
    private static void Move(string w, int x, int y) =>
        Xdotool.Run("mousemove", "--window", w, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    private static List<JsonElement> Parked(List<JsonElement> lines) =>
        lines.Where(l => l.TryGetProperty("parkType", out var t) && t.GetString() == "Parked").ToList();

    private static int SavedCars(TempDir dir) => WindowPlay.SavedCars(dir["data"]).Count;

    [SkippableFact]
    public void A_path_up_a_free_column_leaves_its_car_where_it_ends_and_a_press_held_on_that_car_tows_it()
    {
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        using var dir = new TempDir();
        var lines = WindowPlay.Play(dir, w =>
        {
            Move(w, 270, 681); // the bottom door at world (4, 1.5)
            Thread.Sleep(100);
            Xdotool.Run("mousedown", "1");
            foreach (var y in new[] { 670, 650, 628, 607, 586, 565, 559 })
            {
                Move(w, 270, y);
                Thread.Sleep(60);
            }
            Thread.Sleep(200);
            Xdotool.Run("mouseup", "1");
            WindowPlay.WaitUntil(() => SavedCars(dir) == 1, 30, "a car parked on the path");
        });
        // The car stands on the path's last slot, world (4, 4.5): free slots ahead no longer roll it on.
        var car = Assert.Single(Parked(lines));
        var p = car.GetProperty("position");
        Assert.Equal(4f, p[0].GetSingle(), 2);
        Assert.Equal(4.5f, p[2].GetSingle(), 2);
        Assert.Equal(1, SavedCars(dir));

        // Next run: the car is back; a press held on it for a second tows it away.
        var after = WindowPlay.Play(dir, w =>
        {
            Move(w, 270, 559);
            Thread.Sleep(100);
            Xdotool.Run("mousedown", "1");
            Thread.Sleep(1200);
            Xdotool.Run("mouseup", "1");
            // The save loses the car as the tow begins; the car itself is gone when its lift ends.
            WindowPlay.WaitUntil(() => SavedCars(dir) == 0, 10, "the towed car out of the save");
            Thread.Sleep(1000);
        });
        Assert.Empty(Parked(after));
        Assert.Equal(0, SavedCars(dir));
    }

    [SkippableFact]
    public void A_save_with_only_sealed_bays_left_shows_the_completion_panel_at_start()
    {
        Skip.If(environment.NoWindow is not null, environment.NoWindow);
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["data"]);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "sealed-area1.json"), dir["data/ListDataSaw.json"]);
        // The check runs as the loading screen closes, in the frame the game says it is ready.
        var lines = WindowPlay.Play(dir, _ => { });
        Assert.True(WindowPlay.Line(lines, "Canvas/CompleteUI").GetProperty("active").GetBoolean());
        Assert.True(WindowPlay.Line(lines, "World/Areas/Area 1").GetProperty("done").GetBoolean());
    }

    [SkippableFact]
    public void A_restart_after_moving_one_area_left_opens_on_park_2()
    {
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        using var dir = new TempDir();
        WindowPlay.Play(dir, w =>
        {
            Xdotool.Run("key", "--window", w, "u"); // the left arrow's key
            WindowPlay.WaitUntil(() => WindowPlay.SavedInt(dir["data"], "LastArea") == 1, 10, "Park 2 remembered");
        });
        var lines = WindowPlay.Play(dir, _ => { });
        Assert.Equal("Park 2", WindowPlay.Line(lines, "Canvas/InGameUI/ParkLabel/ParkText").GetProperty("text").GetString());
        var cam = WindowPlay.Line(lines, "CameraRig").GetProperty("cameraPosition");
        Assert.Equal(-7f, cam[0].GetSingle(), 2);
    }
}
