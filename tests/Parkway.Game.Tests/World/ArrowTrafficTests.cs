using System.Numerics;
using Parkway.Game.Cars;
using Parkway.Game.Parking;
using Parkway.Game.SceneData;
using Parkway.Game.Tests.Cars;
using Parkway.Game.Tests.Parking;
using Parkway.Game.World;

namespace Parkway.Game.Tests.World;

/// <summary>Traffic follows the view: areas reached with the arrows get road cars past their doors.</summary>
public class ArrowTrafficTests
{
    /// <summary>A play started in an area, reached the way that starts the spawner.</summary>
    private static (GameFixture g, ParkController park) Started(int area = 0)
    {
        var g = new GameFixture();
        var park = ParkController.Instance!;
        int x = area % 4, y = area / 4;
        park.mapVector = new Vector2(x, y);
        park.premapVector = new Vector2(x, y % 2 == 0 ? y - 1 : y + 1);
        g.StartPlay(); // the play has started
        return (g, park);
    }

    private static void Press(ParkController park, string arrows)
    {
        foreach (char a in arrows)
        {
            switch (a)
            {
                case 'U': park.OnClick_Up(); break;
                case 'D': park.OnClick_Down(); break;
                case 'L': park.OnClick_Left(); break;
                case 'R': park.OnClick_Right(); break;
            }
        }
    }

    [Theory]
    [InlineData(0, "UU", 8, 37.5f)]        // two rows up: the next row pair
    [InlineData(0, "UUL", 9, 37.5f)]       // a sideways press right after the row change
    [InlineData(0, "LLLUU", 11, 37.5f)]    // the far column, two rows up
    [InlineData(0, "UUUUUU", 24, 97.5f)]   // the top row
    [InlineData(8, "D", 4, 7.5f)]          // down into an odd row: its road lies below
    [InlineData(19, "DDD", 7, 7.5f)]       // three rows down from the far column
    [InlineData(16, "DDDD", 0, 7.5f)]      // back to the first area
    public void Every_door_of_an_area_reached_with_the_arrows_sees_road_cars(int start, string arrows, int area, float roadZ)
    {
        var (g, park) = Started(start);
        Press(park, arrows);
        Assert.Equal(area, park.CurrentAreaIndex);
        g.Frames(60); // the camera glides there
        Assert.Equal(roadZ, CarController.Instance!.startPoints_Parent.Position.Z);
        var doors = new DoorWatch(g, area);
        for (int f = 0; f < 60 * 30; f++)
        {
            g.Frames(1);
            doors.Look();
        }
        Assert.All(doors.Passes, n => Assert.True(n >= 10, $"passes per door in 30 s: {string.Join(", ", doors.Passes)}"));
    }

    [Theory]
    [InlineData("U")]   // the odd row above shares the road
    [InlineData("L")]
    [InlineData("UD")]
    public void A_press_that_stays_on_the_same_road_restarts_nothing(string arrows)
    {
        var (g, park) = Started();
        var spawner = CarController.Instance!;
        g.Frames(120); // the first cars are on the road
        var first = spawner.ListCar[0];
        var points = spawner.startPoints_Parent.Position;
        Press(park, arrows);
        g.Frames(90);
        Assert.Same(first, spawner.ListCar[0]); // the list was not refreshed
        Assert.Equal(points, spawner.startPoints_Parent.Position);
    }

