/*
 * Buys locks in the built scene through simulated pointer presses and checks coins, stored
 * preferences, shown objects and haptic pulses. Started puts the coins into a preference store,
 * builds the fixture on it and wraps it in Play, whose members find the lock, the pop-up and its
 * buttons and tap them where the camera or canvas shows them. A purchase takes a tap on the lock,
 * a pause, then a tap on Yes. Other tests create locks by hand or call Unlock directly to check
 * prices and what gets hidden, and the last ones cover restarts and path drawing.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Engine.UI;
using Parkway.Game.Economy;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.SceneData;
using Parkway.Game.World;

namespace Parkway.Game.Tests.World;

/// <summary>The first area's stair lock and the cover locks of the real scene, tapped and bought through the pop-up.</summary>
public class LockTests
{
    private const string Site = "World/Areas/Area 1/StairSite";
    /// <summary>
    /// The id is made from the area's index, 0, while the scene path above uses its number, 1. A
    /// stored 1 under this key means the lock is bought.
    /// </summary>
    private static readonly string StairKey = LockSystem.PrefPrefix + LockScenery.StairLockId(0);

    private sealed class Play(GameFixture g)
    {
        public GameFixture G { get; } = g;
        public UnlockController Unlock => UnlockController.Instance!;
        /// <summary>
        /// Looked up anew at each use, by path, so renaming an object in the scene breaks these
        /// tests at the lookup.
        /// </summary>
        public LockSystem StairLock => G.Find(Site + "/LockParkingStair/Lock").GetComponent<LockSystem>()!;
        public GameObject Popup => G.Find("Canvas/UnlockPopup");
        public CountingHaptics Haptics => (CountingHaptics)G.Runtime.Haptics;

        public Vector2 ScreenOf(Vector3 world)
        {
            var s = G.Scene.MainCamera!.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>A press and release at a window point, a frame each.</summary>
        public void Tap(Vector2 screen)
        {
            // Press and release need a frame each: the lock answers to the frame in which the
            // press begins, and without a released frame the next tap would be one long press.
            G.Runtime.Input.SetPointer(screen, true);
            G.Frames(1);
            G.Runtime.Input.SetPointer(screen, false);
            G.Frames(1);
        }

        /// <summary>The lock's middle, where the crate stands, as the camera sees it.</summary>
        public void TapStairLock() => Tap(ScreenOf(StairLock.Transform.Position + new Vector3(0f, 1f, 0f)));

        public void TapButton(string name)
        {
            var rect = G.Find("Canvas/UnlockPopup/Card/" + name).GetComponent<RectTransform>()!;
            // The button's centre is in canvas units and has to be turned into window units, which
            // the pointer uses.
            Tap(G.Scene.Canvas!.CanvasToScreen(rect.VisibleRect.Center));
            G.Frames(20); // pulses are a quarter second apart
        }
    }

    private static Play Started(int coins = 0, PreferenceStore? prefs = null, string? dataDir = null)
    {
        prefs ??= new PreferenceStore(new MemoryLog());
        // The coins go into the store before the fixture is built, so the game starts with them.
        // This overwrites any amount already in a store passed in, so a test that checks coins
        // after a restart must not start its second game through here.
        prefs.SetInt(DataManager.CoinKey, coins);
        var g = new GameFixture(prefs: prefs, dataDir: dataDir);
        g.StartPlay();
        Parkway.Game.Cars.CarController.Instance!.HideAllCar();
        return new Play(g);
    }

    /// <summary>
    /// Pooled objects stay in the list when idle, so only active ones count as puffs. Single throws
    /// unless exactly one pool has this name.
    /// </summary>
    private static int SmokePuffsShown() =>
        PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.SmokeExposion).listObject.Count(o => o.ActiveSelf);

    [Fact]
    public void Exactly_the_price_buys_the_stair_leaving_no_coins_and_puffs_smoke()
    {
        var p = Started(coins: 200);
        Assert.False(p.G.Find(Site + "/ParkingStair").ActiveSelf);
        Assert.Equal("200", p.G.Find(Site + "/LockParkingStair/Sign/Board/PriceText").GetComponent<TextRenderer>()!.Text);
        // Pulses are compared with a count taken here, so any from the start of play do not
        // matter: one more for the tap, a second for the purchase.
        int pulses = p.Haptics.Pulses;
        p.TapStairLock();
        Assert.True(p.Popup.ActiveSelf);
        Assert.Equal("Build for 200$ ?", p.G.Find("Canvas/UnlockPopup/Card/Header").GetComponent<UIText>()!.Text);
        Assert.Equal(pulses + 1, p.Haptics.Pulses);
        // Without this wait the pulse for Yes would come too soon after the tap's own, and the
        // final count of two would fall short.
        p.G.Frames(20);

        p.TapButton("ButtonYes");
        Assert.Equal(0, DataManager.Instance!.Coin);
        Assert.Equal(1, p.G.Prefs.GetInt(StairKey));
        Assert.False(p.Popup.ActiveSelf);
        Assert.True(p.G.Find(Site + "/ParkingStair").ActiveSelf);
        Assert.False(p.G.Find(Site + "/LockParkingStair").ActiveSelf);
        Assert.Equal(1, SmokePuffsShown());
        Assert.Equal(pulses + 2, p.Haptics.Pulses);
    }

    [Fact]
    public void Too_few_coins_only_pulse_and_the_pop_up_stays_open_until_no()
    {
        // One coin below the price of 200; together with the test at exactly 200 this pins the
        // comparison to "at least the price".
        var p = Started(coins: 199);
        p.TapStairLock();
        p.G.Frames(20);
        // Counted after the tap's pulse, so the next one belongs to the refusal and the one after
        // it to No.
        int pulses = p.Haptics.Pulses;
        p.TapButton("ButtonYes");
        Assert.Equal(pulses + 1, p.Haptics.Pulses);
        Assert.True(p.Popup.ActiveSelf);
        Assert.Equal(199, DataManager.Instance!.Coin);
        Assert.Equal(0, p.G.Prefs.GetInt(StairKey));
        Assert.True(p.StairLock.GameObject.ActiveInHierarchy);

        p.TapButton("ButtonNo");
        Assert.Equal(pulses + 2, p.Haptics.Pulses);
        Assert.False(p.Popup.ActiveSelf);
        Assert.Equal(199, DataManager.Instance.Coin);
    }

    [Fact]
    public void A_press_over_a_canvas_element_is_ignored_and_only_the_press_frame_counts()
    {
        var p = Started(coins: 500);
        UIManager().SettingUI.SetActive(true); // its shade covers the whole window
        p.G.Frames(1);
        p.TapStairLock();
        Assert.False(p.Popup.ActiveSelf);
        UIManager().SettingUI.SetActive(false);
        p.G.Frames(1);

        // Held down from elsewhere and dragged over the lock: no press there, no pop-up.
        var lockPoint = p.ScreenOf(p.StairLock.Transform.Position + new Vector3(0f, 1f, 0f));
        p.G.Runtime.Input.SetPointer(new Vector2(270, 800), true);
        p.G.Frames(1);
        p.G.Runtime.Input.SetPointer(lockPoint, true);
        p.G.Frames(3);
        p.G.Runtime.Input.SetPointer(lockPoint, false);
        p.G.Frames(1);
        Assert.False(p.Popup.ActiveSelf);
    }

    private static Parkway.Game.Core.UIManager UIManager() => Parkway.Game.Core.UIManager.Instance!;

    [Fact]
    public void A_lock_behind_other_colliders_is_still_reached()
    {
        var p = Started();
        var cam = p.G.Scene.MainCamera!.Transform.Position;
        var target = p.StairLock.Transform.Position + new Vector3(0f, 1f, 0f);
        var wall = p.G.Scene.CreateObject("Wall");
        // Halfway along the line from camera to lock, so the wall covers the very point that is
        // tapped.
        wall.Transform.Position = Vector3.Lerp(cam, target, 0.5f);
        Shapes.Collider(wall, Vector3.Zero, new Vector3(3f, 3f, 3f));
        p.G.Frames(1);
        var ray = p.G.Scene.MainCamera!.ScreenPointToRay(p.ScreenOf(target));
        // Proves that the wall is the nearest hit. Otherwise the test would pass with nothing in
        // the way.
        Assert.True(p.G.Scene.Physics.Raycast(ray.Origin, ray.Direction, out var hit) && hit.Collider().GameObject == wall);
        p.TapStairLock();
        Assert.True(p.Popup.ActiveSelf);
        Assert.Same(p.StairLock, p.Unlock.CurrentLock);
    }

    /// <summary>
    /// Only a plain lock keeps a price set in the scene, and it falls back to 150 when that is 0.
    /// Cover and stair locks replace whatever was set: 500 on a cover still ends as 30 or 40, and
    /// 90 on a stair as 200.
    /// </summary>
    public static TheoryData<string, string, int, int[]> Kinds => new()
    {
        // parent name, parent tag, price set in the scene, prices it may end with
        { "Shed", "Untagged", 0, new[] { 150 } },
        { "Shed", "Untagged", 70, new[] { 70 } },
        { "Cover", LockSystem.CoverTag, 0, new[] { 30, 40 } },
        { "Cover", LockSystem.CoverTag, 500, new[] { 30, 40 } },
        { LockSystem.StairLockName, "Untagged", 0, new[] { 200 } },
        { LockSystem.StairLockName, "Untagged", 90, new[] { 200 } },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_lock_takes_its_price_from_its_kind(string parentName, string parentTag, int scenePrice, int[] prices)
    {
        var p = Started();
        var parent = p.G.Scene.CreateObject(parentName);
        // The parent's tag or name decides the kind, so both are in place before the component is
        // added. The price is set before the first frame and read after it, by when the lock has
        // settled it.
        parent.Tag = parentTag;
        var go = p.G.Scene.CreateObject("Lock", parent.Transform);
        var lockSystem = go.AddComponent<LockSystem>();
        lockSystem.myID = 77;
        lockSystem.myPrice = scenePrice;
        p.G.Frames(1);
        Assert.Contains(lockSystem.myPrice, prices);
    }

    [Fact]
    public void A_plain_lock_hides_only_itself_and_a_cover_lock_its_whole_parent()
    {
        var p = Started();
        var shed = p.G.Scene.CreateObject("Shed");
        var plain = p.G.Scene.CreateObject("Lock", shed.Transform).AddComponent<LockSystem>();
        plain.myID = 78;
        p.G.Frames(1);
        // Called directly, so neither the pop-up nor a tap takes part.
        plain.Unlock();
        Assert.False(plain.GameObject.ActiveSelf);
        Assert.True(shed.ActiveSelf);

        var cover = p.G.Find("World/Areas/Area 2/CoverLock/Lock").GetComponent<LockSystem>()!;
        Assert.Contains(cover.myPrice, new[] { 30, 40 });
        Assert.Equal(cover.myPrice.ToString(), p.G.Find("World/Areas/Area 2/CoverLock/Sign/PriceText").GetComponent<TextRenderer>()!.Text);
        cover.Unlock();
        // The sign hangs under the same parent, so it goes with the lock; hiding the lock alone
        // would leave a price standing.
        Assert.False(p.G.Find("World/Areas/Area 2/CoverLock").ActiveSelf);
    }

    [Fact]
    public void A_bought_stair_lock_shows_its_stair_at_the_next_start_and_hides_the_lock()
    {
        var prefs = new PreferenceStore(new MemoryLog());
        // The stored mark alone must open the stair, as this play starts with no coins and taps
        // nothing.
        prefs.SetInt(StairKey, 1);
        var p = Started(prefs: prefs);
        Assert.True(p.G.Find(Site + "/ParkingStair").ActiveSelf);
        Assert.False(p.G.Find(Site + "/LockParkingStair").ActiveSelf);
        Assert.All(Enumerable.Range(1, 3), i =>
            Assert.True(p.G.Find($"{Site}/ParkingStair/StairUnit/StairSlot{i}").GetComponent<ParkingStairSlot>()!.IsFree));
    }

    [Fact]
    public void Every_lock_keeps_its_number_across_builds_and_no_two_share_one()
    {
        // The ids are part of the keys under which purchases are stored. If they shifted with the
        // seed, a bought lock would come back closed and another open; two locks sharing one would
        // be bought together. The comparison includes the order.
        int[] Ids(GameFixture g) => g.Scene.FindObjectsOfType<LockSystem>(includeInactive: true).Select(l => l.myID).ToArray();
        var first = Ids(new GameFixture(seed: 1));
        var second = Ids(new GameFixture(seed: 2));
        Assert.True(first.Length >= 4);
        Assert.Equal(first.Length, first.Distinct().Count());
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_bought_lock_stays_bought_after_a_restart_with_the_same_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("parkway-lock-").FullName;
        var prefsFile = Path.Combine(dir, "prefs.json");
        var p = Started(coins: 230, prefs: new PreferenceStore(prefsFile, new MemoryLog()), dataDir: dir);
        p.TapStairLock();
        p.G.Frames(20);
        p.TapButton("ButtonYes");
        Assert.Equal(30, DataManager.Instance!.Coin);

        // A second store reads the same file, and the test never asks for a save, so the purchase
        // must have reached the disk by itself. The fixture is built without Started, which would
        // reset the coins: 230 - 200 = 30 has to come from the file.
        var g = new GameFixture(prefs: new PreferenceStore(prefsFile, new MemoryLog()), dataDir: dir);
        g.StartPlay();
        Assert.Equal(1, g.Prefs.GetInt(StairKey));
        Assert.Equal(30, DataManager.Instance!.Coin);
        Assert.True(g.Find(Site + "/ParkingStair").ActiveSelf);
        Assert.False(g.Find(Site + "/LockParkingStair").ActiveSelf);
    }

    [Fact]
    public void A_path_is_cut_back_before_a_covered_block_and_takes_it_once_bought()
    {
        // The first area's stair slot, still locked, takes no path; bought, it does.
        var p = Started(coins: 200);
        var f = new Parking.Finger(p.G);
        // Slot (8, 2), then (9, 2) to (9, 11): eleven slots ending on the stair slot. Locked, the
        // path keeps nine; bought, all eleven.
        var column = Enumerable.Range(2, 10).Select(y => Parking.Finger.Slot(9, y)).Prepend(Parking.Finger.Slot(8, 2)).ToArray();
        f.Draw(column);
        var path = Assert.Single(TouchController.Instance!.listCarPath);
        // As before a parked car: the locked slot goes, and the bay before it, where a car would reach under the lock.
        Assert.Equal(column.Length - 2, path.listPark.Count);
        // The short path is removed so that the list holds just the second one when Single is
        // asked again.
        TouchController.Instance.RemoveCarPath(path);

        p.TapStairLock();
        p.G.Frames(20);
        p.TapButton("ButtonYes");
        f.Draw(column);
        Assert.Equal(column.Length, Assert.Single(TouchController.Instance.listCarPath).listPark.Count);
    }
}
