using System.Numerics;
using Parkway.Game.Core;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.SceneData;

namespace Parkway.Game.Tests.Parking;

public class NudgeTests
{
    private static (GameFixture g, Finger f) Started()
    {
        var g = new GameFixture();
        g.StartPlay();
        Parkway.Game.Cars.CarController.Instance!.HideAllCar();
        return (g, new Finger(g));
    }

    /// <summary>A car put straight into its slot, parked, facing +z unless turned.</summary>
    private static CarParked ParkedAt(GameFixture g, Vector3 at, float yaw = 0f)
    {
        var go = PoolManager.Instance!.GetObject(PoolManager.NameObject.Car)!;
        go.SetActive(true);
        var car = go.GetComponent<CarParked>()!;
        car.SetParked(at, new Vector3(0, yaw, 0), 0);
        return car;
    }

    private static void Swipe(Finger f, Vector3 from, Vector3 delta)
    {
        f.Press(from);
        f.Drag(from + delta);
        f.Release(from + delta);
    }

    private static void Blocker(GameFixture g, Vector3 at)
    {
        var go = g.Scene.CreateObject("Blocker");
        go.Layer = Layers.CarStatic;
        go.Transform.Position = at;
        Shapes.Collider(go, new Vector3(0, 0.1f, 0), new Vector3(1, 0.1f, 1.5f));
    }

    [Theory]
    [InlineData(5.8f, 1.5f)]   // free probes at 1.1, 1.6 and 2.1 ahead, blocked at 2.6: a slide of 1.5
    [InlineData(5.5f, 1f)]     // the same probes, but the car's end lies 1.25 ahead: the slide stops short of it
    [InlineData(3.5f, 0f)]     // a car right in front: no slide
    public void A_swipe_along_the_car_slides_it_over_the_free_slots_ahead(float blockerZ, float slide)
    {
        var (g, f) = Started();
        var start = Finger.Slot(5, 3); // z 2.5
        var car = ParkedAt(g, start);
        Blocker(g, start with { Z = blockerZ });
        f.Press(start);
        f.Drag(start + new Vector3(0, 0, 1.3f)); // more than a unit on the ground, along +z
        f.Release(start + new Vector3(0, 0, 1.3f));
        var move = car.GetComponent<CarMove>()!;
        Assert.Equal(slide > 0f, move.isMoving);
        g.Frames(30);
        Assert.False(move.isMoving);
        Assert.Equal(start.Z + slide, car.Transform.Position.Z, 3);
        Assert.Equal(start.Z + slide, car.curPosition.Z, 3);
        Assert.Null(TouchController.Instance!.curCarPath); // a press on a parked car starts no path
    }

    [Fact]
    public void A_swipe_across_the_car_is_refused_and_ends_the_gesture()
    {
        var (g, f) = Started();
        var start = Finger.Slot(5, 3);
        var car = ParkedAt(g, start);
        f.Press(start);
        f.Drag(start + new Vector3(1.5f, 0, 0));
        Assert.Null(TouchController.Instance!.curCarMove);
        f.Drag(start + new Vector3(0, 0, 1.5f)); // too late: one swipe per press
        f.Release(start + new Vector3(0, 0, 1.5f));
        g.Frames(30);
        Assert.Equal(start, car.Transform.Position);
    }

    [Fact]
    public void A_short_swipe_moves_nothing_and_the_same_press_can_still_swipe()
    {
        var (g, f) = Started();
        var start = Finger.Slot(5, 3);
        var car = ParkedAt(g, start);
        f.Press(start);
        f.Drag(start + new Vector3(0, 0, 0.6f));
        Assert.NotNull(TouchController.Instance!.curCarMove);
        Assert.Equal(start, car.Transform.Position);
        f.Drag(start + new Vector3(0, 0, 1.2f));
        f.Release(start + new Vector3(0, 0, 1.2f));
        g.Frames(120);
        Assert.True(car.Transform.Position.Z > start.Z + 1f);
    }

