using System.Numerics;
using System.Text.Json;
using Parkway.Engine;
using Parkway.Game.Parking;

namespace Parkway.Game.Tests.Parking;

public sealed class SaveFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parkway-save-" + Guid.NewGuid().ToString("N"));
    private string SavePath => _dir + "/ListDataSaw.json";

    public SaveFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameFixture Start(int seed = 1)
    {
        var g = new GameFixture(seed, dataDir: _dir);
        g.Frames(121);
        return g;
    }

    private static JsonElement[] Records(string path) =>
        JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("listDataCarParked").EnumerateArray().ToArray();

    private static CarParked ParkOne(GameFixture g, params Vector3[] path)
    {
        new Finger(g).Draw(path);
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            g.Frames(1);
            var done = g.Scene.FindObjectsOfType<CarParked>().FirstOrDefault(c =>
                c.parkType == ParkType.Parked && Vector3.Distance(c.Transform.Position with { Y = 0 }, path[^1]) < 1e-3f);
            if (done is not null) return done;
        }
        throw new InvalidOperationException("no car parked");
    }

    [Fact]
    public void A_fresh_start_writes_an_empty_save_and_places_nothing()
    {
        var g = Start();
        Assert.Empty(Records(SavePath));
        Assert.Empty(JsonManager.Instance!.listCarParked);
        _ = g;
    }

    [Fact]
    public void Parked_cars_are_saved_as_they_park_and_come_back_parked_in_order()
    {
        var g = Start();
        var first = ParkOne(g, Finger.Slot(5, 2), Finger.Slot(5, 3), Finger.Slot(5, 4));
        // Saved at once: a crash now would not lose it.
        var saved = Assert.Single(Records(SavePath));
        Assert.Equal(first.curPosition.Z, saved.GetProperty("_pos").GetProperty("z").GetSingle());
        Assert.Equal(new[] { "_pos", "_rot", "carLevel" }, saved.EnumerateObject().Select(p => p.Name));
        g.Runtime.Quit();

        var again = Start(2);
        var restored = Assert.Single(JsonManager.Instance!.listCarParked);
        Assert.Equal(ParkType.Parked, restored.parkType);
        Assert.Equal(11, restored.GameObject.Layer);
        Assert.True(Vector3.Distance(first.curPosition, restored.Transform.Position) < 1e-4f);
        ParkOne(again, Finger.Slot(8, 2), Finger.Slot(8, 3), Finger.Slot(8, 4));
        again.Runtime.Quit();
        var records = Records(SavePath);
        Assert.Equal(2, records.Length);
        Assert.Equal(first.curPosition.X, records[0].GetProperty("_pos").GetProperty("x").GetSingle()); // the restored car first
    }

    private static float SavedZ(string path) => Assert.Single(Records(path)).GetProperty("_pos").GetProperty("z").GetSingle();

    [Fact]
    public void The_roll_after_parking_and_a_slide_are_saved_as_each_ends()
    {
        var g = Start();
        var car = ParkOne(g, Finger.Slot(5, 2), Finger.Slot(5, 3), Finger.Slot(5, 4)); // z 3.5, free slots ahead
        Assert.Equal(3.5f, SavedZ(SavePath));
        g.Frames(60 * 11);
        Assert.False(car.carMove!.isMoving);
        Assert.Equal(10f, SavedZ(SavePath)); // rolled up to the top row, saved without a quit
        var f = new Finger(g);
        var at = car.Transform.Position;
        f.Press(at);
        f.Drag(at - new Vector3(0, 0, 1.5f));
        f.Release(at - new Vector3(0, 0, 1.5f));
        g.Frames(150);
        Assert.Equal(2f, SavedZ(SavePath));
    }

    [Fact]
    public void A_second_play_start_in_the_same_scene_does_not_place_the_cars_twice()
    {
        File.WriteAllText(SavePath, """{"listDataCarParked":[{"_pos":{"x":4,"y":0,"z":3.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":9}]}""");
        var g = Start();
        Assert.Single(JsonManager.Instance!.listCarParked);
        Assert.Equal(9, JsonManager.Instance.listCarParked[0].carLevel); // kept, though no such model exists
        Parkway.Game.Core.UIManager.Instance!.OnClick_Continue();
        g.Frames(130);
        Assert.Single(JsonManager.Instance.listCarParked);
    }

    [Fact]
    public void The_reset_key_empties_the_save()
    {
        File.WriteAllText(SavePath, """{"listDataCarParked":[{"_pos":{"x":4,"y":0,"z":3.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":0}]}""");
        var g = Start();
        g.Runtime.Input.PressKey(Key.D);
        g.Frames(130);
        Assert.Empty(Records(SavePath));
        Assert.Empty(JsonManager.Instance!.listCarParked);
    }

    [Fact]
    public void An_unreadable_save_restores_nothing_and_is_kept_aside()
    {
        File.WriteAllText(SavePath, "{ not json");
        var g = Start();
        Assert.Empty(JsonManager.Instance!.listCarParked);
        Assert.Single(Directory.GetFiles(_dir, "ListDataSaw.json.corrupt-*"));
        Assert.True(g.Log.Contains("could not be read"));
        g.Runtime.Quit();
        Assert.Empty(Records(SavePath));
    }
}
