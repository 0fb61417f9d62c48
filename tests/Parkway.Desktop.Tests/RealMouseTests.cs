using System.Diagnostics;
using System.Text.Json;
using Parkway.Desktop.Tests.Support;

namespace Parkway.Desktop.Tests;

/// <summary>
/// The real program driven by real X mouse events (xdotool), then read back through its scene dump.
/// Needs an X display and xdotool; skipped without them. Window points come from the game's fixed
/// 540 x 960 framing of the first area.
/// </summary>
[Collection("RealWindow")] // one game window at a time on the display
[Trait("Category", "Window")]
public class RealMouseTests(WindowTestEnvironment environment)
{
    private static (int ExitCode, string Out) Xdo(params string[] args) => Xdotool.Run(args);

    /// <summary>A click held across a few frames as a finger would, or a quick one that begins and ends within a frame.</summary>
    private static void Click(string window, int x, int y, bool quick = false)
    {
        Xdo("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(150);
        if (quick)
        {
            Xdo("click", "1");
        }
        else
        {
            Xdo("mousedown", "1");
            Thread.Sleep(120);
            Xdo("mouseup", "1");
        }
        Thread.Sleep(1500); // the camera glides for a second
    }

    private static JsonElement Line(List<JsonElement> lines, string path) => lines.Single(l => l.GetProperty("path").GetString() == path);

    [SkippableTheory]
    [InlineData(1, false, "Park 2", -7f, 7.5f)]
    [InlineData(1, true, "Park 2", -7f, 7.5f)]
    [InlineData(2, false, "Park 7", -18f, 22.5f)]
    [InlineData(2, true, "Park 7", -18f, 22.5f)]
    public void Arrow_clicks_move_the_view_between_areas(int round, bool quick, string label, float x, float z)
    {
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        using var dir = new TempDir();
        var lines = WindowPlay.Play(dir, w =>
        {
            Click(w, 54, 458, quick); // Park 1's ArrowLeft
            if (round == 2)
            {
                Click(w, 64, 444, quick); // Park 2's ArrowLeft
                Click(w, 222, 192, quick); // Park 3's ArrowUp
            }
        });
        var cam = Line(lines, "CameraRig").GetProperty("cameraPosition");
        Assert.Equal(x, cam[0].GetSingle(), 3);
        Assert.Equal(z, cam[2].GetSingle(), 3);
        Assert.Equal(label, Line(lines, "Canvas/InGameUI/ParkLabel/ParkText").GetProperty("text").GetString());
    }

    [SkippableFact]
    public void A_drag_from_a_door_across_three_slots_parks_a_car_there()
    {
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        using var dir = new TempDir();
        var lines = WindowPlay.Play(dir, w =>
        {
            Xdo("mousemove", "--window", w, "270", "681"); // the bottom door at pixel (5, 2)
            Thread.Sleep(100);
            Xdo("mousedown", "1");
            foreach (var y in new[] { 681, 670, 660, 650, 638, 628, 617, 607, 597, 586, 575, 565, 559 })
            {
                Xdo("mousemove", "--window", w, "270", y.ToString());
                Thread.Sleep(60);
            }
            Thread.Sleep(200);
            Xdo("mouseup", "1");
            // The next road car over the door follows the path; the save holds it once it has parked.
            WindowPlay.WaitUntil(() => WindowPlay.SavedCars(dir["data"]).Any(c => MathF.Abs(c.X - 4f) < 0.01f), 30, "a car parked in the column of the path");
        });
        // A car has parked on the last slot of the path, world (4, 4.5) in the first area.
        var parked = lines.Where(l => l.TryGetProperty("parkType", out var t) && t.GetString() == "Parked").ToList();
        Assert.Contains(parked, l =>
        {
            var p = l.GetProperty("position");
            return MathF.Abs(p[0].GetSingle() - 4f) < 0.01f && p[2].GetSingle() >= 4.5f - 0.01f && p[2].GetSingle() <= 10.01f;
        });
        var touch = lines.Single(l => l.GetProperty("path").GetString()!.EndsWith("TouchController", StringComparison.Ordinal));
        Assert.Equal(0, touch.GetProperty("committed").GetArrayLength());
    }

    [SkippableFact]
    public void Two_rows_up_the_traffic_follows_and_a_drag_there_parks_a_car()
    {
        Skip.If(environment.NoMouse is not null, environment.NoMouse);
        using var dir = new TempDir();
        var lines = WindowPlay.Play(dir, w =>
        {
            Click(w, 294, 190, quick: true); // Park 1's ArrowUp: Park 5, the same road
            Click(w, 246, 347, quick: true); // Park 5's ArrowUp: Park 9, a new pair of rows, so traffic restarts there
            Thread.Sleep(1500);
            Xdo("mousemove", "--window", w, "225", "681"); // Park 9's bottom door, world (3, 31.5)
            Thread.Sleep(100);
            Xdo("mousedown", "1");
            foreach (var y in new[] { 670, 655, 640, 625, 610, 595, 580 })
            {
                Xdo("mousemove", "--window", w, "225", y.ToString());
                Thread.Sleep(50);
            }
            Xdo("mouseup", "1");
            WindowPlay.WaitUntil(() => WindowPlay.SavedCars(dir["data"]).Any(c => MathF.Abs(c.X - 3f) < 0.01f && c.Z > 32f), 30, "a car parked in Park 9");
        });
        Assert.Equal("Park 9", Line(lines, "Canvas/InGameUI/ParkLabel/ParkText").GetProperty("text").GetString());
        var parked = lines.Where(l => l.TryGetProperty("parkType", out var t) && t.GetString() == "Parked").ToList();
        Assert.Contains(parked, l =>
        {
            var p = l.GetProperty("position");
            return MathF.Abs(p[0].GetSingle() - 3f) < 0.01f && p[2].GetSingle() > 32f && p[2].GetSingle() < 45f;
        });
    }
}
