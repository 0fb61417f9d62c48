using System.Numerics;
using Parkway.Engine.UI;
using Parkway.Game.Core;
using Parkway.Game.World;

namespace Parkway.Game.Tests.World;

public class NavigationTests
{
    private static (GameFixture g, ParkController park) Started()
    {
        var g = new GameFixture();
        g.StartPlay();
        return (g, ParkController.Instance!);
    }

    private static string Visible(ParkController p) =>
        string.Concat(p.arrowArray.Select(a => a.ActiveSelf ? a.Name[5] : '-'));

    [Theory]
    [InlineData(0, 0, "Park 1", false, "L--U", 4f, 7.5f)]
    [InlineData(3, 6, "Park 28", true, "-RD-", -29f, 97.5f)]
    [InlineData(1, 3, "Park 14", true, "LRDU", -7f, 52.5f)]
    [InlineData(3, 0, "Park 4", true, "-R-U", -29f, 7.5f)]
    public void Update_park_sets_label_upgrade_panel_arrows_and_camera_target(int x, int y, string label, bool upgrades, string arrows, float cx, float cz)
    {
        var (g, park) = Started();
        park.mapVector = new Vector2(x, y);
        park.UpdatePark();
        Assert.Equal(label, park.parkText.Text);
        Assert.Equal(upgrades, UIManager.Instance!.upgradeSystemUI.ActiveSelf);
        Assert.Equal(arrows, Visible(park));
        var target = CameraController.Instance!.cameraPosition;
        Assert.Equal(new Vector3(cx, 0f, cz), target);
        g.Frames(59);
        if (target != new Vector3(4f, 0f, 7.5f)) Assert.NotEqual(target, CameraController.Instance.cameraMain.Transform.Position);
        g.Frames(1);
        Assert.Equal(target, CameraController.Instance.cameraMain.Transform.Position);
    }

    [Fact]
    public void Arrow_presses_copy_the_position_then_clamp_and_glide_again()
    {
        var (g, park) = Started();
        park.OnClick_Left();
        Assert.Equal(new Vector2(1, 0), park.mapVector);
        Assert.Equal(new Vector2(0, 0), park.premapVector);
        park.OnClick_Up();
        park.OnClick_Up();
        park.mapVector = new Vector2(1, 6);
        park.OnClick_Up();
        Assert.Equal(park.mapVector, park.premapVector);
        Assert.Equal(new Vector2(1, 6), park.mapVector);
        Assert.Equal(1, g.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void A_new_glide_replaces_the_running_one_and_starts_from_where_the_camera_is()
    {
        var (g, park) = Started();
        var rig = CameraController.Instance!.cameraMain.Transform;
        park.OnClick_Left();
        g.Frames(30);
        var midway = rig.Position;
        park.OnClick_Right();
        g.Frames(1);
        Assert.True(Vector3.Distance(midway, rig.Position) < 0.5f);
        g.Frames(59);
        Assert.Equal(new Vector3(4f, 0f, 7.5f), rig.Position);
    }

    [Theory]
    [InlineData(14, 25, 60f, 12.5f, false)]               // 0.56
    [InlineData(9, 20, 60f, 12.5f, false)]                // 0.45 as a float lies below the 64-bit 0.45
    [InlineData(4500001, 10000000, 68f, 15f, true)]       // 0.4500001
    [InlineData(4, 5, 60f, 12.5f, false)]
    [InlineData(3, 10, 60f, 12.5f, false)]                // below every band: the field the scene was built with, not the last one set
    public void Camera_fits_the_aspect_ratio_bands(int width, int height, float fov, float ortho, bool lowered)
    {
        var g = new GameFixture();
        var cam = g.Scene.MainCamera!;
        cam.FieldOfView = 50f;
        var ctl = CameraController.Instance!;
        var before = ctl.topUI.Select(t => t.AnchoredPosition.Y).ToArray();
        g.Runtime.Screen.Width = width;
        g.Runtime.Screen.Height = height;
        ctl.SetCorrectCamera();
        Assert.Equal(fov, cam.FieldOfView);
        Assert.Equal(ortho, cam.OrthographicSize);
        var after = ctl.topUI.Select(t => t.AnchoredPosition.Y).ToArray();
        Assert.Equal(lowered ? before.Select(y => y - 50f) : before, after);
    }

    [Fact]
    public void Tall_screen_with_no_top_elements_keeps_the_orthographic_size()
    {
        var g = new GameFixture(width: 500, height: 1000);
        var ctl = CameraController.Instance!;
        ctl.topUI = Array.Empty<RectTransform>();
        ctl.SetCorrectCamera();
        Assert.Equal(68f, g.Scene.MainCamera!.FieldOfView);
        Assert.Equal(12.5f, g.Scene.MainCamera.OrthographicSize);
    }

    [Fact]
    public void Every_grid_cell_holds_a_numbered_area()
    {
        var (_, park) = Started();
        Assert.Equal(28, park.listParkingArea.Count);
        for (int i = 0; i < 28; i++)
        {
            var area = park.listParkingArea[i];
            Assert.Equal(i, area.myNumber);
            Assert.NotEmpty(area.listPark);
            Assert.Contains(area.listPark, p => p.isDoor);
            int x = i % 4, y = i / 4;
            var center = park.GetPositionMapVector(x, y);
            Assert.Equal(center, area.Transform.Position);
            Assert.All(area.listPark, p => Assert.Same(area, p.parkingArea));
        }
    }
    [Theory]
    [InlineData(540, 960)]
    [InlineData(450, 1000)]
    [InlineData(720, 1280)]
    public void A_press_anywhere_on_a_door_of_the_area_in_view_starts_a_path_never_an_arrow(int width, int height)
    {
        var g = new GameFixture(width: width, height: height);
        g.StartPlay();
        Parkway.Game.Cars.CarController.Instance!.HideAllCar();
        var park = ParkController.Instance!;
        var touch = Parkway.Game.Parking.TouchController.Instance!;
        var finger = new Parkway.Game.Tests.Parking.Finger(g);
        var missed = new List<string>();
        for (int n = 0; n < park.listParkingArea.Count; n++)
        {
            park.mapVector = new Vector2(n % 4, n / 4);
            park.UpdatePark();
            g.Frames(61); // the camera has arrived
            foreach (var door in park.listParkingArea[n].listPark.Where(p => p.isDoor))
                foreach (var (dx, dz) in new[] { (0f, 0f), (-0.25f, -0.25f), (0.25f, -0.25f), (-0.25f, 0.25f), (0.25f, 0.25f) })
                {
                    var at = door.Transform.Position + new Vector3(dx, 0, dz);
                    finger.Press(at);
                    finger.Drag(at);
                    bool started = touch.curCarPath?.listPark.FirstOrDefault() == door;
                    finger.Release(at);
                    if (started && park.CurrentAreaIndex == n) continue;
                    missed.Add($"Park {n + 1} door {door.myID} at {at} (screen {finger.ScreenOf(at)})");
                    park.mapVector = new Vector2(n % 4, n / 4); // an arrow took the press: come back
                    park.UpdatePark();
                    g.Frames(61);
                }
        }
        Assert.True(missed.Count == 0, string.Join("\n", missed));
    }
}
