using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Parkway.Engine.Physics;

/// <summary>
/// The set of bodies the game can cast against. Bodies are bucketed in a uniform grid on the x–z plane;
/// a cast walks only the cells its path crosses, nearest first, and stops as soon as nothing in a later
/// cell could beat the hit it already has.
/// </summary>
/// <remarks>
/// A body's <see cref="IPhysicsBody.WorldBox"/> is read when it is added and after <see cref="MarkDirty"/>,
/// lazily at the next query; its layer and <see cref="IPhysicsBody.IsQueryable"/> are read live.
/// Equal distances are settled by insertion order (earlier wins). Contact rules are those of <see cref="CastGeometry"/>.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>Every layer except 2.</summary>
    public const int DefaultMask = -5;

    public const float DefaultCellSize = 4f;

    // Beyond this distance from the origin float cell maths gets coarse, and a body covering more cells than
    // MaxCellsPerBody (a ground slab) would bloat many cells. Such bodies go on a short list every query tests.
    private const float GridLimit = 1e6f;
    private const int MaxCellsPerBody = 64;

    private readonly float _cellSize;
    private readonly float _inverseCellSize;
    private readonly Dictionary<IPhysicsBody, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _freeSlots = new();
    private readonly List<int> _dirty = new();
    private readonly List<int> _loose = new();
    private readonly CellGrid _grid = new();
    private readonly List<SortableHit> _allHits = new();

    // Cached: sorting with a comparer struct or a fresh delegate allocates on every call.
    private readonly Comparison<SortableHit> _nearestFirst = NearestFirst;
    private Entry[] _entries = new Entry[64];

    // Per-slot mark of the last query that considered the body, so a body spanning several cells is tested
    // once. Kept apart from the entries so the check touches one small array.
    private int[] _stamps = new int[64];
    private int _slotsUsed;
    private int _gridBodies;
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;
    private int _boundsStale;
    private int _stamp;
    private long _nextSequence;

    public PhysicsWorld(float cellSize = DefaultCellSize)
    {
        if (!(cellSize >= 0.01f) || !float.IsFinite(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "Cell size must be finite and at least 0.01.");
        }

        _cellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
    }

    public int Count => _slotOf.Count;

    /// <summary>Exact narrow-phase tests the last query ran (bodies that survived the grid and bounds checks).</summary>
    public int LastQueryNarrowTests { get; private set; }

    /// <summary>Grid cells the last query visited.</summary>
    public int LastQueryCells { get; private set; }

    /// <summary>Cell entries and loose bodies the last query put through the bounds check.</summary>
    public int LastQueryCandidates { get; private set; }

    /// <summary>Queries answered since the world was made, and the grid cells and candidates they visited in all: what a benchmark reads.</summary>
    public long TotalQueries { get; private set; }

    public long TotalQueryCells { get; private set; }

    public long TotalQueryCandidates { get; private set; }

    public bool Contains(IPhysicsBody body) => body is not null && _slotOf.ContainsKey(body);

    /// <summary>
    /// Adds a body. Adding one already present only refreshes its box. Gives the body's number while it stays added,
    /// by which <see cref="MarkDirty(IPhysicsBody, int)"/> finds it without a look-up.
    /// </summary>
    public int Add(IPhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (_slotOf.TryGetValue(body, out int known))
        {
            MarkDirty(body);
            return known;
        }

        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
        }
        else
        {
            if (_slotsUsed == _entries.Length)
            {
                Array.Resize(ref _entries, _entries.Length * 2);
                Array.Resize(ref _stamps, _entries.Length);
            }

            slot = _slotsUsed++;
        }

        _entries[slot] = new Entry { Body = body, Sequence = _nextSequence++, Dirty = true };
        _stamps[slot] = 0;
        _slotOf.Add(body, slot);
        _dirty.Add(slot);
        return slot;
    }

    /// <summary>Removes a body; unknown bodies are ignored.</summary>
    public void Remove(IPhysicsBody body)
    {
        if (body is null || !_slotOf.Remove(body, out int slot))
        {
            return;
        }

        Unplace(slot);
        _entries[slot] = default;
        _freeSlots.Push(slot);
    }

    /// <summary>The body's world box changed; it is re-read before the next query.</summary>
    public void MarkDirty(IPhysicsBody body)
    {
        if (body is null || !_slotOf.TryGetValue(body, out int slot))
        {
            return;
        }

        MarkSlot(slot);
    }

    /// <summary>
    /// As <see cref="MarkDirty(IPhysicsBody)"/> for a body <see cref="Add"/> gave <paramref name="number"/>: moving bodies
    /// are marked every frame, and their numbers spare a look-up. A number the body no longer holds is looked up.
    /// </summary>
    public void MarkDirty(IPhysicsBody body, int number)
    {
        if ((uint)number < (uint)_slotsUsed && body is not null && ReferenceEquals(_entries[number].Body, body)) MarkSlot(number);
        else MarkDirty(body!);
    }

    private void MarkSlot(int slot)
    {
        ref Entry entry = ref _entries[slot];
        if (!entry.Dirty)
        {
            entry.Dirty = true;
            _dirty.Add(slot);
        }
    }

    public bool Raycast(
        Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultMask)
    {
        var cast = new Cast { Kind = CastKind.Ray, Origin = origin, MaxDistance = maxDistance, Mask = layerMask };
        return Nearest(ref cast, direction, out hit);
    }

    /// <summary>Every body the ray enters within <paramref name="maxDistance"/>, nearest first. Clears <paramref name="results"/> first.</summary>
    public int RaycastAll(
        Vector3 origin, Vector3 direction, List<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var cast = new Cast
        {
            Kind = CastKind.Ray, Origin = origin, MaxDistance = maxDistance, Mask = layerMask, CollectAll = true,
        };
        if (!Prepare(ref cast, direction))
        {
            return 0;
        }

        _allHits.Clear();
        Run(ref cast);
        Span<SortableHit> hits = CollectionsMarshal.AsSpan(_allHits);
        hits.Sort(_nearestFirst);
        foreach (ref readonly SortableHit h in hits)
        {
            results.Add(h.Hit);
        }

        // Don't keep bodies reachable from here between queries.
        _allHits.Clear();
        return results.Count;
    }

    public bool SphereCast(
        Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultMask)
    {
        var cast = new Cast
        {
            Kind = CastKind.Sphere, Origin = origin, Radius = radius, Extent = new Vector3(radius),
            MaxDistance = maxDistance, Mask = layerMask,
        };
        if (!(radius >= 0f) || !float.IsFinite(radius))
        {
            return Fail(out hit);
        }

        return Nearest(ref cast, direction, out hit);
    }

    public bool BoxCast(
        Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultMask)
    {
        if (!CastGeometry.IsFinite(halfExtents))
        {
            return Fail(out hit);
        }

        var shape = new OrientedBox(center, orientation, halfExtents);
        shape.GetWorldAabb(out Vector3 min, out Vector3 max);
        var cast = new Cast
        {
            Kind = CastKind.Box, Origin = center, Shape = shape, Extent = (max - min) * 0.5f,
            MaxDistance = maxDistance, Mask = layerMask,
        };
        return Nearest(ref cast, direction, out hit);
    }

    private bool Fail(out RaycastHit hit)
    {
        SetCounts(0, 0, 0);
        hit = default;
        return false;
    }

    private bool Prepare(ref Cast cast, Vector3 direction)
    {
        if (!CastGeometry.TryPrepare(cast.Origin, direction, cast.MaxDistance, out Vector3 dir))
        {
            SetCounts(0, 0, 0);
            return false;
        }

        cast.Direction = dir;

        // Zero (or denormal) components become a vanishing but normal value: the vectorised slab test then needs
        // no parallel special case and can't form 0 * infinity.
        cast.InverseDirection = Vector3.One / new Vector3(AwayFromZero(dir.X), AwayFromZero(dir.Y), AwayFromZero(dir.Z));
        return true;
    }

    private bool Nearest(ref Cast cast, Vector3 direction, out RaycastHit hit)
    {
        if (!Prepare(ref cast, direction))
        {
            hit = default;
            return false;
        }

        Run(ref cast);
        hit = cast.BestHit;
        return cast.HasHit;
    }

    private void Run(ref Cast cast)
    {
        Flush();
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }

        cast.Best = cast.MaxDistance;
        cast.Candidates = _loose.Count;
        for (int i = 0; i < _loose.Count; i++)
        {
            int slot = _loose[i];
            Consider(ref cast, slot, _entries[slot].Min, _entries[slot].Max);
        }

        if (_gridBodies > 0)
        {
            Walk(ref cast);
        }

        SetCounts(cast.Cells, cast.Candidates, cast.NarrowTests);
    }

    private void SetCounts(int cells, int candidates, int narrow)
    {
        LastQueryCells = cells;
        LastQueryCandidates = candidates;
        LastQueryNarrowTests = narrow;
        TotalQueries++;
        TotalQueryCells += cells;
        TotalQueryCandidates += candidates;
    }

    /// <summary>
    /// Visits the grid cells under the cast's path column by column along the dominant x/z direction, in order
    /// of distance. Within a column the rows under the path (widened by the cast shape's bounds) are visited.
    /// </summary>
    private void Walk(ref Cast cast)
    {
        Vector3 ext = cast.Extent;
        if (!ClipToBox(cast.Origin, cast.Direction, cast.InverseDirection, _boundsMin - ext, _boundsMax + ext,
                cast.MaxDistance, out float tStart, out float tEnd))
        {
            return;
        }

        // Work from where the path enters the occupied region: this bounds unlimited casts and keeps the
        // numbers small however far away the cast starts.
        Vector3 start = cast.Origin + cast.Direction * tStart;
        float span = tEnd - tStart;
        float size = _cellSize;

        // Cell ranges come from float maths: widen them so rounding can add a cell, never drop one.
        float pad = size * 1e-3f + (MaxAbs(start) + span) * 1e-5f;

        Vector3 dir = cast.Direction;
        bool xMajor = MathF.Abs(dir.X) >= MathF.Abs(dir.Z);
        float pm = xMajor ? start.X : start.Z, dm = xMajor ? dir.X : dir.Z, em = (xMajor ? ext.X : ext.Z) + pad;
        float pn = xMajor ? start.Z : start.X, dn = xMajor ? dir.Z : dir.X, en = (xMajor ? ext.Z : ext.X) + pad;

        float endM = pm + dm * span;
        float lo = MathF.Min(pm, endM) - em;
        float hi = MathF.Max(pm, endM) + em;
        float columns = (hi - lo) * _inverseCellSize + 2f;
        float rowsPerColumn = ((dm == 0f ? 0f : MathF.Abs(dn / dm) * (size + 2f * em)) + 2f * en) * _inverseCellSize + 2f;
        if (!(columns * rowsPerColumn <= _grid.CellCount))
        {
            // A path over more cells than exist (huge shape, or bodies scattered far apart): just check them all.
            ScanGrid(ref cast);
            return;
        }

        int step = dm >= 0f ? 1 : -1;
        int first = CellOf(dm >= 0f ? lo : hi);
        int last = CellOf(dm >= 0f ? hi : lo);
        for (int column = first; ; column += step)
        {
            float c0 = column * size;
            float c1 = c0 + size;
            float ta = 0f, tb = span;
            if (dm != 0f)
            {
                // While the shape's bounds overlap this column.
                ta = MathF.Max(((dm > 0f ? c0 - em : c1 + em) - pm) / dm, 0f);
                tb = MathF.Min(((dm > 0f ? c1 + em : c0 - em) - pm) / dm, span);
            }

            if (ta <= tb)
            {
                float n0 = pn + dn * ta, n1 = pn + dn * tb;
                int r0 = CellOf(MathF.Min(n0, n1) - en);
                int r1 = CellOf(MathF.Max(n0, n1) + en);
                if (dn >= 0f)
                {
                    for (int row = r0; row <= r1; row++)
                    {
                        VisitCell(ref cast, xMajor ? column : row, xMajor ? row : column);
                    }
                }
                else
                {
                    for (int row = r1; row >= r0; row--)
                    {
                        VisitCell(ref cast, xMajor ? column : row, xMajor ? row : column);
                    }
                }
            }

            if (column == last)
            {
                break;
            }

            if (cast.HasHit && !cast.CollectAll && dm != 0f)
            {
                // A body not met yet lies wholly past this column, so the shape can't touch it before its bounds
                // cross the column's far edge.
                float reachBeyond = ((dm > 0f ? c1 - em : c0 + em) - pm) / dm;
                if (cast.Best < tStart + reachBeyond)
                {
                    break;
                }
            }
        }
    }

    private void ScanGrid(ref Cast cast)
    {
        cast.Candidates += _gridBodies;
        for (int slot = 0; slot < _slotsUsed; slot++)
        {
            if (_entries[slot].Placement == Placement.Grid)
            {
                Consider(ref cast, slot, _entries[slot].Min, _entries[slot].Max);
            }
        }
    }

    private void VisitCell(ref Cast cast, int x, int z)
    {
        ReadOnlySpan<CellGrid.Item> items = _grid.Get(x, z);
        cast.Cells++;
        cast.Candidates += items.Length;
        foreach (ref readonly CellGrid.Item item in items)
        {
            Consider(ref cast, item.Slot, item.Min, item.Max);
        }
    }

    /// <summary>Cheap bounds filter, inlined into the cell loops; most candidates stop here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Consider(ref Cast cast, int slot, Vector3 min, Vector3 max)
    {
        float limit = cast.CollectAll ? cast.MaxDistance : cast.Best;
        if (MayReach(cast.Origin, cast.InverseDirection, min - cast.Extent, max + cast.Extent, limit))
        {
            Test(ref cast, slot, limit);
        }
    }

    private void Test(ref Cast cast, int slot, float limit)
    {
        if (_stamps[slot] == _stamp)
        {
            return;
        }

        _stamps[slot] = _stamp;
        ref Entry entry = ref _entries[slot];
        IPhysicsBody body = entry.Body!;
        int layer = body.Layer;
        if ((uint)layer > 31u || ((1 << layer) & cast.Mask) == 0 || !body.IsQueryable)
        {
            return;
        }

        cast.NarrowTests++;
        bool hit;
        float distance;
        Vector3 point, normal;
        if (cast.Kind == CastKind.Ray)
        {
            hit = CastGeometry.RaycastUnit(entry.Box, cast.Origin, cast.Direction, limit, out distance, out point, out normal);
        }
        else if (cast.Kind == CastKind.Sphere)
        {
            hit = CastGeometry.SphereCastUnit(entry.Box, cast.Origin, cast.Radius, cast.Direction, limit, out distance, out point, out normal);
        }
        else
        {
            hit = CastGeometry.BoxCastUnit(cast.Shape, cast.Direction, entry.Box, limit, out distance, out point, out normal);
        }

        if (!hit)
        {
            return;
        }

        var result = new RaycastHit { Point = point, Distance = distance, Normal = normal, Body = body };
        if (cast.CollectAll)
        {
            _allHits.Add(new SortableHit(result, entry.Sequence));
        }
        else if (!cast.HasHit || distance < cast.Best || (distance == cast.Best && entry.Sequence < cast.BestSequence))
        {
            cast.HasHit = true;
            cast.Best = distance;
            cast.BestSequence = entry.Sequence;
            cast.BestHit = result;
        }
    }

    private const int FetchAhead = 2;

    private void Flush()
    {
        if (_dirty.Count > 0)
        {
            for (int i = 0; i < _dirty.Count; i++)
            {
                // A body is re-placed from its entry, its collider, the collider's object and its transform,
                // each read from the one before: each is asked for a few bodies before its turn. The count is
                // read each turn, as before, so a body marked while the others are placed is placed too.
                int count = _dirty.Count;
                if (i + 4 * FetchAhead < count) MemoryHints.Fetch(ref _entries[_dirty[i + 4 * FetchAhead]]);
                if (i + 3 * FetchAhead < count) MemoryHints.Fetch(_entries[_dirty[i + 3 * FetchAhead]].Body);
                if (i + 2 * FetchAhead < count && _entries[_dirty[i + 2 * FetchAhead]].Body is Component c) MemoryHints.Fetch(c.GameObject);
                if (i + FetchAhead < count && _entries[_dirty[i + FetchAhead]].Body is Component d) MemoryHints.Fetch(d.GameObject.Transform, 2);
                int slot = _dirty[i];
                ref Entry entry = ref _entries[slot];
                if (entry.Body is null || !entry.Dirty)
                {
                    continue;
                }

                entry.Dirty = false;
                OrientedBox box = entry.Body.WorldBox;
                if (!MoveInPlace(slot, box))
                {
                    Unplace(slot);
                    Place(slot, box);
                }
            }

            _dirty.Clear();
        }

        // Bounds only grow as bodies move; shrink them once enough bodies have left their old places.
        if (_boundsStale > _gridBodies + 16)
        {
            RecomputeBounds();
        }
    }

    private void Place(int slot, in OrientedBox box)
    {
        ref Entry entry = ref _entries[slot];
        if (!Bounds(box, out Vector3 min, out Vector3 max))
        {
            // Nothing can be measured against a non-finite box; it stays out until it is fixed and marked dirty.
            return;
        }

        entry.Box = box;
        entry.Min = min;
        entry.Max = max;

        bool inGrid = WithinGridLimit(min, max);
        int x0 = 0, z0 = 0, x1 = 0, z1 = 0;
        if (inGrid)
        {
            x0 = CellOf(min.X);
            z0 = CellOf(min.Z);
            x1 = CellOf(max.X);
            z1 = CellOf(max.Z);
            inGrid = (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= MaxCellsPerBody;
        }

        if (!inGrid)
        {
            entry.Placement = Placement.Loose;
            _loose.Add(slot);
            return;
        }

        entry.Placement = Placement.Grid;
        entry.X0 = x0;
        entry.Z0 = z0;
        entry.X1 = x1;
        entry.Z1 = z1;
        _grid.Insert(x0, z0, x1, z1, slot, min, max);
        if (_gridBodies++ == 0)
        {
            _boundsMin = min;
            _boundsMax = max;
            _boundsStale = 0;
        }
        else
        {
            _boundsMin = Vector3.Min(_boundsMin, min);
            _boundsMax = Vector3.Max(_boundsMax, max);
        }
    }

    /// <summary>
    /// Re-places a body in the grid that still lies over the same cells, its bounds changed where its cells list it:
    /// a car moving along a street stays over its cells for many frames, and this spares taking it out of each and
    /// putting it back. False when it must be placed anew.
    /// </summary>
    private bool MoveInPlace(int slot, in OrientedBox box)
    {
        ref Entry entry = ref _entries[slot];
        if (entry.Placement != Placement.Grid) return false;
        if (!Bounds(box, out Vector3 min, out Vector3 max) || !WithinGridLimit(min, max)
            || CellOf(min.X) != entry.X0 || CellOf(min.Z) != entry.Z0 || CellOf(max.X) != entry.X1 || CellOf(max.Z) != entry.Z1)
        {
            return false;
        }

        entry.Box = box;
        entry.Min = min;
        entry.Max = max;
        _grid.Update(entry.X0, entry.Z0, entry.X1, entry.Z1, slot, min, max);
        // As a body taken out and put back: the bounds grow to it, and its old place counts toward shrinking them.
        _boundsStale++;
        _boundsMin = Vector3.Min(_boundsMin, min);
        _boundsMax = Vector3.Max(_boundsMax, max);
        return true;
    }

    /// <summary>A box's world bounds with a rounding margin, so the cheap bounds checks never reject a contact the exact test would report; false when not finite.</summary>
    private static bool Bounds(in OrientedBox box, out Vector3 min, out Vector3 max)
    {
        box.GetWorldAabb(out min, out max);
        if (!CastGeometry.IsFinite(min) || !CastGeometry.IsFinite(max)) return false;
        float margin = (MaxAbs(box.Center) + MaxAbs(max - min)) * 1e-5f + 1e-6f;
        min -= new Vector3(margin);
        max += new Vector3(margin);
        return true;
    }

    private static bool WithinGridLimit(Vector3 min, Vector3 max) =>
        MathF.Max(MathF.Max(MathF.Abs(min.X), MathF.Abs(max.X)), MathF.Max(MathF.Abs(min.Z), MathF.Abs(max.Z))) <= GridLimit;

    private void Unplace(int slot)
    {
        ref Entry entry = ref _entries[slot];
        if (entry.Placement == Placement.Grid)
        {
            _grid.Remove(entry.X0, entry.Z0, entry.X1, entry.Z1, slot);
            _gridBodies--;
            _boundsStale++;
        }
        else if (entry.Placement == Placement.Loose)
        {
            _loose.Remove(slot);
        }

        entry.Placement = Placement.None;
    }

    private void RecomputeBounds()
    {
        bool any = false;
        for (int slot = 0; slot < _slotsUsed; slot++)
        {
            ref Entry entry = ref _entries[slot];
            if (entry.Placement != Placement.Grid)
            {
                continue;
            }

            _boundsMin = any ? Vector3.Min(_boundsMin, entry.Min) : entry.Min;
            _boundsMax = any ? Vector3.Max(_boundsMax, entry.Max) : entry.Max;
            any = true;
        }

        _boundsStale = 0;
    }

    private int CellOf(float coordinate) => (int)MathF.Floor(coordinate * _inverseCellSize);

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// Whether the segment [0, limit] can touch the box: the per-candidate filter, so it is branch-free and
    /// vectorised. Conservative only (an exactly parallel ray on a slab plane passes).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MayReach(Vector3 origin, Vector3 inverse, Vector3 min, Vector3 max, float limit)
    {
        Vector128<float> o = origin.AsVector128Unsafe();
        Vector128<float> inv = inverse.AsVector128Unsafe();
        Vector128<float> t1 = (min.AsVector128Unsafe() - o) * inv;
        Vector128<float> t2 = (max.AsVector128Unsafe() - o) * inv;

        // The spare lane carries the segment's own range [0, limit].
        Vector128<float> near = Vector128.MinNative(t1, t2).WithElement(3, 0f);
        Vector128<float> far = Vector128.MaxNative(t1, t2).WithElement(3, limit);
        near = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(2, 3, 0, 1)));
        near = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(1, 0, 3, 2)));
        far = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(2, 3, 0, 1)));
        far = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(1, 0, 3, 2)));
        return near.ToScalar() <= far.ToScalar();
    }

    private static float AwayFromZero(float v) => MathF.Abs(v) >= 1e-30f ? v : v < 0f ? -1e-30f : 1e-30f;

    /// <summary>Closed segment-vs-box clip: [t0, t1] within [0, limit] where the ray is inside the box.</summary>
    private static bool ClipToBox(Vector3 o, Vector3 d, Vector3 inverse, Vector3 min, Vector3 max, float limit, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = limit;
        return ClipAxis(o.X, d.X, inverse.X, min.X, max.X, ref t0, ref t1)
            && ClipAxis(o.Y, d.Y, inverse.Y, min.Y, max.Y, ref t0, ref t1)
            && ClipAxis(o.Z, d.Z, inverse.Z, min.Z, max.Z, ref t0, ref t1);
    }

    private static bool ClipAxis(float o, float d, float inverse, float min, float max, ref float t0, ref float t1)
    {
        if (d == 0f)
        {
            return o >= min && o <= max;
        }

        float a = (min - o) * inverse;
        float b = (max - o) * inverse;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        if (a > t0)
        {
            t0 = a;
        }

        if (b < t1)
        {
            t1 = b;
        }

        return t0 <= t1;
    }

    private enum Placement : byte
    {
        None,
        Grid,
        Loose,
    }

    private enum CastKind : byte
    {
        Ray,
        Sphere,
        Box,
    }

    private struct Entry
    {
        public IPhysicsBody? Body;
        public OrientedBox Box;
        public Vector3 Min;
        public Vector3 Max;
        public long Sequence;
        public int X0, Z0, X1, Z1;
        public Placement Placement;
        public bool Dirty;
    }

    private struct Cast
    {
        public CastKind Kind;
        public Vector3 Origin;
        public Vector3 Direction;
        public Vector3 InverseDirection;
        public float MaxDistance;
        public int Mask;
        public float Radius;
        public OrientedBox Shape;

        /// <summary>Half size of the cast shape's world bounds (zero for a ray).</summary>
        public Vector3 Extent;

        public bool CollectAll;
        public bool HasHit;
        public float Best;
        public long BestSequence;
        public RaycastHit BestHit;
        public int NarrowTests;
        public int Cells;
        public int Candidates;
    }

    private readonly record struct SortableHit(RaycastHit Hit, long Sequence);

    private static int NearestFirst(SortableHit x, SortableHit y)
    {
        int byDistance = x.Hit.Distance.CompareTo(y.Hit.Distance);
        return byDistance != 0 ? byDistance : x.Sequence.CompareTo(y.Sequence);
    }
}
