using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Core;
using Parkway.Game.SceneData;
using Parkway.Game.World;

namespace Parkway.Game.Tests.World;

public class WorldGenerationTests
{
    private static readonly Dictionary<char, Color> Legend = new()
    {
        ['L'] = Color.FromBytes(10, 10, 10),
        ['R'] = Color.FromBytes(20, 20, 20),
        ['h'] = Color.FromBytes(30, 30, 30),
        ['H'] = Color.FromBytes(40, 40, 40),
        ['M'] = Color.FromBytes(0, 0, 0),
        ['o'] = Color.FromBytes(0, 0, 255),
        ['D'] = Color.FromBytes(255, 255, 0),
        ['.'] = Color.White,
    };

    private static MapController Generate(params string[] rowsTopFirst)
    {
        MapController map = null!;
        var log = new MemoryLog();
        var rt = new Runtime(new Parkway.Engine.SceneBuilder[] { s =>
        {
            var t = new WorldTemplates(new Palette());
            map = s.CreateObject("MapController").AddComponent<MapController>();
            map.roadTemplate = t.Road;
            map.parkTemplate = t.Park;
            map.worldBitMap = LayoutBitmap.FromRows(rowsTopFirst, Legend);
            map.GenerateWorld();
        } }, new PreferenceStore(log), new SeededRandom(1), log);
        rt.Start();
        return map;
    }

