using System.Numerics;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.SceneData;

namespace Parkway.Game.Tests.Parking;

public class NudgeTests
{
    private static (GameFixture g, Finger f) Started()
    {
        var g = new GameFixture();
        g.Frames(121);
        Parkway.Game.Cars.CarController.Instance!.HideAllCar();
        return (g, new Finger(g));
    }

    /// <summary>A car put straight into its slot, parked, facing +z.</summary>
    private static CarParked ParkedAt(GameFixture g, Vector3 at)
    {
        var go = PoolManager.Instance!.GetObject(PoolManager.NameObject.Car)!;
        go.SetActive(true);
        var car = go.GetComponent<CarParked>()!;
        car.SetParked(at, Vector3.Zero, 0);
        return car;
    }

    private static void Blocker(GameFixture g, Vector3 at)
    {
        var go = g.Scene.CreateObject("Blocker");
        go.Layer = Layers.CarStatic;
        go.Transform.Position = at;
        Shapes.Collider(go, new Vector3(0, 0.1f, 0), new Vector3(1, 0.1f, 1.5f));
    }

    [Theory]
    [InlineData(5.5f, 1.5f)]   // free probes at 1.1, 1.6 and 2.1 ahead, blocked at 2.6: a slide of 1.5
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
}
