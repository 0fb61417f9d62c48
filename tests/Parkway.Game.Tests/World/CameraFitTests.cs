using System.Numerics;
using Parkway.Game.World;

namespace Parkway.Game.Tests.World;

/// <summary>The camera fitted to windows of any shape, and fitted again whenever the window's size changes.</summary>
public class CameraFitTests
{
    /// <summary>The ground corners of an area's slots (each slot one unit square around its centre).</summary>
    private static Vector3[] Corners(ParkingArea area)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in area.listPark)
        {
            var c = p.Transform.Position;
            minX = MathF.Min(minX, c.X - 0.5f);
            maxX = MathF.Max(maxX, c.X + 0.5f);
            minZ = MathF.Min(minZ, c.Z - 0.5f);
            maxZ = MathF.Max(maxZ, c.Z + 0.5f);
        }
        return [new(minX, 0, minZ), new(maxX, 0, minZ), new(minX, 0, maxZ), new(maxX, 0, maxZ)];
    }

    [Theory]
    [InlineData(540, 960)]   // portrait
    [InlineData(800, 800)]   // square
    [InlineData(1280, 720)]  // landscape
    [InlineData(500, 1000)]  // tall portrait, in the band with the wider field of view
    public void Every_area_the_arrows_reach_is_in_full_view(int width, int height)
    {
        var g = new GameFixture(width: width, height: height);
        g.StartPlay();
        var park = ParkController.Instance!;
        var cam = g.Scene.MainCamera!;
        foreach (var (x, y) in new[] { (0, 0), (1, 0), (3, 2), (2, 6) })
        {
            park.mapVector = new Vector2(x, y);
            park.UpdatePark();
            g.Frames(61);
            var area = park.listParkingArea[x + 4 * y];
            foreach (var corner in Corners(area))
            {
                var s = cam.WorldToScreenPoint(corner);
                Assert.True(s.Z > 0 && s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height,
                    $"Park {x + 4 * y + 1} at {width}x{height}: corner {corner} is drawn at ({s.X:0.0}, {s.Y:0.0})");
            }
        }
    }

    public static TheoryData<(int W, int H, float Fov, bool Lowered)[]> Resizes => new()
    {
        // Into the tall band and on within it: lowered once, however often it is fitted.
        new[] { (540, 960, 60f, false), (500, 1000, 68f, true), (490, 1000, 68f, true), (480, 1000, 68f, true) },
        // Out again to square and landscape: raised back; and in again.
        new[] { (500, 1000, 68f, true), (800, 800, 60f, false), (1280, 720, 60f, false), (500, 1000, 68f, true), (540, 960, 60f, false) },
        // From the tall band to narrower than it: framed as a window opened that narrow, not with the band's field.
        new[] { (500, 1000, 68f, true), (400, 1000, 60f, false), (300, 1000, 60f, false), (480, 1000, 68f, true) },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void A_change_of_window_size_fits_the_camera_again_without_lowering_the_top_twice((int W, int H, float Fov, bool Lowered)[] sizes)
    {
        var g = new GameFixture();
        var ctl = CameraController.Instance!;
        var cam = g.Scene.MainCamera!;
        var start = ctl.topUI.Select(t => t.AnchoredPosition.Y).ToArray();
        Assert.NotEmpty(start);
        foreach (var (w, h, fov, lowered) in sizes)
        {
            g.Runtime.Screen.Width = w;
            g.Runtime.Screen.Height = h;
            g.Frames(1);
            Assert.Equal(fov, cam.FieldOfView);
            Assert.Equal(lowered ? 15f : 12.5f, cam.OrthographicSize);
            Assert.Equal(start.Select(y => lowered ? y - CameraController.TopLowering : y), ctl.topUI.Select(t => t.AnchoredPosition.Y));
            // Fitting again at the same size changes nothing.
            ctl.SetCorrectCamera();
            Assert.Equal(start.Select(y => lowered ? y - CameraController.TopLowering : y), ctl.topUI.Select(t => t.AnchoredPosition.Y));
        }
    }
}