    [Theory]
    [InlineData(10, 10, 10, 255, MapController.PixelClass.RoadLeftLane)]
    [InlineData(10, 10, 10, 3, MapController.PixelClass.RoadLeftLane)]        // alpha ignored for road
    [InlineData(20, 20, 20, 255, MapController.PixelClass.RoadRightLane)]
    [InlineData(30, 30, 30, 255, MapController.PixelClass.RoadHorizontalLeft)]
    [InlineData(40, 40, 40, 255, MapController.PixelClass.RoadHorizontalRight)]
    [InlineData(0, 0, 0, 0, MapController.PixelClass.RoadMiddle)]             // transparent black is road
    [InlineData(0, 0, 255, 255, MapController.PixelClass.SlotBlue)]
    [InlineData(0, 0, 255, 254, MapController.PixelClass.None)]               // slots match alpha too
    [InlineData(255, 255, 0, 255, MapController.PixelClass.SlotYellow)]
    [InlineData(11, 10, 10, 255, MapController.PixelClass.None)]
    [InlineData(255, 255, 255, 255, MapController.PixelClass.None)]
    public void Pixels_classify_by_the_ordered_rules(int r, int g, int b, int a, MapController.PixelClass expected)
    {
        var map = Generate(".");
        Assert.Equal(expected, map.Classify(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a)));
    }

    [Theory]
    [InlineData(10.5f / 255f, 10)]   // ties round to even
    [InlineData(11.5f / 255f, 12)]
    [InlineData(-0.2f, 0)]           // clamped
    [InlineData(1.7f, 255)]
    public void Channels_round_half_to_even_after_clamping(float channel, int expected)
    {
        Assert.Equal(expected, MapController.ToByte(channel));
    }

    [Fact]
    public void A_channel_a_hair_off_the_grid_still_rounds_onto_the_road_grey()
    {
        var map = Generate(".");
        Assert.Equal(MapController.PixelClass.RoadLeftLane, map.Classify(new Color(10.4f / 255f, 9.6f / 255f, 10f / 255f)));
    }

    [Fact]
    public void Slot_colour_off_the_byte_grid_never_matches()
    {
        var map = Generate(".");
        map.color_blue = new Color(0, 0, 0.5f); // 127.5 is not a byte value
        Assert.Equal(MapController.PixelClass.None, map.Classify(new Color(0, 0, 0.5f)));
    }

    [Fact]
    public void A_one_pixel_bitmap_puts_the_holder_at_minus_one_zero_one_with_empty_holders()
    {
        var map = Generate(".");
        var holder = map.Transform.GetChild(0);
        Assert.Equal(1, map.Transform.ChildCount);
        Assert.Equal("Parks_0", holder.GameObject.Name);
        Assert.Equal(new Vector3(-1, 0, 1), holder.Position);
        Assert.Equal(new[] { "Parks", "Roads" }, holder.Children.Select(c => c.GameObject.Name));
        Assert.Equal(0, holder.GetChild(0).ChildCount);
    }

    [Fact]
    public void Generation_files_tiles_and_slots_bottom_row_first()
    {
        var map = Generate(
            "oD.",
            "LRM");
        Assert.Equal(3, map.listRoad.Count);
        Assert.Equal(new[] { RoadType.VerticalLeft, RoadType.VerticalRight, RoadType.Middle }, map.listRoad.Select(r => r.roadType));
        Assert.True(map.listRoad[2].isMiddle);
        var parks = map.Transform.GetChild(0).GetChild(0);
        Assert.Equal(2, parks.ChildCount);
        var door = parks.GetChild(1).GameObject.GetComponent<Park>()!;
        Assert.True(door.isDoor);
        Assert.Equal(1, door.myID);
        Assert.Equal(new Vector3(0, 0, 1), door.Transform.Position); // pixel (1, 1)
        Assert.Equal(new Vector3(2, 1.001f, 2), door.Transform.GetChild(0).LocalScale);
        Assert.Equal(new Vector3(-1, 0, 0), map.listRoad[0].Transform.Position);
    }

    [Fact]
    public void A_crossing_shows_only_its_asphalt_and_a_car_entering_it_is_found_there_as_on_any_tile()
    {
        var map = Generate("LRM");
        var (lane, crossing) = (map.listRoad[0], map.listRoad[2]);
        Assert.Equal(new[] { "Asphalt" }, Enumerable.Range(0, crossing.Transform.ChildCount)
            .Select(crossing.Transform.GetChild).Where(c => c.GameObject.ActiveSelf && c.GameObject != crossing.carCollider!.GameObject)
            .Select(c => c.GameObject.Name));
        foreach (var road in new[] { lane, crossing })
        {
            road.ActiveCarCollider(true);
            var from = road.Transform.Position + new Vector3(0, 3, 0);
            Assert.True(road.Scene.Physics.SphereCast(from, 0.2f, -Vector3.UnitY, out var hit, 5f, Layers.Mask(Layers.RoadCarCollider)),
                $"{road.roadType}: nothing found on the tile");
            Assert.Same(road.carCollider, hit.Collider());
        }
    }

    [Fact]
    public void Generating_again_replaces_everything_from_the_last_run()
    {
        var map = Generate("LR");
        map.GenerateWorld();
        Assert.Equal(1, map.Transform.ChildCount);
        Assert.Equal(2, map.listRoad.Count);
    }

    [Theory]
    [InlineData(RoadType.VerticalLeft, HorizontalType.Empty, false, false, 0f)]
    [InlineData(RoadType.VerticalRight, HorizontalType.Empty, false, true, 0f)]
    [InlineData(RoadType.Horizontal, HorizontalType.Left, false, false, 270f)]
    [InlineData(RoadType.Horizontal, HorizontalType.Right, false, true, 270f)]
    [InlineData(RoadType.Middle, HorizontalType.Empty, true, false, 0f)]
    public void Road_set_transform_mirrors_turns_and_hides_pieces(RoadType type, HorizontalType side, bool middle, bool mirrored, float yaw)
    {
        var map = Generate(".");
        var go = map.Scene.Instantiate(map.roadTemplate);
        var road = go.GetComponent<Road>()!;
        var before = go.Transform.GetChild(1).LocalPosition.X;
        road.OnActive(new Vector3(3, 0, 4), type, middle, side);
        Assert.Equal(new Vector3(3, 0, 4), go.Transform.Position);
        Assert.Equal(mirrored ? -before : before, go.Transform.GetChild(1).LocalPosition.X);
        Assert.Equal(yaw, go.Transform.EulerAngles.Y, 3);
        Assert.True(go.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(!middle, go.Transform.GetChild(1).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_middle_tile_with_one_piece_shows_it()
    {
        var map = Generate(".");
        var go = map.Scene.CreateObject("Tile");
        var piece = map.Scene.CreateObject("Only", go.Transform);
        go.AddComponent<Road>().OnActive(Vector3.Zero, RoadType.Middle, true, HorizontalType.Empty);
        Assert.True(piece.ActiveSelf);
    }

    [Theory]
    [InlineData(AreaSize.SizeType.Size_1, 0.4f, 0.6f)]
    [InlineData(AreaSize.SizeType.Size_4, 0.8f, 0.8f)]
    [InlineData(AreaSize.SizeType.Size_6, 1f, 1f)]
    [InlineData((AreaSize.SizeType)9, 3f, 3f)]
    public void Area_size_presets_set_the_local_scale(AreaSize.SizeType type, float x, float y)
    {
        var map = Generate(".");
        var go = map.Scene.CreateObject("Area");
        go.Transform.LocalScale = new Vector3(3, 3, 3);
        var size = go.AddComponent<AreaSize>();
        size.sizeType = type;
        size.SetSize();
        Assert.Equal(x, go.Transform.LocalScale.X);
        Assert.Equal(y, go.Transform.LocalScale.Y);
    }
}
