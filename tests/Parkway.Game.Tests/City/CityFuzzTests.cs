using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Game.Economy;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.World;
using Xunit.Abstractions;

namespace Parkway.Game.Tests;

/// <summary>
/// A seeded player let loose on the real scene: arrow presses (several in one glide) across the
/// whole grid, paths from random free doors over random neighbouring slots (several at once, paths
/// that meet, releases over the area label), swipes on parked cars, purchases, quits and restarts
/// over the same data folder, and now and then the reset key. The world's promises are checked
/// every frame and at every quit and restart.
/// </summary>
public class CityFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// A few short runs by default. For a long hunt set PARKWAY_FUZZ_SEEDS (how many seeds, from
    /// PARKWAY_FUZZ_FIRST, default 1) and PARKWAY_FUZZ_SECONDS (play time per seed), e.g.
    /// PARKWAY_FUZZ_SEEDS=300 PARKWAY_FUZZ_SECONDS=240 dotnet test --filter CityFuzz
    /// PARKWAY_FUZZ_TRACE=1 adds the cars' parking and slides to the history a failure prints.
    /// </summary>
    [Fact]
    public void A_determined_player_breaks_nothing_anywhere_in_the_city()
    {
        int first = Env("PARKWAY_FUZZ_FIRST", 1), seeds = Env("PARKWAY_FUZZ_SEEDS", 6), seconds = Env("PARKWAY_FUZZ_SECONDS", 60);
        var faults = new List<string>();
        long frames = 0, roadOverlaps = 0;
        for (int seed = first; seed < first + seeds; seed++)
        {
            var run = new CityFuzz(seed, seconds);
            try { run.Play(); }
            catch (Exception e) { faults.Add($"seed {seed}, frame {run.Frame}, after {run.LastAction}: {e.GetType().Name}: {e.Message}"); }
            finally { run.Dispose(); }
            frames += run.Frame;
            roadOverlaps += run.RoadOverlaps;
        }
        output.WriteLine($"{seeds} seeds, {frames} frames, {roadOverlaps} with road car bodies overlapping; {string.Join(", ", CityFuzz.Totals.Select(kv => $"{kv.Key} {kv.Value}"))}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
}

/// <summary>One seeded run: the player, and the checks it makes as it plays.</summary>
internal sealed class CityFuzz : IDisposable
{
    public static readonly SortedDictionary<string, int> Totals = new();

    private const float RoadBodyWidth = 0.8f, RoadBodyLength = 1.6f;
    // Two bodies may touch; a queue of cars closes up to a hair.
    private const float Skin = 0.02f;
    private const int ArmedWithCarUnderDoor = 30, ParkingTakesAtMost = 60 * 30;

    private readonly int _seed;
    private readonly int _frames;
    private readonly Random _rnd;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parkway-fuzz-" + Guid.NewGuid().ToString("N"));
    private GameFixture _g = null!;
    private int _restarts;
    private Scene? _scene;
    private int _coin;
    private bool _spent;
    private int _levels;
    private readonly HashSet<GameObject> _roadCarsOn = new();
    private readonly Dictionary<CarPath, int> _underDoor = new();
    private readonly Dictionary<CarPath, int> _taken = new();

    /// <summary>
    /// Road car bodies still meet at the mouth of a side road once the player has upset the streams'
    /// timing (a car waits with its nose in the crossing tile while another turns there), an open fault
    /// of the traffic rules; such frames are counted, and fail the run with PARKWAY_FUZZ_ROAD_BODIES=1.
    /// </summary>
    private static readonly bool StrictRoads = Environment.GetEnvironmentVariable("PARKWAY_FUZZ_ROAD_BODIES") is not null;

    public int RoadOverlaps { get; private set; }

    public int Frame { get; private set; }
    private readonly List<string> _actions = new() { "start" };

    /// <summary>The last few things the player did, with the frame each began.</summary>
    public string LastAction
    {
        get => string.Join("; ", _actions.TakeLast(Environment.GetEnvironmentVariable("PARKWAY_FUZZ_TRACE") is null ? 4 : 60));
        private set => _actions.Add($"{Frame}: {value}");
    }

    public CityFuzz(int seed, int seconds)
    {
        _seed = seed;
        _frames = seconds * 60;
        _rnd = new Random(seed);
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        TestRuntimes.EndPrevious();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string SavePath => _dir + "/ListDataSaw.json";

    private void Start()
    {
        var log = new MemoryLog();
        _g = new GameFixture(_seed * 101 + _restarts++, new PreferenceStore(_dir + "/prefs.json", log), dataDir: _dir);
        _scene = _g.Scene;
        _coin = DataManager.Instance!.Coin;
        _levels = int.MaxValue; // not known before the cards' first frame
        _roadCarsOn.Clear();
        _underDoor.Clear();
        _taken.Clear();
        Step(121); // the play has started
    }

    public void Play()
    {
        Start();
        while (Frame < _frames)
        {
            int roll = _rnd.Next(1000);
            if (roll < 330) DrawPath();
            else if (roll < 430) Swipe();
            else if (roll < 450) Tow();
            else if (roll < 560) Arrows();
            else if (roll < 575) Buy();
            else if (roll < 590) QuitAndRestart();
            else if (roll < 595) Reset();
            else { LastAction = "wait"; Step(_rnd.Next(10, 150)); }
        }
        QuitAndRestart();
    }

    private static void Count(string what) => Totals[what] = Totals.GetValueOrDefault(what) + 1;

    // ---- the player ----

    private InputState In => _g.Runtime.Input;

    private Vector2 ScreenOf(Vector3 world)
    {
        var s = _g.Scene.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private Vector2 ScreenOfUi(GameObject go)
    {
        var (x, y, w, h) = _g.Scene.Canvas!.ToScreenRect(go.GetComponent<RectTransform>()!.VisibleRect);
        return new Vector2(x + w / 2, y + h / 2);
    }

    private void Pointer(Vector2 at, bool held, int frames = 1)
    {
        In.SetPointer(at, held);
        Step(frames);
    }

    private ParkingArea Area => ParkController.Instance!.listParkingArea[ParkController.Instance.CurrentAreaIndex];

    /// <summary>A path from a free door over neighbouring slots of the area in view, released on its end or over the label.</summary>
    private void DrawPath()
    {
        var slots = Area.listPark;
        var doors = slots.Where(p => p.isDoor && !p.isActive).ToList();
        if (doors.Count == 0) { Step(1); return; }
        var walk = new List<Park> { doors[_rnd.Next(doors.Count)] };
        int length = _rnd.Next(1, 9);
        while (walk.Count < length)
        {
            var last = walk[^1].Transform.Position;
            var next = slots.Where(p => !walk.Contains(p) && MathF.Abs(Vector3.Distance(p.Transform.Position, last) - 1f) < 1e-3f).ToList();
            if (next.Count == 0) break;
            walk.Add(next[_rnd.Next(next.Count)]);
        }
        bool overLabel = _rnd.Next(6) == 0;
        LastAction = $"path {string.Join(">", walk.Select(p => p.myID))} in Park {ParkController.Instance!.CurrentAreaIndex + 1}{(overLabel ? " released over the label" : "")}";
        Count("paths");
        Pointer(ScreenOf(walk[0].Transform.Position), true);
        foreach (var p in walk) Pointer(ScreenOf(p.Transform.Position), true, _rnd.Next(1, 3));
        var end = overLabel ? ScreenOfUi(ParkController.Instance!.parkText.GameObject) : ScreenOf(walk[^1].Transform.Position);
        if (overLabel) Pointer(end, true);
        Pointer(end, false);
    }

    /// <summary>A press on a parked car in view and a swipe of 1.5 units along it, either way.</summary>
    private void Swipe()
    {
        var cam = _g.Scene.MainCamera!;
        var cars = ParkedCars().Where(c => InView(cam, c.Transform.Position)).ToList();
        if (cars.Count == 0) { Step(1); return; }
        var car = cars[_rnd.Next(cars.Count)];
        var at = car.Transform.Position;
        var to = at + car.Transform.Forward * (_rnd.Next(2) == 0 ? 1.5f : -1.5f);
        LastAction = $"swipe of the car at {at} toward {to}";
        Count("swipes");
        Pointer(ScreenOf(at), true);
        Pointer(ScreenOf(Vector3.Lerp(at, to, 0.5f)), true);
        Pointer(ScreenOf(to), true);
        Pointer(ScreenOf(to), false);
    }

    /// <summary>A press held still on a parked car in view until it is towed, now and then while it slides.</summary>
    private void Tow()
    {
        var cam = _g.Scene.MainCamera!;
        var cars = ParkedCars().Where(c => InView(cam, c.Transform.Position) && c.boxCollider.Enabled).ToList();
        if (cars.Count == 0) { Step(1); return; }
        var car = cars[_rnd.Next(cars.Count)];
        var at = car.Transform.Position;
        LastAction = $"tow of the car at {at}";
        Count("tows");
        Pointer(ScreenOf(at), true);
        for (int i = 0; i < 40; i++) Pointer(ScreenOf(at), true);
        Pointer(ScreenOf(at), false);
    }

    /// <summary>One to three clicks on shown arrows, the later ones during the camera's glide.</summary>
    private void Arrows()
    {
        int presses = _rnd.Next(1, 4);
        var names = new[] { "left", "right", "down", "up" };
        var done = new List<string>();
        for (int i = 0; i < presses; i++)
        {
            var shown = Enumerable.Range(0, 4).Where(a => ParkController.Instance!.arrowArray[a].ActiveInHierarchy).ToList();
            if (shown.Count == 0) break;
            int a = shown[_rnd.Next(shown.Count)];
            done.Add(names[a]);
            LastAction = $"arrows {string.Join(",", done)}";
            Count("arrow clicks");
            var at = ScreenOfUi(ParkController.Instance!.arrowArray[a]);
            Pointer(at, true);
            Pointer(at, false, _rnd.Next(1, 25));
        }
    }

    private void Buy()
    {
        var cards = _g.Scene.FindObjectsOfType<Upgrade_ItemUI>().Where(c => c.GameObject.ActiveInHierarchy).ToList();
        if (cards.Count == 0) { Step(1); return; }
        var card = cards[_rnd.Next(cards.Count)];
        LastAction = $"buy {card.typeSystem}";
        Count("buys");
        _spent = true;
        card.OnClink_Buy();
        Step(1);
    }

    private void Reset()
    {
        LastAction = "reset key";
        Count("resets");
        In.PressKey(Parkway.Engine.Key.D);
        Step(1);
        Assert.True(Parkway.Game.Core.GameManager.Instance!.ResetAsked);
        _spent = true; // the reset empties the wallet
        Parkway.Game.Core.GameManager.Instance.OnClick_ResetYes();
        Step(1);
        _scene = _g.Scene;
        _roadCarsOn.Clear();
        _underDoor.Clear();
        _taken.Clear();
        Step(121);
        Assert.Empty(Records());
        Assert.Empty(JsonManager.Instance!.listCarParked);
    }

    /// <summary>Quits (the save must be the parked cars in the scene), then starts over the same folder (they must all come back).</summary>
    private void QuitAndRestart()
    {
        LastAction = "quit and restart";
        Count("restarts");
        var inScene = ParkedCars().Select(c => Key(c.curPosition, c.curRotation.Y)).Order().ToList();
        // Pop-ups still flying at the quit are owed, and the next start pays them.
        int coin = DataManager.Instance!.Coin + DataManager.Instance.PayoutPending;
        _g.Runtime.Quit();
        var saved = Records();
        Assert.Equal(inScene, saved);
        Start();
        Assert.Equal(coin, DataManager.Instance!.Coin);
        var back = JsonManager.Instance!.listCarParked.Select(c => Key(c.Transform.Position, c.Transform.EulerAngles.Y)).Order().ToList();
        Assert.Equal(saved, back);
    }

    private static string Key(Vector3 p, float yaw) =>
        FormattableString.Invariant($"({p.X:0.00}, {p.Z:0.00}) yaw {((Math.Round(yaw) % 360 + 360) % 360):0}");

    private List<string> Records()
    {
        var list = JsonDocument.Parse(File.ReadAllText(SavePath)).RootElement.GetProperty("listDataCarParked");
        return list.EnumerateArray().Select(e =>
        {
            var p = e.GetProperty("_pos");
            var yaw = e.GetProperty("_rot").GetProperty("y").GetSingle();
            return Key(new Vector3(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("z").GetSingle()), yaw);
        }).Order().ToList();
    }

    // ---- the checks ----

    private void Step(int frames)
    {
        for (int i = 0; i < frames && Frame < _frames + 600; i++)
        {
            _g.Frames(1);
            Frame++;
            if (_g.Scene != _scene) return; // a reload: the next start checks afresh
            Check();
        }
    }

    private IEnumerable<CarParked> ParkedCars() =>
        _g.Scene.FindObjectsOfType<CarParked>().Where(c => c.GameObject.ActiveInHierarchy && c.parkType == ParkType.Parked && !c.IsTowed);

    private List<GameObject> Pool() =>
        PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.Car).listObject;

    private static bool InView(Parkway.Engine.Rendering.Camera cam, Vector3 p)
    {
        var s = cam.WorldToScreenPoint(p);
        return s.Z > 0 && s.X >= 0 && s.X <= 540 && s.Y >= 0 && s.Y <= 960;
    }

    private readonly Dictionary<CarParked, ParkType> _states = new();
    private readonly Dictionary<CarParked, bool> _moving = new();

    /// <summary>Notes in the history each car that starts or ends parking, so a failure shows how the cars got there.</summary>
    private void Note()
    {
        foreach (var c in _g.Scene.FindObjectsOfType<CarParked>())
        {
            bool moving = c.carMove?.isMoving ?? false;
            if (_moving.GetValueOrDefault(c) != moving) _actions.Add($"{Frame}: car {c.GameObject.InstanceId} {(moving ? "starts a slide" : "ends a slide")} {Describe(c)}");
            _moving[c] = moving;
            var was = _states.GetValueOrDefault(c);
            if (was == c.parkType) continue;
            _states[c] = c.parkType;
            if (c.parkType == ParkType.Parking) _actions.Add($"{Frame}: car {c.GameObject.InstanceId} takes path {string.Join(">", c.carPath!.listPark.Select(p => p.myID))}");
            else if (c.parkType == ParkType.Parked && was == ParkType.Parking) _actions.Add($"{Frame}: car {c.GameObject.InstanceId} parked {Describe(c)}");
        }
    }

    private void Check()
    {
        if (Environment.GetEnvironmentVariable("PARKWAY_FUZZ_TRACE") is not null) Note();
        var errors = _g.Log.Lines.Where(l => l.Level == "error").ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Select(l => l.Message)));

        var park = ParkController.Instance!;
        Assert.InRange(park.mapVector.X, 0f, 3f);
        Assert.InRange(park.mapVector.Y, 0f, 6f);
        Assert.Equal("Park " + (park.CurrentAreaIndex + 1).ToString(CultureInfo.InvariantCulture), park.parkText.Text);

        // A press on an upgrade card buys, whichever gesture it began.
        int levels = _g.Scene.FindObjectsOfType<Upgrade_ItemUI>().Sum(u => u.UpgradeSystemLevel());
        int coin = DataManager.Instance!.Coin;
        Assert.True(coin >= _coin || _spent || levels > _levels, $"coins fell from {_coin} to {coin}");
        _coin = coin;
        _levels = levels;
        _spent = false;

        var parked = ParkedCars().ToList();
        for (int i = 0; i < parked.Count; i++)
            for (int j = i + 1; j < parked.Count; j++)
                Assert.False(Overlap(parked[i].Transform, parked[j].Transform, 1f, 2f),
                    $"parked cars {Describe(parked[i])} and {Describe(parked[j])} overlap");

        var cam = _g.Scene.MainCamera!;
        var road = new List<GameObject>();
        foreach (var c in Pool())
        {
            bool empty = c.GetComponent<CarParked>()!.parkType == ParkType.Empty;
            if (c.ActiveInHierarchy && empty) { road.Add(c); _roadCarsOn.Add(c); continue; }
            if (!_roadCarsOn.Remove(c) || c.ActiveInHierarchy || !empty) continue;
            foreach (var corner in BodyCorners(c.Transform))
                Assert.False(InView(cam, corner), $"a road car at {c.Transform.Position} left play in view");
        }
        for (int i = 0; i < road.Count; i++)
            for (int j = i + 1; j < road.Count; j++)
            {
                if (!Overlap(road[i].Transform, road[j].Transform, RoadBodyWidth, RoadBodyLength)) continue;
                string what = $"road cars at {road[i].Transform.Position} yaw {road[i].Transform.EulerAngles.Y:0} and {road[j].Transform.Position} yaw {road[j].Transform.EulerAngles.Y:0} overlap";
                Assert.False(StrictRoads, what);
                RoadOverlaps++;
            }

        foreach (var path in Parkway.Game.Parking.TouchController.Instance!.listCarPath)
        {
            var door = path.listPark[0];
            Assert.True(door.isActive && door.carPath == path, "a committed path's door is not armed for it");
            if (door.carParked is { } taker)
            {
                int since = _taken[path] = _taken.GetValueOrDefault(path) + 1;
                Assert.True(taker.parkType == ParkType.Parking && taker.GameObject.ActiveInHierarchy, "a path's car is not parking along it");
                Assert.True(since < ParkingTakesAtMost, $"the car on the path from door {door.myID} has not parked in {since / 60} s");
                continue;
            }
            bool carUnder = _g.Scene.Physics.SphereCast(door.Transform.Position + new Vector3(0, 10, 0), 1f, -Vector3.UnitY, out var hit, 20f, door.layerCar)
                && hit.Collider().GetComponent<CarParked>() is { parkType: ParkType.Empty };
            int under = _underDoor[path] = carUnder ? _underDoor.GetValueOrDefault(path) + 1 : 0;
            Assert.True(under < ArmedWithCarUnderDoor, $"door {door.myID} stays armed with a road car over it");
        }
    }

    private static string Describe(CarParked c) =>
        $"at {c.Transform.Position} yaw {c.Transform.EulerAngles.Y:0}{(c.carMove!.isMoving ? " sliding" : "")}";

    private static IEnumerable<Vector3> BodyCorners(Transform t)
    {
        foreach (var x in new[] { -0.4f, 0.4f })
            foreach (var y in new[] { 0f, 0.8f })
                foreach (var z in new[] { -0.8f, 0.8f })
                    yield return t.Position + t.Right * x + Vector3.UnitY * y + t.Forward * z;
    }

    /// <summary>Whether two ground rectangles (width across, length along each heading) overlap by more than the skin.</summary>
    private static bool Overlap(Transform a, Transform b, float width, float length)
    {
        Span<Vector2> axes = stackalloc Vector2[4];
        Heading(a, out axes[0], out axes[1]);
        Heading(b, out axes[2], out axes[3]);
        var ca = new Vector2(a.Position.X, a.Position.Z);
        var cb = new Vector2(b.Position.X, b.Position.Z);
        foreach (var axis in axes)
        {
            float ra = Reach(axes[0], axes[1], axis, width, length), rb = Reach(axes[2], axes[3], axis, width, length);
            if (MathF.Abs(Vector2.Dot(cb - ca, axis)) >= ra + rb - Skin) return false;
        }
        return true;

        static float Reach(Vector2 f, Vector2 s, Vector2 axis, float w, float l) =>
            MathF.Abs(Vector2.Dot(f, axis)) * l / 2 + MathF.Abs(Vector2.Dot(s, axis)) * w / 2;
    }

    private static void Heading(Transform t, out Vector2 forward, out Vector2 side)
    {
        forward = Vector2.Normalize(new Vector2(t.Forward.X, t.Forward.Z));
        side = new Vector2(forward.Y, -forward.X);
    }
}
