using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Cars;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Cars;

public class TurnTests
{
    // A side road ending in a crossing under a wall, with a road going off each way.
    private static readonly string[] TJunction =
    {
        ".##....",
        "HMMHHHH",
        "HMMHHHH",
        ".LR....",
        ".LR....",
    };

    // A bottom road running through a crossing, with a side road going up from it.
    private static readonly string[] Merge =
    {
        "..LR...",
        "..LR...",
        "HHMMHHH",
        "HHMMHHH",
    };

    private static bool Faces(Car car, Vector3 dir) => MathUtil.Approximately(dir, car.Transform.Forward);

    [Theory]
    [InlineData(1, -1f)]   // left lane turns toward -x
    [InlineData(2, 1f)]    // right lane turns toward +x
    public void Side_lane_cars_turn_their_way_at_a_road_end(int lane, float dirX)
    {
        var lab = new RoadLab(TJunction);
        var car = lab.AddCar(lane, 0);
        lab.Frames(60);
        Assert.True(Faces(car, new Vector3(dirX, 0, 0)), $"forward {car.Transform.Forward}");
        Assert.Equal(2f, car.Transform.Position.Z); // it turned on the first crossing row
        lab.Frames(120);
        Assert.Equal(RoadType.Horizontal, car.roadType);
    }

    [Theory]
    [InlineData(6, 270f, 3, RoadType.VerticalRight)]  // facing -x, meets the right lane first
    [InlineData(0, 90f, 2, RoadType.VerticalLeft)]    // facing +x, meets the left lane first
    public void A_horizontal_car_turns_up_on_the_first_middle_tile_when_the_way_up_is_open(int startX, float yaw, int laneX, RoadType lane)
    {
        var lab = new RoadLab(Merge);
        var car = lab.AddCar(startX, 1);
        car.Transform.EulerAngles = new Vector3(0, yaw, 0); // its first look went up and found grass
        lab.Frames(24 + 6 * 6);
        Assert.True(Faces(car, Vector3.UnitZ), $"forward {car.Transform.Forward}");
        Assert.Equal(laneX, car.Transform.Position.X);
        Assert.Equal(lane, car.roadType);
    }

    [Fact]
    public void A_horizontal_car_whose_way_up_is_shut_goes_on_and_is_squared_up_on_the_second_middle_tile()
    {
        var lab = new RoadLab(new[]
        {
            "..L#...",  // the way up from the first middle tile is shut
            "..LR...",
            "HHMMHHH",
            "HHMMHHH",
        });
        var car = lab.AddCar(6, 1);
        car.Transform.EulerAngles = new Vector3(0, 270, 0);
        lab.Frames(60);
        Assert.True(Faces(car, Vector3.UnitZ), $"forward {car.Transform.Forward}");
        Assert.Equal(2f, car.Transform.Position.X); // it went on to the second middle tile
    }

    [Fact]
    public void Turns_happen_only_on_middle_tiles_and_once_per_crossing()
    {
        var lab = new RoadLab(TJunction);
        var onLane = lab.AddCar(1, 1, drive: false);
        onLane.CheckRotate();
        Assert.True(Faces(onLane, Vector3.UnitZ));

        var inCrossing = lab.AddCar(1, 2, drive: false);
        inCrossing.roadType = RoadType.VerticalLeft;
        inCrossing.isRotate = true;
        inCrossing.CheckRotate();
        Assert.True(Faces(inCrossing, Vector3.UnitZ));
        inCrossing.isRotate = false;
        inCrossing.CheckRotate();
        Assert.True(Faces(inCrossing, -Vector3.UnitX));
        Assert.True(inCrossing.isRotate);
    }

    [Fact]
    public void A_side_lane_car_does_not_turn_while_the_way_ahead_is_as_open_as_the_side()
    {
        var lab = new RoadLab(new[]
        {
            ".LR....",
            "HMMHHHH",
            "HMMHHHH",
            ".LR....",
        });
        var car = lab.AddCar(1, 1, drive: false);
        car.roadType = RoadType.VerticalLeft;
        car.CheckRotate(); // both ways measure 999
        Assert.True(Faces(car, Vector3.UnitZ));
        Assert.False(car.isRotate);
    }
}