    /// <summary>
    /// Cars parked along, across and diagonal to the lane of a slide. The first area's slots run from x 1 to 8
    /// and z 1.5 to 10.5, so with nothing in the way a car at z 4.5 slides up to z 10.
    /// </summary>
    [Theory]
    [InlineData(5f, 4.5f, 0f, 0f, 1f, "", 5f, 10f)]
    [InlineData(5f, 4.5f, 0f, 0f, 1f, "6 7.5 90; 5 9.5 0", 5f, 6f)]   // across the lane: its end covers half of it
    [InlineData(5f, 4.5f, 0f, 0f, 1f, "7 7.5 90", 5f, 10f)]           // across the next column only
    [InlineData(5f, 4.5f, 0f, 0f, 1f, "5 8.5 0", 5f, 6.5f)]           // along, ahead in the lane
    [InlineData(5f, 4.5f, 0f, 0f, 1f, "4 6.5 0; 6 6.5 0", 5f, 10f)]   // along, side by side with the lane
    [InlineData(5f, 4.5f, 0f, 0f, 1f, "6 7.5 20", 5f, 5.5f)]          // diagonal: one corner reaches into the lane
    [InlineData(5f, 4.5f, 0f, 0f, -1f, "6 2.5 90", 5f, 4f)]           // backwards toward a car across the lane
    [InlineData(3f, 6.5f, 90f, 1f, 0f, "6.5 7.5 0", 5f, 6.5f)]        // a car turned across the area, slid along x
    [InlineData(6.5f, 1.5f, 90f, 1f, 0f, "8 2.5 0", 6.5f, 1.5f)]      // its nose already touching the end of a car across the lane
    [InlineData(5f, 4.5f, 0f, 0f, 1f, "6 6 90", 5f, 4.5f)]            // the same, along z
    [InlineData(5f, 6.5f, 180f, 0f, -1f, "", 5f, 2f)]                // facing down the area, slid forwards
    [InlineData(6f, 6.5f, -90f, -1f, 0f, "", 1.5f, 6.5f)]            // facing left
    [InlineData(6f, 6.5f, 270f, 1f, 0f, "", 7.5f, 6.5f)]             // facing left, slid backwards
    public void A_slide_stops_at_any_car_whose_footprint_meets_its_lane(
        float x, float z, float yaw, float dx, float dz, string others, float endX, float endZ)
    {
        var (g, f) = Started();
        var start = new Vector3(x, 0, z);
        var car = ParkedAt(g, start, yaw);
        foreach (var o in others.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var v = o.Trim().Split(' ').Select(float.Parse).ToArray();
            ParkedAt(g, new Vector3(v[0], 0, v[1]), v[2]);
        }
        Swipe(f, start, new Vector3(dx, 0, dz) * 1.3f);
        g.Frames(150);
        Assert.False(car.carMove!.isMoving);
        Assert.Equal(endX, car.Transform.Position.X, 3);
        Assert.Equal(endZ, car.Transform.Position.Z, 3);
    }

