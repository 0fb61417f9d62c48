/*
 * Checks that parked cars survive a restart through ListDataSaw.json and that a damaged file
 * neither stops the game nor gets lost. Each test has its own temporary folder, writes a save or
 * parks cars by drawing paths, then starts a GameFixture on that folder, since starting play is
 * what loads the file. Results are read from two sides: JsonManager's list of restored cars and
 * the JSON on disk. Quit writes the save again once the cars are back, so several tests quit and
 * then read the file a second time. Car and SaveOf build the JSON, and the files the game sets
 * aside are found by their corrupt- name.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Parkway.Engine;
using Parkway.Game.Cars;
using Parkway.Game.Parking;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Parking;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives every case a
    /// folder of its own and saves cannot leak between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parkway-save-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Tests search the log's warning for this exact string, so its form has to match the path the
    /// game builds from the same folder.
    /// </summary>
    private string SavePath => _dir + "/ListDataSaw.json";

    public SaveFileTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The recursive delete also takes the copies set aside, and it removes a symbolic link itself
    /// without following it to its target.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameFixture Start(int seed = 1)
    {
        var g = new GameFixture(seed, dataDir: _dir);
        g.StartPlay();
        return g;
    }

    /// <summary>
    /// Keeps the file's order, which the tests on order rely on, and throws if the list is missing,
    /// so reading the records also checks the file's outer shape.
    /// </summary>
    private static JsonElement[] Records(string path) =>
        JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("listDataCarParked").EnumerateArray().ToArray();

    /// <summary>
    /// Draws the path, then steps one frame at a time for at most 3600 frames, a minute of play,
    /// until a parked car stands on the path's last point with height ignored. Looking after each
    /// frame matters: a car may roll on after parking, and the caller gets it before that.
    /// </summary>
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
        // Compared without a tolerance: the coordinate must come back from the text as the very
        // same float.
        Assert.Equal(first.curPosition.Z, saved.GetProperty("_pos").GetProperty("z").GetSingle());
        // The comparison covers order as well as names, so adding, renaming or moving a member of
        // a saved car fails here.
        Assert.Equal(new[] { "_pos", "_rot", "carLevel", "paint" }, saved.EnumerateObject().Select(p => p.Name));
        g.Runtime.Quit();

        // A second fixture on the same folder plays the part of a restart. From here
        // JsonManager.Instance belongs to the new scene.
        var again = Start(2);
        var restored = Assert.Single(JsonManager.Instance!.listCarParked);
        Assert.Equal(ParkType.Parked, restored.parkType);
        Assert.Equal(11, restored.GameObject.Layer);
        Assert.True(Vector3.Distance(first.curPosition, restored.Transform.Position) < 1e-4f);
        // Another column than the restored car's, so that car does not stand in the way of the new
        // path.
        ParkOne(again, Finger.Slot(8, 2), Finger.Slot(8, 3), Finger.Slot(8, 4));
        again.Runtime.Quit();
        var records = Records(SavePath);
        Assert.Equal(2, records.Length);
        Assert.Equal(first.curPosition.X, records[0].GetProperty("_pos").GetProperty("x").GetSingle()); // the restored car first
    }

    private static float SavedZ(string path) => Assert.Single(Records(path)).GetProperty("_pos").GetProperty("z").GetSingle();

    [Fact]
    public void A_roll_after_parking_and_a_slide_are_saved_as_each_ends()
    {
        var g = Start();
        // Slot(5, y) lies at x 4 and z y - 0.5, so y from 2 to 10 ends the path at z 9.5.
        var car = ParkOne(g, Enumerable.Range(2, 9).Select(y => Finger.Slot(5, y)).ToArray()); // up to z 9.5, half a slot below the lot's edge
        Assert.Equal(9.5f, SavedZ(SavePath));
        g.Frames(60 * 3);
        Assert.False(car.carMove!.isMoving);
        Assert.Equal(10f, SavedZ(SavePath)); // rolled up to the edge, saved without a quit
        var f = new Finger(g);
        var at = car.Transform.Position;
        f.Press(at);
        // A drag of 1.5 towards lower z is enough to start a slide, and the car then runs on from
        // z 10 to z 2, far beyond the finger.
        f.Drag(at - new Vector3(0, 0, 1.5f));
        f.Release(at - new Vector3(0, 0, 1.5f));
        g.Frames(150);
        Assert.Equal(2f, SavedZ(SavePath));
    }

    [Fact]
    public void A_second_play_start_in_the_same_scene_does_not_place_the_cars_twice()
    {
        File.WriteAllText(SavePath, """{"listDataCarParked":[{"_pos":{"x":4,"y":0,"z":3.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":3}]}""");
        var g = Start();
        Assert.Single(JsonManager.Instance!.listCarParked);
        Assert.Equal(3, JsonManager.Instance.listCarParked[0].carLevel);
        // Continuing starts play again in the scene that already holds the restored car; loading
        // once more without a guard would make the list two long.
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
        // One frame has to run so that the key press is taken in before the reset is confirmed.
        g.Frames(1);
        Parkway.Game.Core.GameManager.Instance!.OnClick_ResetYes();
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
        // Quitting must write a valid empty list at the usual path, which shows that the bad file
        // no longer blocks saving.
        g.Runtime.Quit();
        Assert.Empty(Records(SavePath));
    }

    /// <summary>One saved car as the file writes it.</summary>
    private static string Car(float x, float z, int level = 0, float yaw = 0) =>
        $$"""{"_pos":{"x":{{x}},"y":0,"z":{{z}}},"_rot":{"x":0,"y":{{yaw}},"z":0},"carLevel":{{level}}}""";

    /// <summary>
    /// Joins the entries as raw text without checking them, so a test can pass "null" or a broken
    /// object as a car. Without arguments it gives an empty list.
    /// </summary>
    private static string SaveOf(params string[] cars) => """{"listDataCarParked":[""" + string.Join(",", cars) + "]}";

    /// <summary>
    /// Height is set to 0 so that positions can be compared with points on the ground; the order is
    /// that of the restored list.
    /// </summary>
    private static Vector3[] RestoredPositions() =>
        JsonManager.Instance!.listCarParked.Select(c => c.Transform.Position with { Y = 0 }).ToArray();

    [Fact]
    public void Quitting_before_the_saved_cars_are_back_leaves_the_file_as_it_is()
    {
        var saved = SaveOf(Car(4, 3.5f), Car(7, 4.5f, 1));
        File.WriteAllText(SavePath, saved);
        // Built without Start, which would begin play and load the cars. After 30 frames, half a
        // second, the game is running but its car list is still empty, and quitting now must not
        // write that empty list over the two saved cars.
        var g = new GameFixture(dataDir: _dir);
        g.Frames(30); // the play starts after a second
        Assert.Empty(JsonManager.Instance!.listCarParked);
        g.Runtime.Quit();
        Assert.Equal(saved, File.ReadAllText(SavePath));

        // A full start and quit on the same file then shows that both cars can still be loaded and
        // saved.
        Start().Runtime.Quit();
        Assert.Equal(2, Records(SavePath).Length);
    }

    [Fact]
    public void A_level_above_the_models_comes_back_with_the_model_the_level_rule_picks_and_keeps_its_level()
    {
        File.WriteAllText(SavePath, SaveOf(Car(4, 9.5f, 12)));
        var g = Start();
        var car = Assert.Single(JsonManager.Instance!.listCarParked);
        // Two levels are in play: CarParked holds the saved 12, while Car holds the index of the
        // model shown. The save must take the first, or the car would drop to level 0 on the next
        // start.
        Assert.Equal(12, car.carLevel);
        var shown = car.GetComponent<Car>()!;
        Assert.Equal(0, shown.carLevel); // a level at or above the model count shows model 0
        Assert.True(shown.car_Levels[0].ActiveSelf);
        Assert.Empty(Directory.GetFiles(_dir, "ListDataSaw.json.corrupt-*"));
        Assert.DoesNotContain(g.Log.Lines, l => l.Level == "warning");
        g.Runtime.Quit();
        Assert.Equal(12, Assert.Single(Records(SavePath)).GetProperty("carLevel").GetInt32());
    }

    /// <summary>
    /// The member text is spliced in after carLevel, so it brings its own leading comma. An
    /// expected -1 means that no particular paint is required, just one within the range of m_Cars.
    /// </summary>
    [Theory]
    [InlineData(", \"paint\": 3", 3)]       // kept
    [InlineData("", -1)]                       // an older file: a paint is drawn
    [InlineData(", \"paint\": \"red\"", -1)] // not a number: drawn, the car still comes back
    [InlineData(", \"paint\": 99", -1)]      // beyond the paints: drawn
    public void A_restored_car_keeps_its_saved_paint(string member, int expected)
    {
        File.WriteAllText(SavePath, "{\"listDataCarParked\":[{\"_pos\":{\"x\":4,\"y\":0,\"z\":9.5},\"_rot\":{\"x\":0,\"y\":0,\"z\":0},\"carLevel\":0" + member + "}]}");
        var g = Start();
        var car = Assert.Single(JsonManager.Instance!.listCarParked).GetComponent<Car>()!;
        if (expected >= 0) Assert.Equal(expected, car.paint);
        Assert.InRange(car.paint, 0, car.m_Cars.Length - 1);
        Assert.Same(car.m_Cars[car.paint], car.car_Renderer.SharedMaterial);
        g.Runtime.Quit();
        // A drawn paint must be saved too, so that the car looks the same after the next start.
        Assert.Equal(car.paint, Assert.Single(Records(SavePath)).GetProperty("paint").GetInt32());
    }

    // Entries the world can hold, mixed in with ones it cannot; clear of the path parked below.
    private static readonly string A = Car(4, 9.5f), B = Car(7, 9.5f, 2, 90);

    /// <summary>What the file holds, and which of the cars A and B it should give back.</summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        { "null list", """{"listDataCarParked": null}""", "" },
        { "no list", """{"cars": []}""", "" },
        { "top level is a list", "[" + A + "]", "" },
        { "null entries", SaveOf("null", A, "null"), "A" },
        { "null position", SaveOf(A, """{"_pos":null,"_rot":{"x":0,"y":0,"z":0},"carLevel":0}""", B), "AB" },
        { "missing rotation", SaveOf("""{"_pos":{"x":4,"y":0,"z":5.5},"carLevel":0}""", B), "B" },
        { "missing level", SaveOf(A, """{"_pos":{"x":4,"y":0,"z":5.5},"_rot":{"x":0,"y":0,"z":0}}"""), "A" },
        { "coordinate missing", SaveOf(A, """{"_pos":{"x":4,"z":5.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":0}"""), "A" },
        { "coordinate as text", SaveOf(A, """{"_pos":{"x":"4","y":0,"z":5.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":0}"""), "A" },
        { "negative level", SaveOf(A, Car(5, 4.5f, -5), B), "AB" },
        { "fractional level", SaveOf(A, """{"_pos":{"x":5,"y":0,"z":4.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":1.5}"""), "A" },
        { "beyond single precision", SaveOf(A, """{"_pos":{"x":1e39,"y":0,"z":4.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":0}""", B), "AB" },
        { "rotation beyond single precision", SaveOf("""{"_pos":{"x":5,"y":0,"z":4.5},"_rot":{"x":0,"y":-1e39,"z":0},"carLevel":0}""", B), "B" },
        { "far outside the world", SaveOf(A, Car(5000, 4.5f), Car(4, -300), B), "AB" },
        { "under the ground", SaveOf(A, """{"_pos":{"x":5,"y":-40,"z":4.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":0}"""), "A" },
        { "two cars in one slot", SaveOf(A, A, B), "AB" },
        { "a car reaching into the next one", SaveOf(A, Car(4, 10.5f), B), "AB" },
        { "a car turned across another", SaveOf(B, Car(7, 9.5f), A), "BA" },
        { "1,500 cars in one slot", SaveOf([A, .. Enumerable.Repeat(A, 1500), B]), "AB" },
    };

    [Fact]
    public void Cars_side_by_side_end_to_end_and_on_the_floors_of_a_stair_all_come_back()
    {
        // Touching footprints are no overlap, nor are cars one stair floor apart.
        string Floor(float y) => $$"""{"_pos":{"x":4,"y":{{y}},"z":9.5},"_rot":{"x":0,"y":0,"z":0},"carLevel":0}""";
        // The neighbours are 1 apart in x and 2 apart in z, exactly a car's width and length, so
        // their edges meet. The last two share A's x and z and differ from it in height alone.
        File.WriteAllText(SavePath, SaveOf(A, Car(5, 9.5f), Car(4, 11.5f), Floor(1.2f), Floor(2.4f)));
        var g = Start();
        Assert.Equal(5, JsonManager.Instance!.listCarParked.Count);
        Assert.Empty(Directory.GetFiles(_dir, "ListDataSaw.json.corrupt-*"));
        Assert.DoesNotContain(g.Log.Lines, l => l.Level == "warning");
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_with_entries_the_world_cannot_hold_is_kept_aside_and_the_rest_come_back(string what, string contents, string restored)
    {
        // The label is there to name the case in the test results; the checks do not depend on it.
        _ = what;
        File.WriteAllText(SavePath, contents);
        var g = Start();
        // Each letter stands for one car, in the order the list must have: "BA" expects x 7 and
        // then x 4, and an empty string expects no cars.
        var expected = restored.Select(c => c == 'A' ? new Vector3(4, 0, 9.5f) : new Vector3(7, 0, 9.5f)).ToArray();
        Assert.Equal(expected, RestoredPositions());
        if (restored.Contains('B')) Assert.Equal(2, JsonManager.Instance!.listCarParked.Single(c => c.Transform.Position.X == 7).carLevel);
        int valid = restored.Length;

        var aside = Assert.Single(Directory.GetFiles(_dir, "ListDataSaw.json.corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        // One warning covers the whole file however many entries were dropped, even for the 1,500
        // duplicates, and it must name both the save and the copy.
        var warning = Assert.Single(g.Log.Lines, l => l.Level == "warning");
        Assert.Contains(SavePath, warning.Message);
        Assert.Contains(aside, warning.Message);
        Assert.DoesNotContain(g.Log.Lines, l => l.Level == "error");

        // The file left in place holds the cars that came back (none: the next save writes it), and
        // later saves keep working.
        if (valid == 0) Assert.False(File.Exists(SavePath));
        else Assert.Equal(valid, Records(SavePath).Length);
        // This path ends at x 4, z 3.5, well short of A at z 9.5, so the new car can park
        // whichever cars were restored.
        ParkOne(g, Finger.Slot(5, 2), Finger.Slot(5, 3), Finger.Slot(5, 4));
        g.Runtime.Quit();
        Assert.Equal(valid + 1, Records(SavePath).Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_restored_car_shows_the_level_it_was_saved_with_whatever_the_newcar_level(int level)
    {
        // Side by side, and end to end two slots apart: cars one slot apart along their heading would overlap.
        File.WriteAllText(SavePath, SaveOf(Enumerable.Range(0, 12).Select(i => Car(4 + i % 4, 3.5f + 2 * (i / 4), level)).ToArray()));
        var prefs = new PreferenceStore(new MemoryLog());
        // Set to 3 so that for saved levels 0 to 2 the preference disagrees with the file, and a
        // restore that used it would show the wrong model.
        prefs.SetInt("Newcar", 3);
        var g = new GameFixture(5, prefs, dataDir: _dir);
        g.StartPlay();
        var restored = JsonManager.Instance!.listCarParked;
        Assert.Equal(12, restored.Count);
        foreach (var parked in restored)
        {
            var car = parked.GetComponent<Car>()!;
            Assert.Equal(level, car.carLevel);
            // Finds the first model switched on, so the check covers what is displayed as well as
            // the stored number.
            Assert.Equal(level, Array.FindIndex(car.car_Levels, m => m.ActiveSelf));
        }
    }

    /// <summary>
    /// Makes a named pipe through the C library and returns 0 on success. The call needs a system
    /// that has libc, so the pipe case cannot run on Windows.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// These names must match the cases of the switch in the test; a name without a case would
    /// write no file, and the check for a copy set aside would fail.
    /// </summary>
    public static TheoryData<string> PathologicalFiles => new() { "fifo", "zero", "too large", "more cars than slots" };

    // Pipes and /dev/zero as a Linux player would meet them.
    [Theory]
    [MemberData(nameof(PathologicalFiles))]
    public void A_pipe_a_device_or_an_oversized_file_is_refused_and_kept_aside_without_hanging(string kind)
    {
        switch (kind)
        {
            case "fifo":
                // C# has no octal literals, so the mode is parsed from text: 644 in base 8 is 420.
                // Opening a pipe for reading normally blocks until a writer appears, which is how
                // a plain read would hang.
                Assert.Equal(0, mkfifo(SavePath, Convert.ToUInt32("644", 8)));
                break;
            case "zero":
                // Reading /dev/zero does not come to an end, so a loader that read up to the end
                // of the file would not return.
                File.CreateSymbolicLink(SavePath, "/dev/zero");
                break;
            case "too large":
                // Spaces after the closing brace are legal JSON and the car is valid, so size is
                // the one reason to refuse this file.
                File.WriteAllText(SavePath, SaveOf(A) + new string(' ', (int)PlayerFile.MaxBytes));
                break;
            case "more cars than slots":
                // Every car valid on its own; the world holds far fewer.
                File.WriteAllText(SavePath, SaveOf(Enumerable.Repeat(A, 20000).ToArray()));
                break;
        }
        var g = Start();
        int slots = ParkController.Instance!.listParkingArea.Sum(a => a.listPark.Count);
        // Guards the last case: it means something only while the world has fewer slots than the
        // 20000 cars written.
        Assert.InRange(slots, 1, 19999);
        Assert.Empty(JsonManager.Instance!.listCarParked);
        Assert.Single(Directory.GetFiles(_dir, "ListDataSaw.json.corrupt-*"));
        var warning = Assert.Single(g.Log.Lines, l => l.Level == "warning");
        Assert.Contains(SavePath, warning.Message);
        // The quit writes a fresh empty save, which shows that the refused file has left the path
        // and is not written into.
        g.Runtime.Quit();
        Assert.Empty(Records(SavePath));
    }
}
