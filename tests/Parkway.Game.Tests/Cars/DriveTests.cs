using System.Numerics;
using Parkway.Game.Cars;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Cars;

public class DriveTests
{
    private static readonly string[] Lane = { "L", "L", "L", "L" };

    [Fact]
    public void A_move_takes_five_frames_of_fifths_and_ends_on_the_tile_centre()
    {
        var lab = new RoadLab(Lane);
        var car = lab.AddCar(0, 0);
        var zs = new List<float> { car.Transform.Position.Z };
        for (int i = 0; i < 4; i++)
        {
            lab.Frames(1);
            zs.Add(car.Transform.Position.Z);
        }
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1.0f }, zs);
        Assert.Equal(1f, car.Transform.Position.Z); // exactly on the target
    }

    [Fact]
    public void Activation_keeps_the_car_height_faces_forward_and_starts_on_the_left_lane()
    {
        var lab = new RoadLab(Lane);
        var car = lab.AddCar(0, 0, drive: false);
        car.Transform.Position = new Vector3(9, 0.3f, 9);
        car.Transform.EulerAngles = new Vector3(0, 123, 0);
        car.GameObject.SetActive(false);
        car.Active(new Vector3(5, 0, 9));
        Assert.Equal(new Vector3(5, 0.3f, 9), car.Transform.Position);
        Assert.True(Parkway.Engine.MathUtil.Approximately(Vector3.UnitZ, car.Transform.Forward));
        Assert.Equal(RoadType.VerticalLeft, car.roadType);
        Assert.True(car.GameObject.ActiveSelf);
    }

    [Fact]
    public void Switching_a_car_off_releases_the_tile_it_was_entering()
    {
        var lab = new RoadLab(Lane);
        var car = lab.AddCar(0, 0);
        var entering = lab.Tiles[(0, 1)];
        Assert.True(entering.carCollider!.Enabled);
        car.GameObject.SetActive(false);
        Assert.False(entering.carCollider.Enabled);
        lab.Frames(10);
        Assert.Equal(0.2f, car.Transform.Position.Z); // its routines ended with it
    }

    [Theory]
    [InlineData(2)] // switched off half-way through a move
    [InlineData(5)] // on the frame a move ends
    [InlineData(40)] // waiting at the end of the road
    public void A_car_back_from_the_pool_drives_afresh_from_its_new_tile(int framesBefore)
    {
        var lab = new RoadLab(new[] { "L.L", "L.L", "L.L", "L.L", "L.L", "L.L" });
        var car = lab.AddCar(0, 0);
        lab.Frames(framesBefore);
        car.GameObject.SetActive(false);
        car.Active(new Vector3(2, 0, 0));
        var seen = new List<Vector3> { car.Transform.Position };
        for (int i = 0; i < 10; i++)
        {
            lab.Frames(1);
            seen.Add(car.Transform.Position);
        }
        // Up the new lane a fifth of a tile a frame, the next move starting as one ends, and nothing of the old drive.
        Assert.All(seen, p => Assert.Equal(2f, p.X));
        Assert.Equal(Enumerable.Range(1, 11).Select(i => MathF.Round(0.2f * i, 4)), seen.Select(p => MathF.Round(p.Z, 4)));
        Assert.DoesNotContain(lab.Tiles.Where(t => t.Key.X == 0), t => t.Value.carCollider!.Enabled);
    }

    [Fact]
    public void A_car_follows_the_one_in_front_a_free_tile_behind_and_waits_at_the_end_of_the_road()
    {
        var lab = new RoadLab(Lane);
        var lead = lab.AddCar(0, 1);
        var follower = lab.AddCar(0, 0);
        lab.Frames(240);
        Assert.Equal(3f, lead.Transform.Position.Z);
        Assert.Equal(1f, follower.Transform.Position.Z); // 1.6-long bodies two tiles apart do not overlap
    }

    [Fact]
    public void Each_look_at_a_middle_tile_is_counted()
    {
        var lab = new RoadLab(new[] { "M", "L", "L" });
        // A thin wall that the front ray meets but the look down ahead passes behind.
        var wall = lab.Scene.CreateObject("Thin");
        wall.Transform.Position = new Vector3(0, 0, 2.04f);
        Parkway.Game.SceneData.Shapes.Collider(wall, new Vector3(0, 0.3f, 0), new Vector3(1, 0.4f, 0.06f));
        var car = lab.AddCar(0, 0);
        lab.Frames(5); // the move to row 1 ends and the car looks at the crossing
        Assert.Equal(1f, car.Transform.Position.Z);
        Assert.Single(car.ListRoadMid);
        lab.Frames(24);
        Assert.Equal(2, car.ListRoadMid.Count);
        lab.Frames(24);
        Assert.Equal(3, car.ListRoadMid.Count);
        Assert.All(car.ListRoadMid, r => Assert.Same(lab.Tiles[(0, 2)], r));
        Assert.Equal(1f, car.Transform.Position.Z);
    }
}
