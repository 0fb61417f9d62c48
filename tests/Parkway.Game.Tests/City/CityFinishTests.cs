using System.Globalization;
using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Core;
using Parkway.Game.Parking;
using Parkway.Game.World;
using Parkway.Game.Tests.Parking;
using Xunit.Abstractions;

namespace Parkway.Game.Tests;

/// <summary>
/// Seeded players that finish each area of the city the way a person would, with real pointer input only: they
/// draw paths from free doors, wait for the traffic to bring the cars, and when no door can take a car any more
/// they tow a car and carry on. One plans each path by what it leaves reachable and tows the car whose going
/// opens the most; the other fills the deepest bay a door reaches and tows where the hint stands. Every area
/// must be done within twenty minutes of game time.
/// </summary>
public class CityFinishTests(ITestOutputHelper output)
{
    private const int Budget = 20 * 60 * 60;

    public static TheoryData<int> Areas()
    {
        var data = new TheoryData<int>();
        for (int n = 0; n < 28; n++) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Areas))]
    public void Every_area_can_be_finished_with_paths_slides_and_tows(int area) =>
        PlayToTheEnd(new AutoPlayer(area, seed: 7 + area), area, "sealed short {0} times");

    // As a player who fills each path's deepest bay without looking ahead, so seals areas more often, and then
    // does what the hint says: tow the car it stands at.
    [Theory]
    [MemberData(nameof(Areas))]
    public void Every_area_can_be_finished_by_towing_where_the_hint_stands(int area) =>
        PlayToTheEnd(new AutoPlayer(area, seed: 7 + area, followHint: true, careless: true), area, "{0} of them where the hint stood");

    private void PlayToTheEnd(AutoPlayer player, int area, string hinted)
    {
        var (frames, covered, bays, parked, tows) = player.PlayUntilDone(Budget);
        string line = string.Create(CultureInfo.InvariantCulture,
            $"Park {area + 1}: done after {frames / 3600f:0.0} min of game time, {covered}/{bays} bays ({100f * covered / bays:0} %), {parked} cars parked, {tows} tows, ")
            + string.Format(CultureInfo.InvariantCulture, hinted, player.Hinted);
        output.WriteLine(line);
        Assert.True(frames <= Budget, line);
        Assert.True(ParkController.Instance!.listParkingArea[area].IsParkDone(), line);
    }
}

/// <summary>The player of one area: plans over what the game itself says is reachable, then moves the pointer.</summary>
internal sealed class AutoPlayer
{
    // A path whose car has not come after this long is given up on: its door is left alone afterwards.
    private const int PatienceFrames = 60 * 60;

    private readonly GameFixture _g;
    private readonly Finger _f;
    private readonly int _area;
    private readonly Random _rnd;
    private readonly Dictionary<Park, int> _armedAt = new();
    private readonly HashSet<Park> _deadDoors = new();
    private int _tows;
    private readonly bool _followHint, _careless;

    /// <summary>Times the player found the area sealed short of done, each with the hint to tow shown.</summary>
    public int Hinted { get; private set; }

    /// <param name="followHint">Sealed short of done, tow the car the hint stands at rather than the player's own pick.</param>
    /// <param name="careless">Draw to the deepest bay a door reaches, without asking what the path leaves reachable.</param>
    public AutoPlayer(int area, int seed, bool followHint = false, bool careless = false)
    {
        _followHint = followHint;
        _careless = careless;
        var log = new MemoryLog();
        var prefs = new PreferenceStore(log);
        prefs.SetInt(ParkController.LastAreaKey, area);
        _g = new GameFixture(seed, prefs);
        _f = new Finger(_g);
        _area = area;
        _rnd = new Random(seed);
        _g.Frames(150); // the play is on screen and the traffic has come
    }

    private ParkingArea Area => ParkController.Instance!.listParkingArea[_area];
    private AreaReach Reach => AreaCompletion.Instance!.Reach;
    private long Frame => _g.Runtime.Time.FrameCount;

    public (int Frames, int Covered, int Bays, int Parked, int Tows) PlayUntilDone(int budget)
    {
        long start = Frame;
        Assert.Equal(_area, ParkController.Instance!.CurrentAreaIndex);
        while (!Area.IsParkDone() && Frame - start < budget)
        {
            DismissPanels();
            if (TryDrawPath()) continue;
            if (Pending() > 0)
            {
                _g.Frames(20);
                continue;
            }
            var fill = AreaCompletion.Instance!.Fill(_area);
            // Stuck short of done, nothing rolling and no path waiting for a car: the game says how to go on, at one
            // of the area's parked cars. (A path given up on above still waits in the game, which counts it as under way.)
            bool still = AreaCompletion.Instance.CarsIn(_area).All(c => c.carMove is not { isMoving: true })
                         && !TouchController.Instance!.listCarPath.Any(p => p.listPark[0].parkingArea == Area);
            if (still && fill.Covered < AreaCompletion.DoneShare * fill.Bays && !Reach.AnyDoorCanPark(Area))
            {
                Assert.True(AreaCompletion.Instance.blockedHint!.ActiveSelf, $"Park {_area + 1}: sealed at {fill.Covered}/{fill.Bays} without the hint");
                Assert.Contains(AreaCompletion.Instance.BlockedAt!, AreaCompletion.Instance.CarsIn(_area));
                Hinted++;
                if (_followHint)
                {
                    Tow(AreaCompletion.Instance.BlockedAt!);
                    continue;
                }
            }
            if (fill.Covered < AreaCompletion.DoneShare * fill.Bays || Reach.AnyDoorCanPark(Area)) TowTheMostBlocking();
            else _g.Frames(20);
        }
        var f = AreaCompletion.Instance!.Fill(_area);
        return ((int)(Frame - start), f.Covered, f.Bays, AreaCompletion.Instance.CarsIn(_area).Count + _tows, _tows);
    }

