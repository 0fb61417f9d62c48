using System.Numerics;
using Parkway.Game.World;

namespace Parkway.Game.Tests.World;

public class ParkSlotTests
{
    private static Park Slot(GameFixture g, bool door, Vector3 local, Vector3 holderPos)
    {
        var scene = g.Scene;
        var holder = scene.CreateObject("Holder");
        holder.Transform.Position = holderPos;
        var slots = scene.CreateObject("Parks", holder.Transform);
        var go = scene.Instantiate(new Parkway.Game.SceneData.WorldTemplates(new Parkway.Game.SceneData.Palette()).Park, slots.Transform);
        var park = go.GetComponent<Park>()!;
        park.OnActive(Vector3.Zero, door, 0);
        go.Transform.LocalPosition = local;
        return park;
    }

    [Theory]
    [InlineData(false, 1f, 0f, 0f, 1f, 1.0039f, 1f, null)]
    [InlineData(true, -3f, 0f, 5f, 1f, 1.0041f, 2f, 90f)]    // area holder to the right: the marker turns +90
    [InlineData(true, 5f, 0f, 5f, 1f, 1.0041f, 2f, 270f)]    // holder to the left: -90
    [InlineData(true, 0f, 0f, 5f, 1f, 1.0041f, 2f, 270f)]    // exactly at the holder's x: -90
    [InlineData(true, -3f, 0f, 2f, 2f, 1.0041f, 1f, 0f)]     // local z 2: unturned, stretched along x
    public void Door_set_up_scales_the_tile_and_turns_the_marker(bool door, float x, float y, float z, float sx, float sy, float sz, float? yaw)
    {
        var g = new GameFixture();
        var park = Slot(g, door, new Vector3(x, y, z), new Vector3(4, 0, 0));
        park.Init();
        Assert.Equal(new Vector3(sx, sy, sz), park.parkRenderer!.Transform.LocalScale);
        Assert.Equal(yaw is not null, park.directionEffect!.ActiveSelf);
        if (yaw is float expected) Assert.Equal(expected, park.directionEffect.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Area_numbering_and_done_mark()
    {
        var g = new GameFixture();
        var holder = g.Scene.CreateObject("Area");
        var slots = g.Scene.CreateObject("Slots", holder.Transform);
        var area = holder.AddComponent<ParkingArea>();
        area.InitParkingArea(3);
        Assert.Empty(area.listPark);
        Assert.Equal(3, area.myNumber);
        Assert.False(area.IsParkDone());
        area.ParkDon();
        Assert.True(area.IsParkDone());
        Assert.Equal(1, g.Prefs.GetInt("Park3"));
        g.Prefs.SetInt("Park3", 2);
        Assert.False(area.IsParkDone());
        _ = slots;
    }

    [Fact]
    public void Real_scene_doors_face_their_road()
    {
        var g = new GameFixture();
        g.Frames(2);
        var area1 = ParkController.Instance!.listParkingArea[0];
        var doors = area1.listPark.Where(p => p.isDoor).ToList();
        Assert.Contains(doors, d => d.directionEffect!.Transform.LocalEulerAngles.Y == 0f);  // bottom row
        Assert.Contains(doors, d => MathF.Abs(d.directionEffect!.Transform.LocalEulerAngles.Y - 90f) < 1e-3f); // left side
        Assert.All(doors, d => Assert.True(d.directionEffect!.ActiveInHierarchy));
    }
}
