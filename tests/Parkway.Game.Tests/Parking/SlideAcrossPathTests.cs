using System.Numerics;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Xunit.Abstractions;

namespace Parkway.Game.Tests.Parking;

/// <summary>A slide and a committed path that cross: the car sent along the path must never drive through the slid car.</summary>
public class SlideAcrossPathTests(ITestOutputHelper output)
{
    public enum Order
    {
        SwipeAfterCommit,  // the path is committed, then a car is swiped across its route
        CommitDuringRoll,  // a car rolls slowly across the route, and the path is drawn while it is still short of it
    }

    private static readonly Vector3[] UpColumnFour =
        Enumerable.Range(0, 8).Select(i => new Vector3(4, 0, 1.5f + i)).ToArray(); // the bottom door, then up

    [Theory]
    [InlineData(Order.SwipeAfterCommit)]
    [InlineData(Order.CommitDuringRoll)]
    public void A_car_sent_along_a_path_never_meets_a_car_slid_across_it(Order order)
    {
        var g = new GameFixture(1);
        g.StartPlay(); // traffic is coming
        var f = new Finger(g);
        CarParked side;
        if (order == Order.SwipeAfterCommit)
        {
            Put(new Vector3(2, 0, 4.5f), 0f);         // stops the swiped car with its body across column 4
            side = Put(new Vector3(6.5f, 0, 4.5f), 90f);
            f.Draw(UpColumnFour);
            Assert.Equal(UpColumnFour.Length, Assert.Single(TouchController.Instance!.listCarPath).listPark.Count);
            var from = side.Transform.Position;
            f.Press(from);
            f.Drag(from - new Vector3(1.5f, 0, 0));
            f.Release(from - new Vector3(1.5f, 0, 0));
        }
        else
        {
            side = Put(new Vector3(2f, 0, 4.5f), 90f);
            side.carMove!.CarMoving(Vector3.UnitX, 8f); // the roll after parking, towards the right edge
            Assert.True(side.carMove.isMoving);
            f.Draw(UpColumnFour);
            Assert.NotEmpty(TouchController.Instance!.listCarPath);
        }

        for (int frame = 0; frame < 30 * 60; frame++)
        {
            g.Frames(1);
            var cars = g.Scene.FindObjectsOfType<CarParked>()
                .Where(c => c.parkType != ParkType.Empty && c.GameObject.ActiveInHierarchy).ToList();
            for (int i = 0; i < cars.Count; i++)
                for (int j = i + 1; j < cars.Count; j++)
                    Assert.False(Footprint.Overlap(cars[i].Transform, cars[j].Transform),
                        $"frame {frame}: {cars[i].Transform.Position} ({cars[i].parkType}) meets {cars[j].Transform.Position} ({cars[j].parkType})");
        }
        Assert.Empty(TouchController.Instance!.listCarPath); // the path's car has parked
        output.WriteLine(string.Join("; ", g.Scene.FindObjectsOfType<CarParked>()
            .Where(c => c.parkType == ParkType.Parked).Select(c => $"{c.Transform.Position} yaw {c.Transform.EulerAngles.Y:0}")));
    }

    private static CarParked Put(Vector3 at, float yaw)
    {
        var go = PoolManager.Instance!.GetObject(PoolManager.NameObject.Car)!;
        go.SetActive(true);
        var car = go.GetComponent<CarParked>()!;
        car.SetParked(at, new Vector3(0, yaw, 0), 0);
        return car;
    }
}
