using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Core;
using Parkway.Game.Economy;
using Parkway.Game.Parking;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Economy;

public sealed class AreaDoneTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parkway-done-" + Guid.NewGuid().ToString("N"));

    public AreaDoneTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    private GameFixture Start(string? save = null, PreferenceStore? prefs = null)
    {
        if (save is not null) File.WriteAllText(Path.Combine(_dir, JsonManager.SaveFileName), save);
        var g = new GameFixture(4, prefs, dataDir: _dir);
        return g;
    }

    /// <summary>Play started in Park 2 with these cars parked, sealed short of done: the tow hint stands at a car.</summary>
    private (GameFixture Game, AreaCompletion Completion, ParkingArea Area) SealedPark2(params (float X, float Z, float Yaw)[] cars)
    {
        var prefs = new PreferenceStore(new MemoryLog());
        prefs.SetInt("LastArea", 1);
        prefs.SetInt("TutorialStepIndex", 9);
        var g = Start(GameFixture.SaveWithCars(cars), prefs);
        g.StartPlay();
        var c = AreaCompletion.Instance!;
        var area = ParkController.Instance!.listParkingArea[1];
        Assert.Equal("Park 2", ParkController.Instance.parkText.Text);
        Assert.Equal(cars.Length, c.CarsIn(1).Count);
        Assert.False(c.Reach.AnyDoorCanPark(area));
        Assert.True(c.blockedHint!.ActiveSelf);
        return (g, c, area);
    }

    [Fact]
    public void A_save_whose_free_bays_are_all_sealed_is_done_and_its_panel_shows_once_loading_is_over()
    {
        // Area 1 at 68 of its 79 bays, every free one out of reach of every door (from real play).
        var g = Start(File.ReadAllText(Fixture("sealed-area1.json")));
        g.StartPlay();
        var ui = UIManager.Instance!;
        var area = ParkController.Instance!.listParkingArea[0];
        Assert.True(area.IsParkDone());
        Assert.True(ui.CompleteUI.ActiveSelf);
        Assert.False(ui.LoadingUI.ActiveSelf);
        Assert.False(AreaCompletion.Instance!.blockedHint!.ActiveSelf); // done, not stuck
        var fill = AreaCompletion.Instance!.Fill(0);
        Assert.InRange(fill.Covered, (int)MathF.Ceiling(AreaCompletion.DoneShare * fill.Bays), fill.Bays - 1);
        Assert.Equal($"{fill.Covered}/{fill.Bays}", ParkController.Instance.fillText!.Text);
        // The other areas of that save are not done: their free bays can still be reached.
        Assert.False(ParkController.Instance.listParkingArea[1].IsParkDone());
    }

    [Fact]
    public void Doors_sealed_off_from_an_empty_lot_leave_the_area_open()
    {
        // Every door blocked by a car standing on it, the lot behind empty: sealed, but far under the share.
        var save = GameFixture.SaveWithCars((4, 2, 0), (7, 2, 0), (1.5f, 4.5f, 90), (1.5f, 8.5f, 90));
        var g = Start(save);
        g.StartPlay();
        var c = AreaCompletion.Instance!;
        Assert.False(c.Reach.AnyDoorCanPark(ParkController.Instance!.listParkingArea[0]));
        Assert.False(c.IsDone(0));
        Assert.False(ParkController.Instance.listParkingArea[0].IsParkDone());
        Assert.False(UIManager.Instance!.CompleteUI.ActiveSelf);

        // Nothing the player draws can help, so the hint to tow stands at one of the cars on a door.
        var hint = c.blockedHint!;
        Assert.True(hint.ActiveSelf);
        Assert.Equal(Parkway.Game.SceneData.GuideSceneData.BlockedText, hint.GetComponentInChildren<Parkway.Engine.Rendering.TextRenderer>()!.Text);
        var blocker = c.BlockedAt!;
        Assert.Contains(blocker, c.CarsIn(0));
        Assert.Equal(new Vector2(blocker.Transform.Position.X, blocker.Transform.Position.Z), new Vector2(hint.Transform.Position.X, hint.Transform.Position.Z));

        // Towing it frees that door: the hint goes at once and stays gone.
        blocker.Tow();
        g.Frames(2);
        Assert.False(hint.ActiveSelf);
        g.Frames(60);
        Assert.True(c.Reach.AnyDoorCanPark(ParkController.Instance.listParkingArea[0]));
        Assert.False(hint.ActiveSelf);
        Assert.Null(c.BlockedAt);
    }

    [Fact]
    public void The_tow_hint_stands_at_the_car_whose_tow_opens_the_lot_not_at_the_one_on_an_entrance()
    {
        // Area 2: its left entrance (-6, 1.5) holds a car boxed in by others, so towing it frees only its own
        // two bays, too short for a car; its right entrance (-3, 1.5) is free but walled in by a car across the
        // bottom row and one standing up from it, (-3, 3). Towing that one opens the empty lot behind.
        var (g, c, area) = SealedPark2((-6, 2, 0), (-4.5f, 1.5f, 90), (-3, 3, 0), (-7.5f, 1.5f, 90), (-9.5f, 1.5f, 90),
            (-7.5f, 2.5f, 90), (-4.5f, 2.5f, 90), (-9.5f, 2.5f, 90), (-6.5f, 3.5f, 90));
        var blocker = c.BlockedAt!;
        Assert.Equal(new Vector2(-3, 3), new Vector2(blocker.Transform.Position.X, blocker.Transform.Position.Z));

        blocker.Tow();
        g.Frames(2);
        Assert.True(c.Reach.AnyDoorCanPark(area));
        Assert.False(c.blockedHint!.ActiveSelf);
    }

    [Fact]
    public void The_tow_hint_counts_every_bay_a_car_parked_on_a_slot_covers()
    {
        // Park 2 as real play sealed it, 46 of 60 bays covered: most cars stand where their paths ended, on a
        // slot's centre, reaching half a slot over both neighbours. The car across the bottom row at (-8, 1.5)
        // walls the free entrance (-6, 1.5) off from the empty bays up the left side; the one at (-4, 1.5) by the
        // other entrance frees only a pocket a car would seal again.
        var (g, c, area) = SealedPark2((-10, 9, 0), (-9, 9, 0), (-9, 7, 0), (-8, 11.5f, 0), (-8, 9.5f, 0), (-8, 7.5f, 0),
            (-7, 10, 0), (-8, 5.5f, 0), (-7, 8, 0), (-8, 3.5f, 0), (-7, 6, 0), (-8, 1.5f, 270), (-7, 4, 0), (-6, 5.5f, 0),
            (-6, 3.5f, 0), (-5, 5.5f, 0), (-4, 5.5f, 0), (-3, 5.5f, 0), (-4, 3.5f, 0), (-3, 3.5f, 0), (-5, 3.5f, 0), (-4, 1.5f, 90));
        var blocker = c.BlockedAt!;
        Assert.Equal(new Vector2(-8, 1.5f), new Vector2(blocker.Transform.Position.X, blocker.Transform.Position.Z));

        blocker.Tow();
        g.Frames(2);
        var ends = new List<Park>();
        foreach (var door in area.listPark.Where(s => c.Reach.IsFreeDoor(s))) c.Reach.ReachableEnds(door, ends);
        // The bottom row's far end and the left side's empty bays, not only the slots the towed car stood on.
        Assert.True(ends.Distinct().Count() >= 8, $"{ends.Distinct().Count()} bays reachable");
        Assert.False(c.blockedHint!.ActiveSelf);
    }

    [Fact]
    public void Continue_after_the_burst_loads_again_and_glides_to_the_nearest_area_not_done()
    {
        var prefs = new PreferenceStore(new MemoryLog());
        prefs.SetInt("Park1", 1); // area 2 is done already: the nearest open one is area 3
        var g = Start(File.ReadAllText(Fixture("sealed-area1.json")), prefs);
        g.StartPlay();
        var ui = UIManager.Instance!;
        var panel = ui.CompleteUI.GetComponent<CompleteUI>()!;
        g.RunUntil(() => panel.nextButton.ActiveSelf, 600, "the completion panel's buttons");
        panel.nextButton.GetComponent<UIButton>()!.Click();
        Assert.True(ui.LoadingUI.ActiveSelf);
        g.Frames(125);
        Assert.False(ui.LoadingUI.ActiveSelf);
        Assert.Equal(new Vector2(2, 0), ParkController.Instance!.mapVector);
        Assert.Equal("Park 3", ParkController.Instance.parkText.Text);
        Assert.False(ui.CompleteUI.ActiveSelf);
    }

    [Fact]
    public void A_restart_opens_on_the_area_last_looked_at_with_traffic_on_its_road()
    {
        var file = Path.Combine(_dir, "prefs.json");
        var g = Start(prefs: new PreferenceStore(file, new MemoryLog()));
        g.StartPlay();
        ParkController.Instance!.OnClick_Left();
        g.Frames(90);
        g.Runtime.Quit();

        var again = Start(prefs: new PreferenceStore(file, new MemoryLog()));
        again.Frames(200);
        var park = ParkController.Instance!;
        Assert.Equal("Park 2", park.parkText.Text);
        Assert.Equal(new Vector2(1, 0), park.mapVector);
        var cam = again.Scene.MainCamera!.Transform.Position;
        Assert.Equal(park.GetPositionMapVector(1, 0).X, cam.X, 1);
        // Road cars on the road below the area, not only the queue of area 1.
        Assert.Contains(again.Scene.FindObjectsOfType<Parkway.Game.Cars.Car>(),
            c => c.GameObject.ActiveInHierarchy && c.carParked.parkType == ParkType.Empty && MathF.Abs(c.Transform.Position.X - park.GetPositionMapVector(1, 0).X) < 8f);
    }
}
