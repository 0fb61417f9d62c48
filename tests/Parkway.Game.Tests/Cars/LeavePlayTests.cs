using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Cars;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.World;
using Xunit.Abstractions;

namespace Parkway.Game.Tests.Cars;

public class LeavePlayTests(ITestOutputHelper output)
{
    /// <summary>The corners of a car's body (0.8 wide, 0.8 high, 1.6 long) where it stands.</summary>
    private static IEnumerable<Vector3> BodyCorners(Transform t)
    {
        foreach (var x in new[] { -0.4f, 0.4f })
            foreach (var y in new[] { 0f, 0.8f })
                foreach (var z in new[] { -0.8f, 0.8f })
                    yield return t.Position + t.Right * x + Vector3.UnitY * y + t.Forward * z;
    }

    [Theory]
    [InlineData(0, 540, 960)]    // the first area, the default window
    [InlineData(9, 540, 960)]    // Park 10: second column, odd row reached from above
    [InlineData(15, 540, 960)]   // Park 16: the far column
    [InlineData(26, 540, 960)]   // Park 27: the top row
    [InlineData(3, 1280, 720)]   // a wide window: the view reaches further to the sides
    [InlineData(18, 450, 1000)]  // a tall window: the wider field of view
    public void A_road_car_leaves_play_only_once_its_body_is_out_of_the_view(int area, int width, int height)
    {
        var g = new GameFixture(seed: 3, width: width, height: height);
        var park = ParkController.Instance!;
        int x = area % 4, y = area / 4;
        park.mapVector = new Vector2(x, y);
        park.premapVector = new Vector2(x, y % 2 == 0 ? y - 1 : y + 1);
        g.Frames(61);
        var cam = g.Scene.MainCamera!;
        var cars = PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.Car).listObject;
        var wasOn = new HashSet<GameObject>();
        int offs = 0;
        var onScreen = new List<string>();
        for (int f = 0; f < 60 * 60; f++)
        {
            g.Frames(1);
            foreach (var c in cars)
            {
                if (c.ActiveSelf) { wasOn.Add(c); continue; }
                if (!wasOn.Remove(c) || c.GetComponent<CarParked>()!.parkType != ParkType.Empty) continue;
                offs++;
                foreach (var corner in BodyCorners(c.Transform))
                {
                    var s = cam.WorldToScreenPoint(corner);
                    if (s.Z > 0 && s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height)
                    {
                        onScreen.Add($"frame {f}: car at {c.Transform.Position} left play with a corner at pixel ({s.X:0}, {s.Y:0})");
                        break;
                    }
                }
            }
        }
        output.WriteLine($"{offs} cars left play, {onScreen.Count} of them on screen");
        Assert.True(offs > 20, $"only {offs} cars left play");
        Assert.True(onScreen.Count == 0, string.Join("\n", onScreen.Take(10)));
    }

    [Theory]
    [InlineData(4f, 7.5f, true)]      // the point the camera frames
    [InlineData(4f, -20f, true)]      // below the near edge: traffic on its way into view stays
    [InlineData(40f, 7.5f, false)]    // far to the side
    [InlineData(4f, 60f, false)]      // beyond the far edge
    public void Only_cars_wholly_beyond_the_sides_or_the_far_edge_count_as_out_of_view(float px, float pz, bool stays)
    {
        var g = new GameFixture();
        g.Frames(120); // the camera has settled on the first area
        Assert.Equal(!stays, RoadCarDisabler.IsBeyondView(g.Scene.MainCamera!, new Vector3(px, 0.4f, pz), 2f));
    }
}
