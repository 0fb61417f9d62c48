using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Physics;
using Parkway.Game.Core;
using Parkway.Game.World;

namespace Parkway.Game.Parking;

/// <summary>
/// Which bays of an area a path from a door could still end on, by the rules drawing and the cut-back on
/// release apply: a path runs from a free door over slots whose inner box meets no car, lock or held bay,
/// and keeps a car only where the last slot's car-sized box along the last step is clear too. Passing road
/// traffic is left out: it is gone a moment later.
/// </summary>
public sealed class AreaReach
{
    /// <summary>What blocks a path for good: parked cars, bays held for a car on its way, locked ground.</summary>
    public int layerBlock = Layers.Mask(Layers.CarStatic, Layers.Lock);

    /// <summary>Locked ground only: slots under an unbought lock are not bays yet.</summary>
    public int layerLock = Layers.Mask(Layers.Lock);

    private readonly PhysicsWorld _physics;
    private readonly Dictionary<ParkingArea, int[][]> _neighbours = new();

    // Scratch of one query, sized to the area.
    private bool[] _blocked = Array.Empty<bool>();
    private bool[] _reached = Array.Empty<bool>();
    private int[] _queue = Array.Empty<int>();
    private int[] _parent = Array.Empty<int>();

    public AreaReach(PhysicsWorld physics) => _physics = physics;

    /// <summary>Whether the slot lies under an unbought lock.</summary>
    public bool IsLocked(Park slot) => Box(slot.Transform.Position, Vector3.One, layerLock);

    /// <summary>Whether any free door of the area can start a path that its car would keep.</summary>
    public bool AnyDoorCanPark(ParkingArea area, List<Park>? scratch = null)
    {
        var ends = scratch ?? new List<Park>();
        foreach (var slot in area.listPark)
        {
            if (!IsFreeDoor(slot)) continue;
            ends.Clear();
            if (ReachableEnds(slot, ends, stopAtFirst: true) > 0) return true;
        }
        return false;
    }

    /// <summary>A door slot no path waits on and no car stands on.</summary>
    public bool IsFreeDoor(Park slot) => slot.isDoor && !slot.isActive && !Box(slot.Transform.Position, Vector3.One, layerBlock);