    /// <summary>The welcome and completion panels are tapped away as a player would; other areas' panels never show here.</summary>
    private void DismissPanels()
    {
        var ui = Parkway.Game.Core.UIManager.Instance!;
        if (ui.CompleteUI.ActiveSelf) _g.Frames(1);
    }

    private int Pending()
    {
        int n = 0;
        var touch = TouchController.Instance!;
        foreach (var path in touch.listCarPath)
        {
            var door = path.listPark[0];
            if (door.parkingArea != Area) continue;
            if (!_armedAt.TryGetValue(door, out int at)) _armedAt[door] = at = (int)Frame;
            if (door.carParked is null && Frame - at > PatienceFrames) _deadDoors.Add(door);
            else n++;
        }
        foreach (var door in _armedAt.Keys.ToList())
            if (!door.isActive)
            {
                // Its car came after all: the door is in play again.
                _armedAt.Remove(door);
                _deadDoors.Remove(door);
            }
        return n;
    }

    /// <summary>
    /// Draws the path that leaves the most bays reachable afterwards (a car stood where it would end, as a probe
    /// that is gone again before the frame runs), the deepest first among equals; false when no door can take a car.
    /// </summary>
    private bool TryDrawPath()
    {
        var ends = new List<Park>();
        var path = new List<Park>();
        var candidates = new List<List<Park>>();
        foreach (var door in Area.listPark)
        {
            if (!Reach.IsFreeDoor(door) || _deadDoors.Contains(door)) continue;
            ends.Clear();
            Reach.ReachableEnds(door, ends);
            var mine = new List<List<Park>>();
            foreach (var end in ends)
                if (Reach.PathTo(door, end, path)) mine.Add(new List<Park>(path));
            candidates.AddRange(mine.OrderByDescending(p => p.Count).ThenBy(_ => _rnd.Next()).Take(8));
        }
        if (candidates.Count == 0) return false;
        if (_careless)
        {
            Draw(candidates.OrderByDescending(p => p.Count).ThenBy(_ => _rnd.Next()).First());
            return true;
        }
        var scored = new List<(List<Park> Path, int Score)>();
        foreach (var c in candidates)
        {
            var last = c[^1].Transform.Position;
            var prev = c[^2].Transform.Position;
            Probe(last, MathF.Abs(last.Z - prev.Z) >= MathF.Abs(last.X - prev.X) ? 0f : 90f);
            scored.Add((c, 4 * ReachableBays() + c.Count));
            _probe!.SetActive(false);
        }
        scored.Sort((a, b) => b.Score.CompareTo(a.Score));
        // Now and then the second or third best, as a person would: a fixed choice can loop on a tow.
        Draw(scored[_rnd.NextDouble() < 0.25 ? _rnd.Next(Math.Min(3, scored.Count)) : 0].Path);
        return true;
    }

    private void Draw(List<Park> path)
    {
        var points = path.Select(p => p.Transform.Position).ToArray();
        int committed = TouchController.Instance!.listCarPath.Count;
        _f.Draw(points);
        // Refused after all (a road car on the door): wait a moment rather than draw it again at once.
        if (TouchController.Instance.listCarPath.Count == committed) _g.Frames(10);
    }

    private GameObject? _probe;

    /// <summary>A parked car's footprint, for planning only.</summary>
    private void Probe(Vector3 at, float yaw)
    {
        if (_probe is null)
        {
            _probe = _g.Scene.CreateObject("PlannerProbe");
            _probe.Layer = Parkway.Game.Core.Layers.CarStatic;
            Parkway.Game.SceneData.Shapes.Collider(_probe, new Vector3(0, 0.1f, 0), new Vector3(1, 0.1f, 2));
        }
        _probe.Transform.Position = at;
        _probe.Transform.Rotation = Parkway.Engine.MathUtil.Euler(0f, yaw, 0f);
        _probe.SetActive(true);
    }

    /// <summary>How many bays a path from some free door could still end on.</summary>
    private int ReachableBays()
    {
        var all = new HashSet<Park>();
        var ends = new List<Park>();
        foreach (var door in Area.listPark)
        {
            if (!Reach.IsFreeDoor(door) || _deadDoors.Contains(door)) continue;
            ends.Clear();
            Reach.ReachableEnds(door, ends);
            all.UnionWith(ends);
        }
        return all.Count;
    }

    /// <summary>Presses and holds, until it is towed, on the parked car whose going opens the most bays.</summary>
    private void TowTheMostBlocking()
    {
        CarParked? best = null;
        int bestOpen = -1;
        foreach (var c in AreaCompletion.Instance!.CarsIn(_area).ToList())
        {
            if (c.parkType != ParkType.Parked || !c.boxCollider.Enabled || c.IsTowed) continue;
            c.boxCollider.Enabled = false;
            int open = ReachableBays();
            c.boxCollider.Enabled = true;
            open = 4 * open + _rnd.Next(4); // the most blocking, with some play among near equals
            if (open > bestOpen) (best, bestOpen) = (c, open);
        }
        if (best is null)
        {
            _g.Frames(20);
            return;
        }
        Tow(best);
    }

    /// <summary>Presses and holds on a parked car until it is towed.</summary>
    private void Tow(CarParked car)
    {
        var at = car.Transform.Position;
        _f.Press(at);
        for (int i = 0; i < 45; i++) _f.Drag(at);
        _f.Release(at);
        _g.Frames(40);
        _tows++;
    }
}
