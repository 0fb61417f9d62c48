/*
 * Checks where the arrow buttons stand by comparing rectangles in canvas units. World things such
 * as slots, door roads and stairs are projected through the main camera, while labels and buttons
 * already have canvas rectangles. AssertArrowsClear gathers these through PlayOnScreen and tests
 * each visible arrow against them, the window and the other arrows. It measures with the camera as
 * it stands at that moment, so the tests run enough frames for the glide to end before calling it.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using Parkway.Game.World;

namespace Parkway.Game.Tests.World;

/// <summary>The arrow buttons stand beside the area they move from, never over what is played.</summary>
public class ArrowPlacementTests
{
    private static readonly string[] Covered =
    {
        "Canvas/InGameUI/ParkLabel", "Canvas/CoinPanel", "Canvas/InGameUI/ButtonMap", "Canvas/MainMenuUI/SettingsButton",
        "Canvas/InGameUI/UpgradeSystemUI",
    };

    /// <summary>
    /// Strict comparisons, so rectangles that only touch do not overlap: one ending at 10 and
    /// another starting at 10 are clear of each other.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>
    /// Projects all eight corners of the box and returns the upright rectangle around them. Under a
    /// tilted view this can be larger than the box's outline, which makes the check stricter. When
    /// min equals max it gives an empty rectangle at that point, used below to find slot centres.
    /// </summary>
    private static UIRect Projected(GameFixture g, Vector3 min, Vector3 max)
    {
        var cam = g.Scene.MainCamera!;
        var canvas = g.Scene.Canvas!;
        // Starting from the opposite extremes lets the first corner set all four bounds.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var x in new[] { min.X, max.X })
            foreach (var y in new[] { min.Y, max.Y })
                foreach (var z in new[] { min.Z, max.Z })
                {
                    var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
                    // The camera answers in screen pixels, but the arrows' rectangles are in
                    // canvas units, so the two must be brought together before comparing.
                    var c = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
                    x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y); x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y);
                }
        return new UIRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>What an arrow must not cover in the area on screen, each with a name for the failure message.</summary>
    private static List<(string What, UIRect Rect)> PlayOnScreen(GameFixture g, ParkingArea area)
    {
        var found = new List<(string, UIRect)>();
        // Positions are rounded so that small float errors do not make a slot miss its own key in
        // the lookup below.
        var cells = area.listPark.Select(p => (MathF.Round(p.Transform.Position.X), MathF.Round(p.Transform.Position.Z))).ToHashSet();
        var carTop = new Vector3(0.5f, 0.8f, 0.5f); // a parked car's roof over the slot
        foreach (var park in area.listPark)
        {
            var p = park.Transform.Position;
            // Covers the slot half a unit each way and up to 0.8 high, so an arrow may not hide a
            // car parked there either.
            found.Add(($"slot {p}", Projected(g, p - new Vector3(0.5f, 0, 0.5f), p + carTop)));
            if (!park.isDoor) continue;
            foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var q = p + d;
                // A side taken by another slot of the area is not road. A corner door with two
                // open sides adds both.
                if (cells.Contains((MathF.Round(q.X), MathF.Round(q.Z)))) continue;
                found.Add(($"the road in front of door {p}", Projected(g, q - new Vector3(0.5f, 0, 0.5f), q + carTop)));
            }
        }
        var site = area.Transform.Find("StairSite");
        // An area without a StairSite simply adds no stair rectangles.
        if (site is not null)
        {
            var parts = new List<MeshRenderer>();
            site.GameObject.GetComponentsInChildren(parts);
            foreach (var r in parts.Where(r => r.GameObject.ActiveInHierarchy))
            {
                var half = r.MeshScale * r.Transform.LossyScale * 0.5f;
                // A part with half sides 1 and 0.2 is treated as 1 by 1, so a quarter turn cannot
                // carry it outside the box that is checked.
                half = new Vector3(MathF.Max(half.X, half.Z), half.Y, MathF.Max(half.X, half.Z)); // turned or not
                found.Add(($"stair part {r.GameObject.Name}", Projected(g, r.Transform.Position - half, r.Transform.Position + half)));
            }
        }
        foreach (var path in Covered)
        {
            var go = g.Find(path);
            // A panel or button that is switched off takes up no room, so it is left out.
            if (go.ActiveSelf) found.Add((go.Name, go.GetComponent<RectTransform>()!.VisibleRect));
        }
        return found;
    }

    private static void AssertArrowsClear(GameFixture g, int areaIndex, string where)
    {
        var park = ParkController.Instance!;
        var area = park.listParkingArea[areaIndex];
        var play = PlayOnScreen(g, area);
        var window = g.Scene.Canvas!.Rect;
        // Arrows that are switched off in this area are not checked.
        var shown = park.arrowArray.Where(a => a.ActiveSelf).Select(a => (a.Name, Rect: a.GetComponent<RectTransform>()!.VisibleRect)).ToList();
        // Without this, an area showing no arrow at all would pass, as the loops below would have
        // nothing to test.
        Assert.NotEmpty(shown);
        foreach (var (name, r) in shown)
        {
            // Touching the window's edge is allowed; crossing it is not.
            Assert.True(r.X >= window.X && r.Y >= window.Y && r.X + r.W <= window.X + window.W && r.Y + r.H <= window.Y + window.H,
                $"{where}, Park {areaIndex + 1}: {name} {r} leaves the window {window}");
            foreach (var (what, p) in play)
                Assert.False(Overlap(r, p), $"{where}, Park {areaIndex + 1}: {name} {r} covers {what} {p}");
            foreach (var (other, o) in shown)
                if (other != name) Assert.False(Overlap(r, o), $"{where}, Park {areaIndex + 1}: {name} covers {other}");
        }
        // Each stands on its own side of the area.
        var slots = area.listPark.Select(p => Projected(g, p.Transform.Position, p.Transform.Position).Center).ToList();
        // The middle of the slots' extent, not their average, so a crowded side does not pull it
        // over: for X values 0, 0, 0 and 4 it is 2, where the average is 1.
        var mid = new Vector2((slots.Min(s => s.X) + slots.Max(s => s.X)) / 2, (slots.Min(s => s.Y) + slots.Max(s => s.Y)) / 2);
        foreach (var (name, r) in shown)
        {
            var c = r.Center;
            // Canvas Y grows upwards, so the down arrow needs the smaller Y. The last arm takes
            // any name but the three above.
            bool onSide = name switch
            {
                "ArrowLeft" => c.X < mid.X,
                "ArrowRight" => c.X > mid.X,
                "ArrowDown" => c.Y < mid.Y,
                _ => c.Y > mid.Y,
            };
            Assert.True(onSide, $"{where}, Park {areaIndex + 1}: {name} at {c} is not on its side of the area's middle {mid}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(480, 1000)]
    [InlineData(900, 600)]
    public void In_every_area_the_arrows_stand_inside_the_window_clear_of_slots_doors_stairs_and_labels(int width, int height)
    {
        var g = new GameFixture(width: width, height: height);
        g.StartPlay();
        var park = ParkController.Instance!;
        // Areas lie four to a row, and the integer division gives the row: area 7 is column 3, row
        // 1. One play visits all of them, so each placement follows on from the previous area.
        for (int n = 0; n < 28; n++)
        {
            park.MoveTo(new Vector2(n % 4, n / 4));
            g.Frames(62); // the glide takes a second
            AssertArrowsClear(g, n, $"{width} x {height}");
        }
    }

    /// <summary>
    /// Area numbers count from 1 here, so 5 is column 0, row 1. The new sizes switch between tall
    /// and wide windows or change the scale.
    /// </summary>
    [Theory]
    [InlineData(1, 540, 960, 900, 600)]
    [InlineData(1, 900, 600, 480, 1000)]
    [InlineData(5, 480, 1000, 540, 960)]
    [InlineData(5, 540, 960, 1080, 1400)]
    public void After_a_resize_the_arrows_are_placed_again(int areaNumber, int width, int height, int newWidth, int newHeight)
    {
        var g = new GameFixture(width: width, height: height);
        g.StartPlay();
        ParkController.Instance!.MoveTo(new Vector2((areaNumber - 1) % 4, (areaNumber - 1) / 4));
        g.Frames(62);
        // Both sides change before the next frame runs, so the layout does not see a half-resized
        // window.
        g.Runtime.Screen.Width = newWidth;
        g.Runtime.Screen.Height = newHeight;
        g.Frames(3);
        AssertArrowsClear(g, areaNumber - 1, $"{width} x {height} resized to {newWidth} x {newHeight}");
    }

    [Fact]
    public void During_the_glide_the_arrows_already_stand_where_the_view_settles()
    {
        var g = new GameFixture();
        g.StartPlay();
        var park = ParkController.Instance!;
        park.OnClick_Left();
        // Two frames into a glide of about sixty, the camera has hardly moved, but the arrows must
        // already have their final places.
        g.Frames(2);
        // Unlike the other checks, this takes all the arrows, shown or not, so the two lists match
        // index by index.
        var during = park.arrowArray.Select(a => a.GetComponent<RectTransform>()!.VisibleRect.Center).ToList();
        g.Frames(60);
        var after = park.arrowArray.Select(a => a.GetComponent<RectTransform>()!.VisibleRect.Center).ToList();
        // Half a canvas unit of tolerance absorbs rounding while still catching an arrow that
        // follows the camera.
        for (int i = 0; i < 4; i++)
            Assert.True(Vector2.Distance(during[i], after[i]) < 0.5f, $"{park.arrowArray[i].Name} moved from {during[i]} to {after[i]} as the camera arrived");
    }
}
