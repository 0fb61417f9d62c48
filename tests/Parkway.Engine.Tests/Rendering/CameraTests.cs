/*
 * Checks that a camera's projection to the screen, the rays back from it and the ground it reports
 * as seen agree with one another. Cam builds a scene with one camera 10 up and 10 back, pitched 45
 * degrees so that it looks at the origin. The tests then compare screen points with places on the
 * plane y = 0, in perspective and orthographic mode.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.Tests.Core;

namespace Parkway.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera Cam(bool ortho)
    {
        // The scene callback assigns this, so Start has to run the callback before it returns.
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
        // The size is set after the scene has started and still has to count: the middle of 540 by
        // 960 is the (270, 480) expected below.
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
            // Solves Origin.Y + t * Direction.Y = 0, which is where the ray meets the ground.
            float t = -ray.Origin.Y / ray.Direction.Y;
            Assert.True(Vector3.Distance(p, ray.GetPoint(t)) < 1e-3f);
        }
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        var cam = Cam(false);
        // The point lies (0, 10, -10) from the camera, which looks along (0, -0.707, 0.707), so it
        // is about 14.1 behind.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 20, -20)).Z < 0);
    }

    /// <summary>
    /// The zoom row sets both the field of view and the orthographic size, because the test runs
    /// each row in both projections.
    /// </summary>
    public static TheoryData<string, Action<Camera>> Moves => new()
    {
        { "moved", c => c.Transform.Position += new Vector3(3, 0, 2) },
        { "turned", c => c.Transform.EulerAngles = new Vector3(60, 10, 0) },
        { "the window resized", c => c.Runtime.Screen.Width = 900 },
        { "zoomed", c => { c.FieldOfView = 40f; c.OrthographicSize = 9f; } },
        { "its near plane moved", c => c.NearClip = 2f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_seen_ground_holds_the_corners_of_the_screen_on_the_ground_and_follows_every_change_of_the_view(string change, Action<Camera> act)
    {
        foreach (bool ortho in new[] { false, true })
        {
            var cam = Cam(ortho);
            // Reading before the change lets a remembered answer go stale, which the comparison
            // after the change would reveal.
            _ = cam.SeenGround;
            act(cam);
            var seen = cam.SeenGround;
            Assert.Equal(cam.GroundAt(0f, Camera.SeenMargin), seen);
            foreach (var corner in new[] { Vector2.Zero, new Vector2(cam.PixelWidth, 0), new Vector2(0, cam.PixelHeight), new Vector2(cam.PixelWidth, cam.PixelHeight) })
            {
                var ray = cam.ScreenPointToRay(corner);
                // A level or rising ray does not come down to the ground, and the division below
                // would give a point behind the camera or none at all.
                if (ray.Direction.Y >= 0f) continue;
                var g = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
                // Inside by the margin: what lies beyond it is off the screen.
                Assert.True(seen.Touches(g, -Camera.SeenMargin + 1e-3f), $"{change}, ortho {ortho}: corner {g} beyond {seen}");
            }
        }
    }
}