    /// <summary>
    /// Adds to <paramref name="into"/> every bay a path from <paramref name="door"/> could end on with its car
    /// kept, and returns how many were added.
    /// </summary>
    public int ReachableEnds(Park door, List<Park> into, bool stopAtFirst = false)
    {
        if (!Prepare(door, out var area, out int start)) return 0;
        var slots = area.listPark;
        int added = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            if (i == start || _blocked[i] || Search(area, start, i) < 0) continue;
            into.Add(slots[i]);
            added++;
            if (stopAtFirst) break;
        }
        return added;
    }

    /// <summary>
    /// A path from <paramref name="door"/> to <paramref name="end"/> that drawing would keep whole, shortest first,
    /// into <paramref name="path"/>; false when there is none.
    /// </summary>
    public bool PathTo(Park door, Park end, List<Park> path)
    {
        path.Clear();
        if (!Prepare(door, out var area, out int start)) return false;
        var slots = area.listPark;
        int goal = slots.IndexOf(end);
        if (goal < 0 || goal == start || _blocked[goal]) return false;
        int via = Search(area, start, goal);
        if (via < 0) return false;
        for (int i = via; i >= 0; i = _parent[i]) path.Add(slots[i]);
        path.Reverse();
        path.Add(end);
        return true;
    }

    /// <summary>Notes which slots of the door's area a path cannot cross; false when the door has no area.</summary>
    private bool Prepare(Park door, out ParkingArea area, out int start)
    {
        area = door.parkingArea!;
        start = -1;
        if (area is null) return false;
        var slots = area.listPark;
        int n = slots.Count;
        if (_blocked.Length < n)
        {
            _blocked = new bool[n];
            _reached = new bool[n];
            _queue = new int[n];
            _parent = new int[n];
        }
        for (int i = 0; i < n; i++)
        {
            var s = slots[i];
            _blocked[i] = s.isActive || Box(s.Transform.Position, Vector3.One, layerBlock);
        }
        start = door.myStt;
        if (start < 0 || start >= n || slots[start] != door) start = slots.IndexOf(door);
        return start >= 0;
    }

    /// <summary>
    /// A breadth-first search from the door that touches <paramref name="goal"/> only last (a path that passed it
    /// would be cut back there): returns the slot before the goal on the shortest such path whose last step leaves
    /// room for a car, or -1.
    /// </summary>
    private int Search(ParkingArea area, int start, int goal)
    {
        var next = Neighbours(area);
        var slots = area.listPark;
        int n = slots.Count;
        for (int i = 0; i < n; i++) _reached[i] = false;
        int head = 0, tail = 0;
        _reached[start] = _reached[goal] = true;
        _parent[start] = -1;
        _queue[tail++] = start;
        var to = slots[goal].Transform.Position;
        var goalNext = next[goal];
        while (head < tail)
        {
            int at = _queue[head++];
            if (Array.IndexOf(goalNext, at) >= 0 && !Box(to, CarSize(to, slots[at].Transform.Position), layerBlock)) return at;
            foreach (int k in next[at])
            {
                if (_reached[k] || _blocked[k]) continue;
                _reached[k] = true;
                _parent[k] = at;
                _queue[tail++] = k;
            }
        }
        return -1;
    }

    private bool[] _free = Array.Empty<bool>();
    private ParkingArea? _freeArea;

    /// <summary>
    /// Notes which slots of <paramref name="area"/> no path waits on and no car or lock stands on, for
    /// <see cref="ReachedWith"/>: one cast a slot, once for any number of counts.
    /// </summary>
    public void NoteFree(ParkingArea area)
    {
        var slots = area.listPark;
        if (_free.Length < slots.Count) _free = new bool[slots.Count];
        for (int i = 0; i < slots.Count; i++) _free[i] = !slots[i].isActive && !Box(slots[i].Transform.Position, Vector3.One, layerBlock);
        _freeArea = area;
    }

    /// <summary>
    /// How many slots of the area last noted (<see cref="NoteFree"/>) a path could reach from its entrances,
    /// were the slots <paramref name="freed"/> (by place in the area's list) free as well.
    /// </summary>
    public int ReachedWith(List<int> freed)
    {
        var area = _freeArea ?? throw new InvalidOperationException("NoteFree first");
        var slots = area.listPark;
        var next = Neighbours(area);
        int n = slots.Count;
        if (_reached.Length < n)
        {
            _reached = new bool[n];
            _queue = new int[n];
        }
        bool Open(int i) => _free[i] || freed.Contains(i);
        int head = 0, tail = 0;
        for (int i = 0; i < n; i++)
        {
            _reached[i] = slots[i].isDoor && Open(i);
            if (_reached[i]) _queue[tail++] = i;
        }
        while (head < tail)
        {
            foreach (int k in next[_queue[head++]])
            {
                if (_reached[k] || !Open(k)) continue;
                _reached[k] = true;
                _queue[tail++] = k;
            }
        }
        return tail;
    }

    /// <summary>The box a car needs on its last slot: two slots long along the step.</summary>
    public static Vector3 CarSize(Vector3 to, Vector3 from) =>
        MathF.Abs(to.Z - from.Z) >= MathF.Abs(to.X - from.X) ? new Vector3(1, 1, 2) : new Vector3(2, 1, 1);

    /// <summary>
    /// Half a test box's side per unit of the size asked: a slot's box is 0.8 across, so a car's collider blocks a
    /// slot only where it reaches more than 0.1 into it.
    /// </summary>
    public const float SlotTestHalf = 0.4f;

    /// <summary>A downward box cast over the slot, the cut-back's own test: the box is 0.8 of the size given.</summary>
    private bool Box(Vector3 at, Vector3 size, int mask) =>
        _physics.BoxCast(at + new Vector3(0, 10, 0), size * SlotTestHalf, -Vector3.UnitY, out _, Quaternion.Identity, 20f, mask);

    /// <summary>Each slot's grid neighbours (one unit away), by place in the area's list; made once per area.</summary>
    private int[][] Neighbours(ParkingArea area)
    {
        if (_neighbours.TryGetValue(area, out var table) && table.Length == area.listPark.Count) return table;
        var slots = area.listPark;
        table = new int[slots.Count][];
        var found = new List<int>(4);
        for (int i = 0; i < slots.Count; i++)
        {
            found.Clear();
            var p = slots[i].Transform.Position;
            for (int k = 0; k < slots.Count; k++)
            {
                if (k == i) continue;
                float d = Vector3.Distance(p, slots[k].Transform.Position);
                if (MathF.Abs(d - 1f) < 0.01f) found.Add(k);
            }
            table[i] = found.ToArray();
        }
        _neighbours[area] = table;
        return table;
    }
}
