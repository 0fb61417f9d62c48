using System.Numerics;
using Parkway.Game.SceneData;
using Parkway.Game.Tests.Cars;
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
}
