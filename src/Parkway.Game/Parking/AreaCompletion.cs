using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Core;
using Parkway.Game.World;

namespace Parkway.Game.Parking;

/// <summary>
/// Keeps the parked cars of each area and marks an area done when no car can be added to it: parked cars
/// cover every bay, or at least <see cref="DoneShare"/> of them with no free door left that could start a
/// path its car would keep. A car is longer than a slot, so a slot counts as covered when it lies under a
/// parked car's length (its own slot and the ones touching its ends). Slots under an unbought lock are not
/// bays yet. The check runs when something changes the area (a car parks, a slide ends, a car is towed, a
/// lock is bought) and when the view arrives there, never by a scan of the scene.
/// </summary>
public sealed class AreaCompletion : Component
{
    private static AreaCompletion? instance;

    public static AreaCompletion? Instance => SceneSingleton.Live(instance);

    /// <summary>The share of bays that must be covered before a sealed area counts as done.</summary>
    public const float DoneShare = 0.85f;

    // Cars above this height stand on a stair floor and cover no ground.
    private const float GroundHeight = 0.6f;

    /// <summary>Half the length of the strip a parked car covers, along its heading.</summary>
    public float coverHalfLength = 1.05f;

    /// <summary>Half the width of that strip, across its heading.</summary>
    public float coverHalfWidth = 0.45f;

    private readonly Dictionary<int, List<CarParked>> _byArea = new();
    private readonly Dictionary<CarParked, int> _areaOf = new();
    private readonly List<Park> _scratch = new();
    private AreaReach? _reach;

    /// <summary>Set once the first loading screen has gone: a panel shown before then would be hidden by it.</summary>
    public bool playing;

    public AreaReach Reach => _reach ??= new AreaReach(Physics);

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    /// <summary>The parked cars of area <paramref name="n"/>.</summary>
    public IReadOnlyList<CarParked> CarsIn(int n) => _byArea.TryGetValue(n, out var list) ? list : Array.Empty<CarParked>();

    /// <summary>Lists a parked car under the area it stands in (again, after a slide).</summary>
    public void Register(CarParked car)
    {
        int n = ParkController.AreaIndexAt(car.Transform.Position);
        if (_areaOf.TryGetValue(car, out int was))
        {
            if (was == n) return;
            _byArea[was].Remove(car);
        }
        _areaOf[car] = n;
        if (!_byArea.TryGetValue(n, out var list)) _byArea[n] = list = new List<CarParked>();
        list.Add(car);
    }

    public void Unregister(CarParked car)
    {
        // The hint goes with the car it stands at; the area's next check puts it back if need be.
        if (car == BlockedAt) ShowBlocked(null);
        if (!_areaOf.Remove(car, out int n)) return;
        _byArea[n].Remove(car);
    }

    /// <summary>Something changed in the car's area: list it where it now stands and check that area.</summary>
    public void Changed(CarParked car)
    {
        if (_areaOf.ContainsKey(car)) Register(car);
        Check(ParkController.AreaIndexAt(car.Transform.Position));
    }

    /// <summary>The view has arrived at an area, or the first play is on screen: check it and show its fill.</summary>
    public void CheckCurrent()
    {
        if (ParkController.Instance is { } park) Check(park.CurrentAreaIndex);
    }

    /// <summary>
    /// Marks area <paramref name="n"/> done if no car can be added, showing the panel when it is the one in view.
    /// When it is in view, sealed and yet short of done, the hint to tow a car is shown at a car by an entrance.
    /// </summary>
    public void Check(int n)
    {
        var park = ParkController.Instance;
        if (park is null || n < 0 || n >= park.listParkingArea.Count) return;
        bool current = n == park.CurrentAreaIndex;
        var fill = Fill(n);
        if (current) park.ShowFill(fill.Covered, fill.Bays);
        if (!playing) return;
        var area = park.listParkingArea[n];
        if (!area.IsParkDone() && IsDone(n, fill))
        {
            area.ParkDon();
            if (current) UIManager.Instance?.Show_CompleteUI();
        }
        if (current) ShowBlocked(area.IsParkDone() ? null : BlockingCar(n, fill));
    }

    /// <summary>
    /// The hint shown at a car by an entrance while the area in view is sealed short of done: no door can start
    /// a path, so nothing the player draws helps, and towing a car is the way on.
    /// </summary>
    public GameObject? blockedHint;

    /// <summary>The car the hint stands at, or null while it is hidden.</summary>
    public CarParked? BlockedAt { get; private set; }

