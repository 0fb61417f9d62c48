/*
 * Drives the city map in a complete game fixture: a test starts a play in some area, opens the map
 * by its button or the M key, clicks a tile or closes the map, then checks the label, arrows,
 * camera, traffic or marks that result. Started builds the fixture and Jump makes the round trip
 * through the map. The controllers are reached through static instances, so a fixture has to exist
 * before Map or Park is read. Areas lie in a grid four columns wide; indices count from 0, tiles
 * and labels from 1, so index 27 is column 3, row 6 and label 28.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Cars;
using Parkway.Game.Core;
using Parkway.Game.Parking;
using Parkway.Game.Tests.Parking;
using Parkway.Game.World;

namespace Parkway.Game.Tests.World;

/// <summary>The city map in the real scene, clicked through the canvas.</summary>
public class CityMapTests
{
    /// <summary>A play started in an area (index = label number less one), reached the way that starts traffic.</summary>
    private static GameFixture Started(int area, PreferenceStore? prefs = null)
    {
        var g = new GameFixture(prefs: prefs);
        var park = ParkController.Instance!;
        int x = area % 4, y = area / 4;
        park.mapVector = new Vector2(x, y);
        // The previous cell is put in the neighbouring pair of rows, so the start counts as a
        // change of road: row 6 comes from 5, row 1 from 2, and row 0 from -1, outside the grid.
        park.premapVector = new Vector2(x, y % 2 == 0 ? y - 1 : y + 1);
        g.StartPlay();
        return g;
    }

    private static CityMap Map => CityMap.Instance!;
    private static ParkController Park => ParkController.Instance!;

    private static GameObject Tile(GameFixture g, int number) => g.Find($"Canvas/InGameUI/CityMapUI/Card/Streets/MapArea {number}");

    /// <summary>
    /// Needs the map closed, because the button toggles it. The map closes at the tile click while
    /// the camera is still under way, so callers run the glide's frames themselves.
    /// </summary>
    private static void Jump(GameFixture g, int number)
    {
        g.Click(g.Find("Canvas/InGameUI/ButtonMap"));
        Assert.True(Map.IsOpen);
        g.Click(Tile(g, number));
        Assert.False(Map.IsOpen);
    }

    /// <summary>
    /// Corner areas show just two arrows. Column 0 shows left and column 3 right, since x falls as
    /// the column rises: 4 - 3 * 11 = -29. Six rows of 15 take z from 7.5 to 97.5.
    /// </summary>
    [Theory]
    // Start, target, arrows shown (left, right, down, up), camera target x and z.
    [InlineData(27, 1, "L..U", 4f, 7.5f)]
    [InlineData(0, 4, ".R.U", -29f, 7.5f)]
    [InlineData(0, 25, "L.D.", 4f, 97.5f)]
    [InlineData(0, 28, ".RD.", -29f, 97.5f)]
    public void A_click_on_a_corner_area_glides_there_with_its_label_arrows_and_upgrades(int start, int target, string arrows, float x, float z)
    {
        var g = Started(start);
        Jump(g, target);
        Assert.Equal($"Park {target}", Park.parkText.Text);
        Assert.Equal(target - 1, Park.CurrentAreaIndex);
        string shown = new(Park.arrowArray.Select((a, i) => a.ActiveSelf ? "LRDU"[i] : '.').ToArray());
        Assert.Equal(arrows, shown);
        Assert.Equal(target != 1, UIManager.Instance!.upgradeSystemUI.ActiveInHierarchy);
        // The camera glides, as after an arrow press, and is there after a second.
        var rig = CameraController.Instance!.cameraMain.Transform;
        Assert.True(Vector2.Distance(new Vector2(rig.Position.X, rig.Position.Z), new Vector2(x, z)) > 1f, "the camera jumped");
        g.Frames(62);
        // The target's height is read from the rig, so x and z alone are under test. The target
        // must match exactly, the rig to three decimals.
        Assert.Equal(new Vector3(x, rig.Position.Y, z), CameraController.Instance.cameraPosition);
        Assert.Equal(x, rig.Position.X, 3);
        Assert.Equal(z, rig.Position.Z, 3);
    }

    /// <summary>
    /// Two rows share a road and roads lie 30 apart: label 19 is index 18, row 4, so 7.5 + 2 * 30 =
    /// 67.5. The last case moves from row 2 to row 3 and so stays on its road.
    /// </summary>
    [Theory]
    // Traffic ends up on the road below the target's pair of rows, as arrow presses would leave it.
    [InlineData(0, 28, 97.5f)]
    [InlineData(0, 10, 37.5f)]
    [InlineData(0, 14, 37.5f)]
    [InlineData(0, 6, 7.5f)]
    [InlineData(0, 3, 7.5f)]
    [InlineData(27, 1, 7.5f)]
    [InlineData(27, 5, 7.5f)]
    [InlineData(27, 19, 67.5f)]
    [InlineData(8, 16, 37.5f)]
    public void After_the_glide_road_traffic_runs_on_the_road_of_the_area_reached(int start, int target, float roadZ)
    {
        var g = Started(start);
        Jump(g, target);
        g.Frames(62);
        var spawner = CarController.Instance!;
        Assert.Equal(roadZ, spawner.startPoints_Parent.Position.Z);
        // And cars come onto it.
        g.Frames(120);
        // The limit of 15 is half the distance between roads, which keeps a car on a neighbouring
        // road from counting.
        Assert.Contains(spawner.ListCar, c => c.GameObject.ActiveInHierarchy && MathF.Abs(c.Transform.Position.Z - roadZ) < 15f);
    }

    [Fact]
    public void Done_marks_follow_the_preference_store_and_the_current_area_is_picked_out()
    {
        var prefs = new PreferenceStore(new MemoryLog());
        // The store's keys use the index, the marks the label: Park0, Park5 and Park27 are areas
        // 1, 6 and 28.
        foreach (int area in new[] { 0, 5, 27 }) prefs.SetInt("Park" + area, 1);
        var g = Started(0, prefs);
        g.Click(g.Find("Canvas/InGameUI/ButtonMap"));
        AssertMarks(g, done: new[] { 1, 6, 28 }, current: 1);

        // Marked while the map is closed: the next opening shows it.
        g.Click(g.Find("Canvas/InGameUI/ButtonMap"));
        // One mark is added and one taken away, so an opening that merely added new marks would
        // fail on area 6.
        prefs.SetInt("Park10", 1);
        prefs.DeleteKey("Park5");
        Jump(g, 7);
        g.Frames(62);
        g.Click(g.Find("Canvas/InGameUI/ButtonMap"));
        AssertMarks(g, done: new[] { 1, 11, 28 }, current: 7);
    }

    /// <summary>
    /// Checks all 28 areas both ways, so a mark, colour or outline on a wrong tile fails as surely
    /// as a missing one. Callers open the map first.
    /// </summary>
    private static void AssertMarks(GameFixture g, int[] done, int current)
    {
        for (int n = 1; n <= 28; n++)
        {
            bool isDone = done.Contains(n);
            Assert.True(isDone == Map.doneMarks[n - 1].ActiveInHierarchy, $"done mark of area {n}");
            Assert.True(isDone == Park.listParkingArea[n - 1].IsParkDone(), $"store of area {n}");
            var tile = Tile(g, n).GetComponent<Parkway.Engine.UI.UIImage>()!;
            Assert.Equal(isDone ? Map.doneColor : Map.tileColor, tile.Color);
            Assert.True((n == current) == (tile.OutlineColor == Map.currentOutline), $"highlight of area {n}");
        }
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("the map button")]
    [InlineData("M")]
    public void Closing_the_map_leaves_the_view_where_it_was(string how)
    {
        // Index 5 is column 1, row 1, which gives the (1, 1) and the label Park 6 expected at the
        // end.
        var g = Started(5);
        g.Runtime.Input.PressKey(Key.M);
        g.Frames(1);
        Assert.True(Map.IsOpen);
        var target = CameraController.Instance!.cameraPosition;
        switch (how)
        {
            case "Escape": g.Runtime.Input.PressKey(Key.Escape); g.Frames(1); break;
            case "M": g.Runtime.Input.PressKey(Key.M); g.Frames(1); break;
            default: g.Click(g.Find("Canvas/InGameUI/ButtonMap")); break;
        }
        Assert.False(Map.IsOpen);
        Assert.Equal(new Vector2(1, 1), Park.mapVector);
        Assert.Equal("Park 6", Park.parkText.Text);
        Assert.Equal(target, CameraController.Instance.cameraPosition);
    }

    [Fact]
    public void M_does_nothing_over_the_loading_screen_or_the_settings_card()
    {
        // StartPlay is left out, so the first M falls on the loading screen. The last M opening
        // the map proves that the screen had gone by the time the settings card was tried.
        var g = new GameFixture();
        g.Frames(30);
        g.Runtime.Input.PressKey(Key.M);
        g.Frames(1);
        Assert.False(Map.IsOpen);
        g.Frames(100);
        UIManager.Instance!.SettingUI.SetActive(true);
        g.Runtime.Input.PressKey(Key.M);
        g.Frames(1);
        Assert.False(Map.IsOpen);
        // Escape takes the card first, then M opens the map.
        g.Runtime.Input.PressKey(Key.Escape);
        g.Frames(1);
        g.Runtime.Input.PressKey(Key.M);
        g.Frames(1);
        Assert.True(Map.IsOpen);
    }

    [Fact]
    public void While_the_map_is_open_a_drag_on_the_lot_behind_it_draws_no_path()
    {
        var g = Started(0);
        CarController.Instance!.HideAllCar();
        g.Click(g.Find("Canvas/InGameUI/ButtonMap"));
        // Map.IsOpen is checked as well because a stroke that landed on a tile would close the map
        // and move the play elsewhere.
        new Finger(g).Draw(Finger.Slot(5, 2), Finger.Slot(5, 3), Finger.Slot(5, 4));
        Assert.Empty(TouchController.Instance!.listCarPath);
        Assert.True(Map.IsOpen);
    }
}