    public static TheoryData<string, float[], float[], float> Rolls => new()
    {
        // name, path as (x, z) pairs, a parked car ahead (x, z, or none), where the car stands after its roll
        { "free slots ahead: it stays", new[] { 4f, 1.5f, 4f, 2.5f, 4f, 3.5f }, Array.Empty<float>(), 3.5f },
        { "half a slot to a car: it closes the gap", new[] { 4f, 1.5f, 4f, 2.5f, 4f, 3.5f }, new[] { 4f, 6f }, 4f },
        { "half a slot to the lot's edge: it closes the gap", new[] { 4f, 1.5f, 4f, 2.5f, 4f, 3.5f, 4f, 4.5f, 4f, 5.5f, 4f, 6.5f, 4f, 7.5f, 4f, 8.5f, 4f, 9.5f }, Array.Empty<float>(), 10f },
        { "the gap would end on a door: it stays", new[] { 1f, 8.5f, 1f, 7.5f, 1f, 6.5f, 1f, 5.5f }, new[] { 1f, 3f }, 5.5f },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_freshly_parked_car_rolls_only_to_close_a_gap_shorter_than_a_slot_and_never_onto_a_door(string name, float[] path, float[] ahead, float endZ)
    {
        var g = new GameFixture();
        g.StartPlay();
        var f = new Finger(g);
        if (ahead.Length == 2) ParkedAt(g, new Vector3(ahead[0], 0, ahead[1]));
        var slots = Enumerable.Range(0, path.Length / 2).Select(i => new Vector3(path[2 * i], 0, path[2 * i + 1])).ToArray();
        f.Draw(slots);
        CarParked? car = null;
        for (int frame = 0; frame < 60 * 60 && car is null; frame++)
        {
            g.Frames(1);
            car = g.Scene.FindObjectsOfType<CarParked>().FirstOrDefault(c => c.parkType == ParkType.Parked && c.carPath is not null);
        }
        Assert.True(car is not null, name + ": no car parked");
        g.Frames(60 * 5);
        Assert.False(car!.carMove!.isMoving, name);
        Assert.Equal(slots[^1].X, car.Transform.Position.X, 3);
        Assert.Equal(endZ, car.Transform.Position.Z, 3);
        if (name.StartsWith("free"))
        {
            // It stays where the path ended, and a swipe still moves it on.
            Swipe(f, car.Transform.Position, new Vector3(0, 0, -3f));
            Assert.True(car.carMove.isMoving);
            g.Frames(150);
            Assert.Equal(2f, car.Transform.Position.Z, 3); // down to the door row
        }
    }

    [Fact]
    public void A_slide_does_not_end_where_a_rolling_car_is_going()
    {
        var (g, f) = Started();
        var rolling = ParkedAt(g, new Vector3(4, 0, 3.5f));
        var swiped = ParkedAt(g, new Vector3(2, 0, 9.5f), 90f);
        ParkedAt(g, new Vector3(6, 0, 9.5f), 90f); // ends the swiped car's lane at x 5
        rolling.carMove!.CarMoving(rolling.Transform.Forward, 8f); // up its column to z 10, ten seconds at this pace
        g.Frames(60);
        Swipe(f, swiped.Transform.Position, new Vector3(1.3f, 0, 0)); // across that column, past where it is now
        g.Frames(60 * 12);
        Assert.Equal(10f, rolling.Transform.Position.Z, 3);
        Assert.Equal(2.5f, swiped.Transform.Position.X, 3); // stopped short of the rolling car's end
        Assert.False(Footprint.Overlap(rolling.Transform, swiped.Transform));
        Assert.DoesNotContain(g.Scene.AllObjects(), o => o.Name == "SlideReservation" && o.ActiveSelf);
    }

    [Fact]
    public void A_slide_does_not_cross_the_lane_of_a_rolling_car()
    {
        var (g, f) = Started();
        var rolling = ParkedAt(g, new Vector3(4, 0, 3.5f));
        var swiped = ParkedAt(g, new Vector3(2, 0, 7.5f), 90f);
        ParkedAt(g, new Vector3(7, 0, 7.5f), 90f); // ends the swiped car's lane at x 6, beyond the rolling car's column
        rolling.carMove!.CarMoving(rolling.Transform.Forward, 8f); // up its column to z 10, still far below z 7.5
        g.Frames(30);
        Swipe(f, swiped.Transform.Position, new Vector3(1.3f, 0, 0));
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            g.Frames(1);
            Assert.False(Footprint.Overlap(rolling.Transform, swiped.Transform), $"frame {frame}: {rolling.Transform.Position} and {swiped.Transform.Position}");
        }
        Assert.Equal(10f, rolling.Transform.Position.Z, 3);
        Assert.Equal(2.5f, swiped.Transform.Position.X, 3); // stopped short of the rolling car's lane
    }
}