    /// <summary>
    /// The parked car to tow in area <paramref name="n"/> when no door there can start a path and nothing is on
    /// its way, with less than the share covered; otherwise null. It is the car whose tow opens paths to the
    /// most bays, the one nearest an entrance among equals: the car on an entrance often frees no more than its
    /// own bays, and the next car would park there and seal the area again.
    /// </summary>
    private CarParked? BlockingCar(int n, (int Covered, int Bays) fill)
    {
        // At or above the share, a sealed area is done: IsDone has already asked the doors.
        if (fill.Bays == 0 || fill.Covered >= DoneShare * fill.Bays) return null;
        var area = ParkController.Instance!.listParkingArea[n];
        if (UnderWay(n, area) || Reach.AnyDoorCanPark(area, _scratch)) return null;
        // Ranked by how far paths from the entrances would get, counted on the slots with one cast each.
        Reach.NoteFree(area);
        var cars = CarsIn(n);
        // A slot two cars reach into opens only when both have gone.
        if (_carsOn.Length < area.listPark.Count) _carsOn = new int[area.listPark.Count];
        Array.Clear(_carsOn);
        foreach (var car in cars)
        {
            if (car.IsTowed || car.Transform.Position.Y > GroundHeight) continue;
            SlotsUnder(car, area, _under);
            foreach (int i in _under) _carsOn[i]++;
        }
        CarParked? best = null;
        int bestOpened = -1;
        float bestDoor = float.MaxValue;
        foreach (var car in cars)
        {
            if (car.parkType != ParkType.Parked || car.IsTowed || car.Transform.Position.Y > GroundHeight) continue;
            SlotsUnder(car, area, _under);
            for (int k = _under.Count - 1; k >= 0; k--)
                if (_carsOn[_under[k]] > 1) _under.RemoveAt(k);
            int opened = Reach.ReachedWith(_under);
            float door = DoorDistanceSquared(car, area);
            if (opened > bestOpened || (opened == bestOpened && door < bestDoor))
            {
                best = car;
                bestOpened = opened;
                bestDoor = door;
            }
        }
        return best;
    }

    private readonly List<int> _under = new();
    private int[] _carsOn = Array.Empty<int>();

    /// <summary>
    /// The slots (by place in the area's list) a parked car keeps paths off, as a slot's test box sees its collider:
    /// two for a car between two slots, three for one on a slot's centre, where its path ended, reaching half a
    /// slot over both neighbours.
    /// </summary>
    private static void SlotsUnder(CarParked car, ParkingArea area, List<int> into)
    {
        into.Clear();
        car.boxCollider.WorldBox.GetWorldAabb(out var min, out var max);
        const float h = AreaReach.SlotTestHalf;
        var slots = area.listPark;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i].Transform.Position;
            if (s.X + h > min.X && s.X - h < max.X && s.Z + h > min.Z && s.Z - h < max.Z) into.Add(i);
        }
    }

    private static float DoorDistanceSquared(CarParked car, ParkingArea area)
    {
        float best = float.MaxValue;
        foreach (var slot in area.listPark)
        {
            if (!slot.isDoor) continue;
            var d = slot.Transform.Position - car.Transform.Position;
            best = MathF.Min(best, d.X * d.X + d.Z * d.Z);
        }
        return best;
    }

    private void ShowBlocked(CarParked? car)
    {
        BlockedAt = car;
        if (blockedHint is null) return;
        if (car is null)
        {
            if (blockedHint.ActiveSelf) blockedHint.SetActive(false);
            return;
        }
        blockedHint.Transform.Position = car.Transform.Position;
        if (!blockedHint.ActiveSelf) blockedHint.SetActive(true);
    }

    /// <summary>Whether no car can be added to area <paramref name="n"/>.</summary>
    public bool IsDone(int n) => IsDone(n, Fill(n));

    private bool IsDone(int n, (int Covered, int Bays) fill)
    {
        if (fill.Bays == 0) return false;
        if (fill.Covered >= fill.Bays) return true;
        if (fill.Covered < DoneShare * fill.Bays) return false;
        var area = ParkController.Instance!.listParkingArea[n];
        return !UnderWay(n, area) && !Reach.AnyDoorCanPark(area, _scratch);
    }

    // A car is still on its way or rolling: the area changes again when it stops.
    private bool UnderWay(int n, ParkingArea area)
    {
        if (TouchController.Instance is { } touch)
            foreach (var path in touch.listCarPath)
                if (path.listPark.Count > 0 && path.listPark[0].parkingArea == area) return true;
        foreach (var car in CarsIn(n))
            if (car.carMove is { isMoving: true }) return true;
        return false;
    }

    /// <summary>How many bays of area <paramref name="n"/> parked cars cover, and how many bays it has.</summary>
    public (int Covered, int Bays) Fill(int n)
    {
        var park = ParkController.Instance;
        if (park is null || n < 0 || n >= park.listParkingArea.Count) return (0, 0);
        int covered = 0, bays = 0;
        var cars = CarsIn(n);
        foreach (var slot in park.listParkingArea[n].listPark)
        {
            if (Reach.IsLocked(slot)) continue;
            bays++;
            if (IsCovered(slot.Transform.Position, cars)) covered++;
        }
        return (covered, bays);
    }

    /// <summary>Whether parked cars cover every bay of the area.</summary>
    public bool IsFull(ParkingArea area)
    {
        var f = Fill(area.myNumber);
        return f.Bays > 0 && f.Covered == f.Bays;
    }

    private bool IsCovered(Vector3 slot, IReadOnlyList<CarParked> cars)
    {
        foreach (var car in cars)
        {
            if (car.parkType != ParkType.Parked) continue;
            var t = car.Transform;
            if (t.Position.Y > GroundHeight) continue;
            var d = slot - t.Position;
            d.Y = 0f;
            var f = t.Forward;
            f.Y = 0f;
            if (f.LengthSquared() < 1e-6f) continue;
            f = Vector3.Normalize(f);
            var side = new Vector3(f.Z, 0f, -f.X);
            if (MathF.Abs(Vector3.Dot(d, f)) <= coverHalfLength && MathF.Abs(Vector3.Dot(d, side)) <= coverHalfWidth) return true;
        }
        return false;
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        if (ParkController.Instance is not { } park) return;
        var f = Fill(park.CurrentAreaIndex);
        fields["covered"] = f.Covered;
        fields["bays"] = f.Bays;
        fields["parkedHere"] = CarsIn(park.CurrentAreaIndex).Count;
    }
}
