using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.Tests.Core;

namespace Parkway.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera Cam(bool ortho)
    {
        Camera cam = null!;
        var rt = TestScene.Start(s =>
        {
            var go = s.CreateObject("Cam");
            go.Transform.Position = new Vector3(0, 10, -10);
            go.Transform.EulerAngles = new Vector3(45, 0, 0);
            cam = go.AddComponent<Camera>();
            cam.Orthographic = ortho;
            cam.OrthographicSize = 6f;
        });
        rt.Screen.Width = 540;
        rt.Screen.Height = 960;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_to_screen_and_back_agree_with_top_left_origin(bool ortho)
    {
        var cam = Cam(ortho);
        var centre = cam.WorldToScreenPoint(Vector3.Zero); // the camera looks straight at the origin
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.True(centre.Z > 0);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        Assert.True(right.X > 270f); // +x is on the right of the screen
        var far = cam.WorldToScreenPoint(new Vector3(0, 0, 3));
        Assert.True(far.Y < 480f);   // farther along +z is higher up the screen
        foreach (var p in new[] { new Vector3(2, 0, 1), new Vector3(-3, 0, -1.5f) })
        {
            var s = cam.WorldToScreenPoint(p);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            float t = -ray.Origin.Y / ray.Direction.Y;
            Assert.True(Vector3.Distance(p, ray.GetPoint(t)) < 1e-3f);
        }
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        var cam = Cam(false);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 20, -20)).Z < 0);
    }
}