    [Theory]
    [InlineData(0, "UU")]   // the road two rows up: the cars below are still in view as traffic restarts
    [InlineData(8, "DD")]   // and back down
    [InlineData(8, "D")]    // down into an odd row
    public void Traffic_restarting_on_another_road_switches_off_no_car_in_view(int start, string arrows)
    {
        var (g, park) = Started(start);
        g.Frames(60 * 5); // the road is busy
        var cam = g.Scene.MainCamera!;
        var pool = Parkway.Game.Effects.PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == Parkway.Game.Effects.PoolManager.NameObject.Car).listObject;
        var on = pool.Where(c => c.ActiveSelf).ToHashSet();
        Press(park, arrows);
        var seen = new List<string>();
        for (int f = 0; f < 60 * 3; f++)
        {
            g.Frames(1);
            foreach (var c in pool)
            {
                if (c.ActiveSelf) { on.Add(c); continue; }
                if (!on.Remove(c) || c.GetComponent<CarParked>()!.parkType != ParkType.Empty) continue;
                foreach (var corner in new[] { -0.8f, 0.8f }.Select(z => c.Transform.Position + c.Transform.Forward * z))
                {
                    var s = cam.WorldToScreenPoint(corner);
                    if (s.Z > 0 && s.X >= 0 && s.X <= 540 && s.Y >= 0 && s.Y <= 960) { seen.Add($"frame {f}: {c.Transform.Position}"); break; }
                }
            }
        }
        Assert.True(seen.Count == 0, "switched off in view: " + string.Join("; ", seen));
    }

    [Fact]
    public void A_path_drawn_in_an_area_two_rows_up_gets_a_car()
    {
        var (g, park) = Started();
        park.OnClick_Up();
        park.OnClick_Up();
        g.Frames(70);
        var door = park.listParkingArea[8].listPark.First(p => p.isDoor && p.Transform.LocalPosition.Z == 2f);
        var d = door.Transform.Position;
        var path = new[] { d, d + Vector3.UnitZ, d + 2 * Vector3.UnitZ };
        new Finger(g).Draw(path);
        var committed = Assert.Single(TouchController.Instance!.listCarPath);
        CarParked? parked = null;
        for (int f = 0; f < 60 * 30 && parked is null; f++)
        {
            g.Frames(1);
            parked = g.Scene.FindObjectsOfType<CarParked>().FirstOrDefault(c => c.parkType == ParkType.Parked && c.carPath == committed);
        }
        Assert.NotNull(parked);
        var end = path[^1];
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(parked!.Transform.Position.X, parked.Transform.Position.Z)) < 1e-3f);
    }
    [Theory]
    [InlineData(4, "U")]     // Park 5 up into the next row pair: its traffic is already in the new view
    [InlineData(8, "D")]     // Park 9 down into the pair below
    [InlineData(12, "U")]    // Park 13 up, cars climbing the side roads towards it
    [InlineData(5, "UL")]    // a row change and a sideways press within one glide
    public void Traffic_restarting_for_a_new_view_switches_off_no_car_that_view_shows(int area, string arrows)
    {
        var (g, park) = Started(area);
        g.Frames(60 * 15); // traffic everywhere around the old view
        var cars = Parkway.Game.Effects.PoolManager.Instance!.ObjectPools
            .Single(p => p.nameObject == Parkway.Game.Effects.PoolManager.NameObject.Car).listObject;
        var cam = g.Scene.MainCamera!;
        var seen = new List<string>();
        Press(park, arrows);
        for (int frame = 0; frame < 120; frame++)
        {
            var driving = cars.Where(c => c.ActiveSelf && c.GetComponent<CarParked>()!.parkType == ParkType.Empty).ToList();
            var corners = driving.ToDictionary(c => c, c => Corners(c.Transform).Select(p => cam.WorldToScreenPoint(p)).ToArray());
            g.Frames(1);
            foreach (var c in driving)
                if (!c.ActiveSelf && corners[c].Any(s => s.Z > 0 && s.X >= 0 && s.X <= 540 && s.Y >= 0 && s.Y <= 960))
                    seen.Add($"frame {frame}: the car at {c.Transform.Position} vanished on screen");
        }
        Assert.True(seen.Count == 0, string.Join("\n", seen));
    }

    private static IEnumerable<Vector3> Corners(Parkway.Engine.Transform t)
    {
        foreach (var x in new[] { -0.4f, 0.4f })
            foreach (var y in new[] { 0f, 0.8f })
                foreach (var z in new[] { -0.8f, 0.8f })
                    yield return t.Position + t.Right * x + Vector3.UnitY * y + t.Forward * z;
    }
}
