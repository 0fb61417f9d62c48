using System.Numerics;
using Parkway.Game.Core;
using Parkway.Game.SceneData;
using Parkway.Game.Parking;
using Parkway.Game.Tests.Cars;
using Parkway.Game.Tests.Parking;
using Parkway.Game.World;

namespace Parkway.Game.Tests.World;

public class TicketBarrierTests
{
    private static (RoadLab lab, TicketBarrier barrier) Lab()
    {
        var lab = new RoadLab(new[] { "." });
        var go = lab.Scene.CreateObject("Barrier");
        lab.Scene.CreateObject("Boom", go.Transform);
        var b = go.AddComponent<TicketBarrier>();
        b.layerCar = Layers.Mask(Layers.Car);
        return (lab, b);
    }

    [Fact]
    public void A_car_seen_once_lifts_the_boom_which_drops_two_seconds_later()
    {
        var (lab, barrier) = Lab();
        var car = lab.Block(0, 0);
        lab.Frames(1); // starts sensing, sees the car, starts opening
        lab.Scene.DestroyImmediate(car);
        lab.Frames(6);
        Assert.Equal(90f, barrier.BoomAngle, 3);
        lab.Frames(114);
        Assert.Equal(90f, barrier.BoomAngle, 3);  // held for two seconds after the detection
        lab.Frames(1);
        lab.Frames(15);
        Assert.InRange(barrier.BoomAngle, 1f, 89f);  // closing
        lab.Frames(15);
        Assert.Equal(0f, barrier.BoomAngle, 3);
    }

    [Fact]
    public void The_boom_stays_up_while_a_car_stays_and_the_far_probe_sees_it_too()
    {
        var (lab, barrier) = Lab();
        var car = lab.Block(0, 3); // only the probe three units along +z sees it
        lab.Frames(600);
        Assert.Equal(90f, barrier.BoomAngle, 3);
        lab.Scene.DestroyImmediate(car);
        lab.Frames(60 * 4);
        Assert.Equal(0f, barrier.BoomAngle, 3);
    }

    [Fact]
    public void A_car_seen_during_the_closing_turn_lifts_the_boom_again()
    {
        var (lab, barrier) = Lab();
        var car = lab.Block(0, 0);
        lab.Frames(1);
        lab.Scene.DestroyImmediate(car);
        lab.Frames(121 + 10);
        Assert.InRange(barrier.BoomAngle, 1f, 89f);
        lab.Block(0, 0);
        lab.Frames(8);
        Assert.Equal(90f, barrier.BoomAngle, 3);
    }

    [Fact]
    public void The_first_area_barrier_is_on_screen_stays_down_while_traffic_passes_and_lifts_for_a_car_sent_in()
    {
        var g = new GameFixture();
        g.Frames(60 * 3); // the play has started and the camera frames the first area
        var barrier = g.Scene.FindObjectsOfType<TicketBarrier>().Single();
        var cam = g.Scene.MainCamera!;
        var parts = new List<Parkway.Engine.Rendering.MeshRenderer>();
        barrier.GameObject.GetComponentsInChildren(parts);
        Assert.NotEmpty(parts);
        foreach (var r in parts)
        {
            var s = cam.WorldToScreenPoint(r.Transform.Position);
            Assert.InRange(s.X, 0f, 540f);
            Assert.InRange(s.Y, 0f, 960f);
        }
        int down = 0;
        for (int f = 0; f < 60 * 20; f++)
        {
            g.Frames(1);
            if (barrier.BoomAngle < 1f) down++;
        }
        Assert.True(down == 60 * 20, $"the boom was up in {60 * 20 - down} of {60 * 20} frames with only road cars passing");

        var d = barrier.Transform.Position;
        // A path deep enough into the lot that the parked car stands beyond the barrier's far probe.
        new Finger(g).Draw(Enumerable.Range(0, 6).Select(i => d + i * Vector3.UnitZ).ToArray());
        var path = Assert.Single(TouchController.Instance!.listCarPath);
        float highest = 0f;
        CarParked? parked = null;
        for (int f = 0; f < 60 * 30 && parked is null; f++)
        {
            g.Frames(1);
            highest = MathF.Max(highest, barrier.BoomAngle);
            parked = g.Scene.FindObjectsOfType<CarParked>().FirstOrDefault(c => c.parkType == ParkType.Parked && c.carPath == path);
        }
        Assert.NotNull(parked);
        Assert.Equal(90f, highest, 3);
        g.Frames(60 * 3);
        Assert.Equal(0f, barrier.BoomAngle, 3); // down again once the car has gone in
    }

    /// <summary>A car of the real template put down parked at a slot of the first area, as a restored car is.</summary>
    private static CarParked ParkedAt(GameFixture g, Vector3 at)
    {
        var go = g.Scene.Instantiate(new CarTemplate(new CarModels()).Prefab);
        var car = go.GetComponent<CarParked>()!;
        car.SetParked(at, Vector3.Zero, 0);
        return car;
    }

    // The barrier's slot is the door (8, 2); its far probe lands three slots in, on (8, 5).
    [Theory]
    [InlineData("none", 0, false)]
    [InlineData("restored at the door", 2, false)]
    [InlineData("restored at the far probe", 5, false)]
    [InlineData("parked along a path ending at the far probe", 5, true)]
    public void A_parked_car_never_holds_the_boom_up(string _, int slotRow, bool sentIn)
    {
        var g = new GameFixture();
        g.Frames(60 * 3);
        var barrier = g.Scene.FindObjectsOfType<TicketBarrier>().Single();
        if (sentIn)
        {
            ParkedAt(g, Finger.Slot(8, slotRow + 2)); // the car ahead, two long, stops the new one on the probe
            new Finger(g).Draw(Enumerable.Range(2, slotRow - 1).Select(r => Finger.Slot(8, r)).ToArray());
            var path = Assert.Single(TouchController.Instance!.listCarPath);
            bool parked = false;
            for (int f = 0; f < 60 * 30 && !parked; f++)
            {
                g.Frames(1);
                parked = g.Scene.FindObjectsOfType<CarParked>().Any(c => c.parkType == ParkType.Parked && c.carPath == path);
            }
            Assert.True(parked, "the car sent in never parked");
            var car = g.Scene.FindObjectsOfType<CarParked>().Single(c => c.carPath == path);
            Assert.True(MathF.Abs(Finger.Slot(8, slotRow).Z - car.Transform.Position.Z) < 0.1f, $"the car stands at {car.Transform.Position}, not on the probe");
        }
        else if (slotRow > 0)
        {
            ParkedAt(g, Finger.Slot(8, slotRow));
        }
        g.Frames(60 * 4); // long enough for a boom lifted before the car stood still to come down
        int up = 0;
        for (int f = 0; f < 60 * 5; f++)
        {
            g.Frames(1);
            if (barrier.BoomAngle >= 1f) up++;
        }
        Assert.True(up == 0, $"the boom was up in {up} of {60 * 5} frames with the car standing still");
    }
}
