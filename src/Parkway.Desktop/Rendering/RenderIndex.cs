using System.Numerics;
using System.Runtime.CompilerServices;
using Parkway.Engine;
using Parkway.Engine.Rendering;

namespace Parkway.Desktop.Rendering;

/// <summary>
/// One square of the render grid: the meshes whose centre lies in it, split into those that moved or
/// changed lately (drawn from a batch refilled each frame) and those that have stood still for a while,
/// whose geometry the renderer builds once into buffers of the cell's own.
/// </summary>
public sealed class RenderCell(float minX, float minZ, float size)
{
    // Room for a jam of cars from the start, so traffic moving into a cell first seen does not grow it.
    internal readonly List<int> Dynamic = new(64);
    // The render groups whose moving parts are held here by the group rather than listed one by one, so a
    // gather takes a car whole: the parts' numbers are copied, not each read.
    internal readonly List<int> Groups = new(16);
    internal readonly List<int> StaticSlots = new();
    public readonly List<MeshRenderer> Statics = new();

    public float MinX { get; } = minX;
    public float MinZ { get; } = minZ;
    public float Size { get; } = size;

    /// <summary>Ground the still meshes cover, centre plus reach (it may have grown since they left).</summary>
    public float StillMinX { get; private set; } = float.MaxValue;
    public float StillMaxX { get; private set; } = float.MinValue;
    public float StillMinZ { get; private set; } = float.MaxValue;
    public float StillMaxZ { get; private set; } = float.MinValue;

    internal void Cover(MeshRenderer m)
    {
        var p = m.Transform.LocalToWorld.Translation;
        float reach = RenderIndex.Reach(m);
        StillMinX = MathF.Min(StillMinX, p.X - reach); StillMaxX = MathF.Max(StillMaxX, p.X + reach);
        StillMinZ = MathF.Min(StillMinZ, p.Z - reach); StillMaxZ = MathF.Max(StillMaxZ, p.Z + reach);
    }

    /// <summary>Shrinks the covered ground to what the still meshes cover now.</summary>
    public void RecomputeCover()
    {
        StillMinX = StillMinZ = float.MaxValue;
        StillMaxX = StillMaxZ = float.MinValue;
        foreach (var m in Statics) Cover(m);
    }

    /// <summary>Rises whenever a mesh joins or leaves the cell's still part.</summary>
    public int Version { get; internal set; }

    /// <summary>Where the first of its still meshes stands in the scene's order, set when its buffers are built.</summary>
    public int FirstInScene { get; set; }

    /// <summary>The renderer's buffers for the still part, and what they were built from.</summary>
    public object? Buffers { get; set; }
}

/// <summary>
/// Where the scene's renderers are, so a frame visits only what the camera can see. Meshes are filed in
/// a grid of square cells by the centre of their object; the engine's change notes tell the index which
/// renderers moved, appeared or disappeared, so the whole scene is walked only when a new scene arrives.
/// Sprites, lines and text (a handful in the city) are kept in one list and drawn wherever they are, as
/// before. A mesh that has not changed for <see cref="QuietFrames"/> frames, and takes its material from
/// nobody else, joins its cell's still part; any change takes it out again.
/// </summary>
public sealed class RenderIndex
{
    public const float CellSize = 12f;
    /// <summary>Frames without a change before a mesh counts as still.</summary>
    public const int QuietFrames = 120;
    /// <summary>
    /// Frames without a change before a render group's mesh counts as still: longer, as cars stand for a few
    /// seconds in a queue or a jam and drive on, and each joining or leaving rebuilds its cell's buffers.
    /// </summary>
    public const int GroupQuietFrames = 600;

    // How many entries ahead a walk over scattered entries asks for them to be fetched.
    private const int FetchAhead = 6;
    // Room around what the first walk found, for things that move out later; beyond it they go in the far list.
    private const float GridMargin = 64f;

    private const int Always = -2;
    private const int Far = -1;

    private struct Entry
    {
        public Renderer Renderer;
        public int Cell; // a grid cell, Far, or Always
        public int Position; // in the cell's list
        public bool Static;
        public int LastChange;
        public bool Deferred; // noted while far from the view, not yet re-filed
        public int DeferredAt; // the frame it began to wait
        public int Group; // the render group it moves with, or -1
        public int GroupPosition; // in the group's list of parts
        public int SceneOrder; // place in the scene's order when the scene arrived; later ones int.MaxValue
        public bool Held; // a moving part its group holds in the group's cell, in no list of the cell's own
    }

    /// <summary>
    /// The meshes below a render group's root (a car's parts): filed in the root's cell, so a move of the
    /// root re-files them all without reading where each part is; a part is read when it is drawn.
    /// </summary>
    private sealed class Group(GameObject root)
    {
        public readonly GameObject Root = root;
        public readonly List<int> Parts = new(32);
        public int Cell = Far;
        public bool Deferred;
        public int DeferredAt;
        public int SeenFrame = -1;
        public bool Seen;
        public int PlaceFrame = -1;
        public int ShareFrame = -1;
        public int Share; // the share its meshes went to in ShareFrame
        public int HeldCount; // its parts held in ListedCell (see Held)
        public int ListedCell = Far;
        public int ListedPosition; // in that cell's list of groups
        public int LastMove = int.MinValue / 2; // when it was last re-filed whole; every part has changed since
        public Matrix4x4 RootToWorld;
        public Vector3 RootScale;
    }

    /// <summary>
    /// A transform between a group's root and its meshes' objects (a car's model, looks, body, wheel hubs), placed in
    /// the root's space and checked once a frame; kept while a mesh or another node below it is filed.
    /// </summary>
    private struct Node
    {
        public Transform Transform;
        public int Parent; // its node, or -1 under the root
        public int Users; // the meshes and nodes right below it
        public int Version; // the transform's, when placed
        public int ParentStamp; // the parent node's stamp, when placed
        public int Stamp; // rises when the placement changes
        public int CheckedFrame;
        public Matrix4x4 ToRoot;
        public Vector3 Scale; // the local scales from it up to the root
    }

    /// <summary>
    /// A render group's mesh as the index keeps it, in the group root's own space, so drawing it needs the root's
    /// placement, that of its object's parent in the root's space (kept once a frame for all the group's meshes
    /// below it), and its material source, but nothing read from the mesh or its object. Rebuilt after a change
    /// noted for the mesh, its object's own placement among them; a change of a transform above it is found by
    /// the transform's version, as the engine notes none while the transform's world matrix is stale, and the
    /// world matrices below a group's root are never read.
    /// </summary>
    public struct GroupPart
    {
        internal bool Valid;
        internal bool Built; // holds its node, valid or not
        internal int Node; // the node of its object's parent, or -1 when that is the root
        internal int NodeStamp;
        internal Matrix4x4 ShapeToParent;
        internal Vector3 OwnOrigin, OwnSize;
        public MeshShape Shape;
        /// <summary>Where the unit shape lies in the root's space.</summary>
        public Matrix4x4 ShapeToRoot;
        /// <summary>The mesh's object's origin in the root's space.</summary>
        public Vector3 Origin;
        /// <summary>The shape's size below the root: its own, times the scales between it and the root.</summary>
        public Vector3 Size;
        /// <summary>The material, when the mesh has its own (<see cref="Source"/> null).</summary>
        public Material? Material;
        /// <summary>The renderer the mesh takes its material from, read as it is drawn.</summary>
        public Renderer? Source;

        public readonly Material? EffectiveMaterial => Source is null ? Material : Source.EffectiveMaterial;
    }

    private Entry[] _entries = new Entry[1024];
    private GroupPart[] _parts = new GroupPart[1024];
    // The nodes of all groups; those of hidden looks go when their meshes leave, so the pool stays the size of what
    // is shown. Room from the start for some seven nodes each of a thousand cars, so traffic coming into view for
    // the first time does not grow it frame after frame.
    private const int NodeRoom = 8192;
    private Node[] _nodes = new Node[NodeRoom];
    private int _nodeCount;
    private readonly Stack<int> _freeNodes = new(NodeRoom);
    private readonly Dictionary<Transform, int> _nodeOf = new(NodeRoom);
    private int _entryCount;
    private readonly Stack<int> _freeSlots = new(1024);
    private readonly List<Group> _groups = new();

    private RenderCell[] _cells = Array.Empty<RenderCell>();
    private int _columns, _rows;
    private float _originX, _originZ;
    private readonly List<int> _far = new();
    private readonly List<int> _always = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<Component> _found = new();
    // Place in the first walk's order (the scene's), for drawing still meshes as the whole-scene walk did.
    private readonly Dictionary<Renderer, int> _sceneOrder = new();

    private Scene? _scene;
    private RenderChanges? _changes;
    private int _frame;

    // Changes of meshes filed beyond the cells a gather visits (this many cells around the view) wait until
    // their cell comes near. Their transforms stay dirty meanwhile, so their next moves cost no notes at all.
    private const int NearCells = 1;
    // Waiting ones are re-filed in turn, each within this many frames, so one driving toward the view is
    // filed where it is before it can show: from a cell beyond those it would have to cover about a cell
    // (12 units, more than a road car drives in half a second) to reach the seen ground.
    public const int DeferredRefreshFrames = 30;
    private readonly Queue<(int Slot, int At)> _deferred = new(4096); // oldest first, so each gets its turn in time
    private (int X0, int X1, int Z0, int Z1) _near = (0, -1, 0, -1);

    public Scene? Scene => _scene;
    public int Count => _entryCount - _freeSlots.Count;
    public int CellCount => _cells.Length;

    /// <summary>How many transforms between render groups' roots and their meshes the index keeps placed.</summary>
    public int GroupNodeCount => _nodeCount - _freeNodes.Count;

    /// <summary>
    /// Brings the index up to date with <paramref name="scene"/>: the renderers its change notes name, or,
    /// for a scene not seen before, the live renderers <paramref name="walk"/> finds.
    /// </summary>
    public void Sync(Scene scene, Action<Scene, List<Component>> walk)
    {
        _frame++;
        if (scene != _scene) Reset(scene, walk);
        var changed = _changes!.Take();
        for (int i = 0; i < changed.Count; i++) Update(changed[i]);
        var groups = _changes.TakeGroups();
        for (int i = 0; i < groups.Count; i++)
            if (GroupOf(groups[i]) is { } g) UpdateGroup(g);
    }

    /// <summary>
    /// As <see cref="Sync(Scene, Action{Scene, List{Component}})"/>, but changes of meshes filed well away
    /// from <paramref name="tall"/> (the rectangle the next <see cref="Gather"/> is given) are held back until
    /// their cell comes near, or their turn to be re-filed comes.
    /// </summary>
    public void Sync(Scene scene, Action<Scene, List<Component>> walk, in GroundRect tall)
    {
        _frame++;
        if (scene != _scene) Reset(scene, walk);
        var near = NearRange(tall);
        bool viewMoved = near != _near;
        _near = near;
        var changed = _changes!.Take();
        for (int i = 0; i < changed.Count; i++)
        {
            // The renderers noted, and their entries, lie scattered: each is asked for a few turns ahead.
            if (i + 2 * FetchAhead < changed.Count) MemoryHints.Fetch(changed[i + 2 * FetchAhead], 2);
            if (i + FetchAhead < changed.Count && (uint)changed[i + FetchAhead].HostSlot < (uint)_entryCount)
                MemoryHints.Fetch(ref _entries[changed[i + FetchAhead].HostSlot]);
            var r = changed[i];
            int slot = r.HostSlot;
            if (slot >= 0 && slot < _entryCount && _entries[slot].Renderer == r && r.IsLive && !IsNear(_entries[slot].Cell))
            {
                // A move of its group may file it before its turn comes, so what is kept of it goes now.
                _parts[slot].Valid = false;
                if (!_entries[slot].Deferred)
                {
                    _entries[slot].Deferred = true;
                    _entries[slot].DeferredAt = _frame;
                    _deferred.Enqueue((slot, _frame));
                }
                continue;
            }
            Update(r);
        }
        var groups = _changes.TakeGroups();
        for (int i = 0; i < groups.Count; i++)
        {
            if (GroupOf(groups[i]) is not { } g) continue;
            if (g.Parts.Count > 0 && !IsNear(g.Cell) && Together(g))
            {
                if (!g.Deferred)
                {
                    g.Deferred = true;
                    g.DeferredAt = _frame;
                    _deferred.Enqueue((~groups[i].RenderGroupSlot, _frame));
                }
                continue;
            }
            UpdateGroup(g);
        }
        if (_deferred.Count == 0) return;
        if (viewMoved)
        {
            // Whatever waits in a cell now near is filed before the view gathers it; the rest keep their order.
            for (int n = _deferred.Count; n > 0; n--)
            {
                var item = _deferred.Dequeue();
                if (!Waits(item)) continue;
                if (IsNear(CellOf(item))) FileDeferred(item);
                else _deferred.Enqueue(item);
            }
        }
        // Those whose time is up, and a share of the rest each frame, so a crowd that began waiting at
        // once is filed over many frames rather than in one.
        int share = _deferred.Count / DeferredRefreshFrames;
        while (_deferred.Count > 0)
        {
            var item = _deferred.Peek();
            if (!Waits(item)) { _deferred.Dequeue(); continue; }
            if (share <= 0 && _frame - item.At < DeferredRefreshFrames) break;
            _deferred.Dequeue();
            FileDeferred(item);
            share--;
        }
    }

    // A queued wait names an entry by its slot, or a group by the complement of its number.

    /// <summary>Whether a queued wait is still on: the entry (or group) was neither filed nor removed since.</summary>
    private bool Waits((int Slot, int At) item) => item.Slot >= 0
        ? _entries[item.Slot].Deferred && _entries[item.Slot].DeferredAt == item.At
        : _groups[~item.Slot].Deferred && _groups[~item.Slot].DeferredAt == item.At;

    private int CellOf((int Slot, int At) item) => item.Slot >= 0 ? _entries[item.Slot].Cell : _groups[~item.Slot].Cell;

    private void FileDeferred((int Slot, int At) item)
    {
        if (item.Slot < 0)
        {
            UpdateGroup(_groups[~item.Slot]);
            return;
        }
        _entries[item.Slot].Deferred = false;
        Update(_entries[item.Slot].Renderer);
    }

    /// <summary>How many changes wait, held back while far from the view.</summary>
    public int DeferredCount
    {
        get
        {
            int n = 0;
            foreach (var item in _deferred)
                if (Waits(item)) n += item.Slot >= 0 ? 1 : _groups[~item.Slot].Parts.Count;
            return n;
        }
    }

    private (int, int, int, int) NearRange(in GroundRect tall)
    {
        float margin = NearCells * CellSize;
        return ((int)MathF.Floor((tall.MinX - margin - _originX) / CellSize), (int)MathF.Floor((tall.MaxX + margin - _originX) / CellSize),
            (int)MathF.Floor((tall.MinZ - margin - _originZ) / CellSize), (int)MathF.Floor((tall.MaxZ + margin - _originZ) / CellSize));
    }

    /// <summary>Whether a filing is near the view; the far list and what is always drawn count as near.</summary>
    private bool IsNear(int cell)
    {
        if (cell < 0) return true;
        int x = cell % _columns, z = cell / _columns;
        return x >= _near.X0 && x <= _near.X1 && z >= _near.Z0 && z <= _near.Z1;
    }

    /// <summary>The scene's first live light, found when the scene was first walked.</summary>
    public DirectionalLight? Light
    {
        get
        {
            foreach (var l in _lights)
                if (l.IsLive) return l;
            return null;
        }
    }

    private void Reset(Scene scene, Action<Scene, List<Component>> walk)
    {
        if (_scene is not null && _scene.RenderChanges == _changes) _scene.RenderChanges = null;
        for (int i = 0; i < _entryCount; i++)
            if (_entries[i].Renderer is { } r && r.HostSlot >= 0) r.HostSlot = -1;
        Array.Clear(_entries, 0, _entryCount);
        Array.Clear(_parts, 0, _entryCount);
        Array.Clear(_nodes, 0, _nodeCount);
        _nodeCount = 0;
        _freeNodes.Clear();
        _nodeOf.Clear();
        foreach (var g in _groups)
            if (g.Root.RenderGroupSlot >= 0) g.Root.RenderGroupSlot = -1;
        _groups.Clear();
        _entryCount = 0;
        _freeSlots.Clear();
        _far.Clear();
        _always.Clear();
        _deferred.Clear();
        _near = (0, -1, 0, -1);
        _lights.Clear();
        _sceneOrder.Clear();

        _scene = scene;
        _changes = new RenderChanges();
        scene.RenderChanges = _changes; // from here on every change is noted

        _found.Clear();
        walk(scene, _found);
        float minX = 0, maxX = 0, minZ = 0, maxZ = 0;
        bool any = false;
        foreach (var c in _found)
        {
            if (c is DirectionalLight light) _lights.Add(light);
            if (c is not MeshRenderer m) continue;
            var p = m.Transform.LocalToWorld.Translation;
            if (!any) { minX = maxX = p.X; minZ = maxZ = p.Z; any = true; }
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        _originX = MathF.Floor((minX - GridMargin) / CellSize) * CellSize;
        _originZ = MathF.Floor((minZ - GridMargin) / CellSize) * CellSize;
        _columns = (int)MathF.Ceiling((maxX + GridMargin - _originX) / CellSize) + 1;
        _rows = (int)MathF.Ceiling((maxZ + GridMargin - _originZ) / CellSize) + 1;
        _cells = new RenderCell[_columns * _rows];
        for (int z = 0; z < _rows; z++)
            for (int x = 0; x < _columns; x++)
                _cells[z * _columns + x] = new RenderCell(_originX + x * CellSize, _originZ + z * CellSize, CellSize);

        foreach (var c in _found)
        {
            if (c is not Renderer r) continue;
            _sceneOrder[r] = _sceneOrder.Count;
            Update(r);
        }
        _found.Clear();
        // What the first walk found has not changed yet: it may count as still from the start.
        for (int i = 0; i < _entryCount; i++) _entries[i].LastChange = _frame - QuietFrames;
    }

    /// <summary>Files, moves or drops one renderer after a change.</summary>
    private void Update(Renderer r)
    {
        int slot = r.HostSlot;
        if (slot >= 0 && (slot >= _entryCount || _entries[slot].Renderer != r)) slot = r.HostSlot = -1; // another index's number
        if (slot >= 0) _parts[slot].Valid = false;
        if (!r.IsLive)
        {
            if (slot >= 0) Remove(slot);
            return;
        }
        var group = r is MeshRenderer ? FindGroup(r) : null;
        if (group is not null)
        {
            // The group's other parts go where its root is now, as this one does.
            int before = group.Cell;
            bool waited = group.Deferred;
            if (FileGroup(group) != before || waited) UpdateGroup(group);
        }
        int cell = r is MeshRenderer m
            ? group is not null && Together(group) ? group.Cell : CellOf(m)
            : Always;
        if (slot < 0)
        {
            slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _entryCount++;
            if (slot >= _entries.Length)
            {
                Array.Resize(ref _entries, _entries.Length * 2);
                Array.Resize(ref _parts, _entries.Length);
            }
            _entries[slot] = new Entry { Renderer = r, Cell = cell, Group = -1, SceneOrder = SceneOrderOf(r) };
            r.HostSlot = slot;
            if (group is not null) JoinGroup(slot, group);
            Insert(slot);
        }
        else if (_entries[slot].Group != (group is null ? -1 : group.Root.RenderGroupSlot))
        {
            // Where a part is listed depends on its group, so it leaves its list before the group.
            Unlink(slot);
            LeaveGroup(slot);
            if (group is not null) JoinGroup(slot, group);
            _entries[slot].Cell = cell;
            _entries[slot].Static = false;
            Insert(slot);
        }
        else if (_entries[slot].Static || _entries[slot].Cell != cell)
        {
            Refile(slot, cell);
        }
        _entries[slot].LastChange = _frame;
        _entries[slot].Deferred = false;
    }

    private void Refile(int slot, int cell)
    {
        Unlink(slot);
        _entries[slot].Cell = cell;
        _entries[slot].Static = false;
        Insert(slot);
    }

    /// <summary>The render group a mesh moves with: its nearest ancestor that is one (its own object's renderers are noted by themselves).</summary>
    private Group? FindGroup(Renderer r)
    {
        if (r.Transform.RenderGroupRoot is not { } go) return null;
        if (GroupOf(go) is { } known) return known;
        var g = new Group(go);
        go.RenderGroupSlot = _groups.Count;
        _groups.Add(g);
        return g;
    }

    private Group? GroupOf(GameObject root)
    {
        int n = root.RenderGroupSlot;
        return n >= 0 && n < _groups.Count && _groups[n].Root == root ? _groups[n] : null;
    }

    /// <summary>Files a group where its root is now: the cell its parts go in.</summary>
    private int FileGroup(Group g)
    {
        var p = g.Root.Transform.LocalToWorld.Translation; // also cleans the root, so its next move is noted
        int x = (int)MathF.Floor((p.X - _originX) / CellSize);
        int z = (int)MathF.Floor((p.Z - _originZ) / CellSize);
        g.Cell = (uint)x >= (uint)_columns || (uint)z >= (uint)_rows ? Far : z * _columns + x;
        g.Deferred = false;
        return g.Cell;
    }

    /// <summary>
    /// Whether every part of a group lies within a cell of its root, reach included, so all can be filed in the
    /// root's cell (a gather looks a cell beyond what it is given); otherwise each is filed where it is.
    /// </summary>
    private static bool Together(Group g) => g.Root.RenderGroupWorldReach <= CellSize;

    /// <summary>Re-files every part of a group after its root moved: one read of where the root is, none of the parts.</summary>
    private void UpdateGroup(Group g)
    {
        int cell = FileGroup(g);
        bool together = Together(g);
        g.LastMove = _frame;
        var parts = g.Parts;
        // All leave before any is filed anew, so the group holds them in the cell it went to, not in its old one.
        _refiling.Clear();
        for (int i = 0; i < parts.Count; i++)
        {
            int slot = parts[i];
            ref var e = ref _entries[slot];
            // A part of a group that keeps together reaches less than a cell (its reach is within the group's).
            int partCell = together ? cell : CellOf((MeshRenderer)e.Renderer);
            if (e.Static || e.Cell != partCell)
            {
                Unlink(slot);
                e.Cell = partCell;
                e.Static = false;
                _refiling.Add(slot);
            }
            e.LastChange = _frame;
            e.Deferred = false;
        }
        for (int i = 0; i < _refiling.Count; i++) Insert(_refiling[i]);
    }

    private readonly List<int> _refiling = new(32);

    private void JoinGroup(int slot, Group g)
    {
        _entries[slot].Group = g.Root.RenderGroupSlot;
        _entries[slot].GroupPosition = g.Parts.Count;
        g.Parts.Add(slot);
    }

    private void LeaveGroup(int slot)
    {
        int n = _entries[slot].Group;
        if (n < 0) return;
        var parts = _groups[n].Parts;
        int at = _entries[slot].GroupPosition, last = parts[^1];
        parts[at] = last;
        _entries[last].GroupPosition = at;
        parts.RemoveAt(parts.Count - 1);
        _entries[slot].Group = -1;
    }

    /// <summary>
    /// Whether any part of a group can touch <paramref name="seen"/>, worked out once a frame from where the
    /// root is and how far its parts reach from it (<see cref="GameObject.RenderGroupReach"/>); those of a group
    /// that cannot are not offered at all.
    /// </summary>
    private bool GroupSeen(int n, in GroundRect seen)
    {
        var g = _groups[n];
        if (g.SeenFrame == _frame) return g.Seen;
        g.SeenFrame = _frame;
        var root = g.Root.Transform;
        var rootToWorld = root.LocalToWorld;
        g.Seen = seen.Touches(rootToWorld.Translation, g.Root.RenderGroupWorldReach);
        // Placed here, while the root is at hand, for taking the group's meshes, perhaps on another thread.
        if (g.Seen) PlaceRoot(g, root, rootToWorld);
        return g.Seen;
    }

    private void PlaceRoot(Group g, Transform root, in Matrix4x4 rootToWorld)
    {
        g.PlaceFrame = _frame;
        g.RootToWorld = rootToWorld;
        g.RootScale = root.LossyScale;
    }

    private void Remove(int slot)
    {
        Unlink(slot);
        LeaveGroup(slot);
        _entries[slot].Renderer.HostSlot = -1;
        _entries[slot] = default;
        if (_parts[slot].Built) Release(_parts[slot].Node);
        _parts[slot] = default;
        _freeSlots.Push(slot);
    }

    /// <summary>The grid cell of a mesh's object, or Far for one outside the grid or too large for a cell.</summary>
    private int CellOf(MeshRenderer m)
    {
        var p = m.Transform.LocalToWorld.Translation; // also cleans the transform, so its next move is noted
        if (Reach(m) > CellSize) return Far;
        int x = (int)MathF.Floor((p.X - _originX) / CellSize);
        int z = (int)MathF.Floor((p.Z - _originZ) / CellSize);
        if ((uint)x >= (uint)_columns || (uint)z >= (uint)_rows) return Far;
        return z * _columns + x;
    }

    /// <summary>
    /// Orders renderers as the scene held them when it arrived; those made later come after, in the order of their making.
    /// </summary>
    public int CompareSceneOrder(Renderer a, Renderer b)
    {
        if (a == b) return 0;
        int oa = FiledSceneOrder(a), ob = FiledSceneOrder(b);
        bool hasA = oa != int.MaxValue, hasB = ob != int.MaxValue;
        if (hasA && hasB) return oa.CompareTo(ob);
        if (hasA != hasB) return hasA ? -1 : 1;
        int c = a.GameObject.InstanceId.CompareTo(b.GameObject.InstanceId);
        if (c != 0) return c;
        var components = a.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] == a) return -1;
            if (components[i] == b) return 1;
        }
        return 0;
    }

    /// <summary>As <see cref="SceneOrderOf"/>, kept with the renderer's entry while it is filed.</summary>
    private int FiledSceneOrder(Renderer r)
    {
        int slot = r.HostSlot;
        return slot >= 0 && slot < _entryCount && _entries[slot].Renderer == r ? _entries[slot].SceneOrder : SceneOrderOf(r);
    }

    /// <summary>The renderer's place in the scene's order when the scene arrived; later ones come after.</summary>
    public int SceneOrderOf(Renderer r) => _sceneOrder.TryGetValue(r, out int o) ? o : int.MaxValue;

    /// <summary>How far a mesh reaches from its object's centre across the ground, as the view test counts it.</summary>
    public static float Reach(MeshRenderer m)
    {
        var s = m.MeshScale * m.Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) * 0.5f;
    }

    private List<int> ListOf(in Entry e) =>
        e.Cell == Always ? _always
        : e.Cell == Far ? _far
        : e.Static ? _cells[e.Cell].StaticSlots : _cells[e.Cell].Dynamic;

    private void Insert(int slot)
    {
        ref var e = ref _entries[slot];
        if (!e.Static && e.Cell >= 0 && e.Group >= 0 && _groups[e.Group] is var g && (g.HeldCount == 0 || g.ListedCell == e.Cell))
        {
            // Held by its group, which is listed in the cell while it holds any part there.
            e.Held = true;
            if (g.HeldCount++ == 0)
            {
                var groups = _cells[e.Cell].Groups;
                g.ListedCell = e.Cell;
                g.ListedPosition = groups.Count;
                groups.Add(e.Group);
            }
            return;
        }
        var list = ListOf(e);
        e.Position = list.Count;
        list.Add(slot);
        if (e.Static)
        {
            var cell = _cells[e.Cell];
            var m = (MeshRenderer)e.Renderer;
            cell.Statics.Add(m);
            cell.Cover(m);
            cell.Version++;
        }
    }

    private void Unlink(int slot)
    {
        ref var e = ref _entries[slot];
        if (e.Held)
        {
            e.Held = false;
            var g = _groups[e.Group];
            if (--g.HeldCount > 0) return;
            var groups = _cells[g.ListedCell].Groups;
            int lastGroup = groups[^1];
            groups[g.ListedPosition] = lastGroup;
            _groups[lastGroup].ListedPosition = g.ListedPosition;
            groups.RemoveAt(groups.Count - 1);
            g.ListedCell = Far;
            return;
        }
        var list = ListOf(e);
        int last = list[^1];
        list[e.Position] = last;
        _entries[last].Position = e.Position;
        list.RemoveAt(list.Count - 1);
        if (e.Static)
        {
            var cell = _cells[e.Cell];
            var statics = cell.Statics;
            statics[e.Position] = statics[^1];
            statics.RemoveAt(statics.Count - 1);
            cell.Version++;
        }
    }

    /// <summary>
    /// What a frame may draw: the meshes that moved lately in the cells near <paramref name="tall"/>
    /// (the ground the camera sees, widened for the height of things), every sprite, line and text,
    /// and the cells whose still meshes cover ground <paramref name="tall"/> touches. Meshes quiet long
    /// enough in those cells join the still part on the way.
    /// </summary>
    public void Gather(in GroundRect tall, List<MeshRenderer> moving, List<Renderer> others, List<RenderCell> stillCells) =>
        Gather(tall, null, moving, others, stillCells);

    /// <summary>
    /// As <see cref="Gather(in GroundRect, List{MeshRenderer}, List{Renderer}, List{RenderCell})"/>, leaving out
    /// the parts of render groups none of whose parts can touch <paramref name="seen"/> (the ground a mesh must
    /// touch to be drawn), so a car beside the view costs one test, not one per part.
    /// </summary>
    public void Gather(in GroundRect tall, GroundRect? seen, List<MeshRenderer> moving, List<Renderer> others, List<RenderCell> stillCells)
    {
        _gathered.Clear();
        Gather(tall, seen, _gathered, others, stillCells);
        for (int i = 0; i < _gathered.Count; i++) moving.Add(MeshAt(_gathered[i]));
    }

    private readonly List<int> _gathered = new();

    /// <summary>The mesh filed under <paramref name="slot"/>, a number <see cref="Gather(in GroundRect, GroundRect?, List{int}, List{Renderer}, List{RenderCell})"/> gave.</summary>
    public MeshRenderer MeshAt(int slot) => (MeshRenderer)_entries[slot].Renderer;

    /// <summary>
    /// As the overload taking a list of meshes, giving each moving mesh by its number in the index, so a
    /// render group's meshes can be drawn from what the index keeps of them (<see cref="PartOf"/>).
    /// </summary>
    public void Gather(in GroundRect tall, GroundRect? seen, List<int> moving, List<Renderer> others, List<RenderCell> stillCells)
    {
        bool cullGroups = seen.HasValue;
        var seenRect = seen.GetValueOrDefault();
        // A mesh filed in a cell reaches at most a cell beyond it.
        var near = new GroundRect(tall.MinX - CellSize, tall.MaxX + CellSize, tall.MinZ - CellSize, tall.MaxZ + CellSize);
        int x0 = Math.Max(0, (int)MathF.Floor((near.MinX - _originX) / CellSize));
        int x1 = Math.Min(_columns - 1, (int)MathF.Floor((near.MaxX - _originX) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((near.MinZ - _originZ) / CellSize));
        int z1 = Math.Min(_rows - 1, (int)MathF.Floor((near.MaxZ - _originZ) / CellSize));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var cell = _cells[z * _columns + x];
                var dynamic = cell.Dynamic;
                for (int i = dynamic.Count - 1; i >= 0; i--)
                {
                    if (i >= FetchAhead) MemoryHints.Fetch(ref _entries[dynamic[i - FetchAhead]]);
                    int slot = dynamic[i];
                    ref var e = ref _entries[slot];
                    // Only meshes are filed in cells.
                    var m = Unsafe.As<MeshRenderer>(e.Renderer);
                    if (_frame - e.LastChange >= (e.Group < 0 ? QuietFrames : GroupQuietFrames) && m.MaterialSource is null)
                    {
                        Unlink(slot);
                        e.Static = true;
                        Insert(slot);
                    }
                    else if (!cullGroups || e.Group < 0 || GroupSeen(e.Group, seenRect)) moving.Add(slot);
                }
                var groups = cell.Groups;
                for (int i = groups.Count - 1; i >= 0; i--) GatherHeld(groups[i], cullGroups, seenRect, moving);
                if (cell.Statics.Count > 0 && tall.Overlaps(cell.StillMinX, cell.StillMaxX, cell.StillMinZ, cell.StillMaxZ))
                    stillCells.Add(cell);
            }
        }
        for (int i = 0; i < _far.Count; i++) moving.Add(_far[i]);
        for (int i = 0; i < _always.Count; i++) others.Add(_entries[_always[i]].Renderer);
    }

    /// <summary>
    /// The parts render group <paramref name="n"/> holds in its cell, as the gather takes those listed there: a group
    /// re-filed whole lately holds all its parts and none can be quiet yet, so they are copied without reading any.
    /// </summary>
    private void GatherHeld(int n, bool cullGroups, in GroundRect seen, List<int> moving)
    {
        var g = _groups[n];
        var parts = g.Parts;
        if (g.HeldCount == parts.Count && _frame - g.LastMove < GroupQuietFrames)
        {
            if (!cullGroups || GroupSeen(n, seen)) moving.AddRange(parts);
            return;
        }
        for (int j = 0; j < parts.Count; j++)
        {
            int slot = parts[j];
            ref var e = ref _entries[slot];
            if (!e.Held) continue;
            if (_frame - e.LastChange >= GroupQuietFrames && Unsafe.As<MeshRenderer>(e.Renderer).MaterialSource is null)
            {
                // Its going still may leave the group holding nothing here, which takes the group off the cell's list.
                Unlink(slot);
                e.Static = true;
                Insert(slot);
            }
            else if (!cullGroups || GroupSeen(n, seen)) moving.Add(slot);
        }
    }

    /// <summary>
    /// For a mesh of a render group, what the index keeps of it in the root's space (built now when a change
    /// was noted since), and where the root is this frame; false for any other mesh.
    /// </summary>
    public bool InGroup(int slot) => _entries[slot].Group >= 0;

    /// <summary>
    /// What the index keeps of a render group's mesh (<see cref="InGroup"/>) in the root's space, built now when
    /// a change was noted since, and where the root is this frame.
    /// </summary>
    public ref readonly GroupPart PartOf(int slot, out Matrix4x4 rootToWorld, out Vector3 rootScale)
    {
        var g = _groups[_entries[slot].Group];
        if (g.PlaceFrame != _frame)
        {
            var root = g.Root.Transform;
            PlaceRoot(g, root, root.LocalToWorld);
        }
        rootToWorld = g.RootToWorld;
        rootScale = g.RootScale;
        ref var p = ref _parts[slot];
        if (!p.Valid) Build(ref p, g, (MeshRenderer)_entries[slot].Renderer);
        if (p.Node < 0) return ref p;
        Check(p.Node);
        ref var node = ref _nodes[p.Node];
        if (node.Stamp != p.NodeStamp)
        {
            // Moved within the group (a wheel rolled, the body leaned): a change for the mesh, though none was noted.
            Place(ref p, node);
            _entries[slot].LastChange = _frame;
        }
        return ref p;
    }

    /// <summary>
    /// Whether <see cref="PartOf"/> for a group's mesh writes nothing but what the index keeps of that group (its
    /// placement, its nodes, its meshes), so that other groups may be taken on other threads meanwhile: false when
    /// the mesh is to be built below a node it does not hold yet, which changes the nodes all groups share.
    /// </summary>
    public bool TakesAlone(int slot)
    {
        ref readonly var p = ref _parts[slot];
        if (p.Valid) return true;
        if (!p.Built) return false;
        var g = _groups[_entries[slot].Group];
        return NodeTransform(p.Node) == Below((MeshRenderer)_entries[slot].Renderer, g);
    }

    /// <summary>
    /// Shares out meshes <see cref="Gather(in GroundRect, GroundRect?, List{int}, List{Renderer}, List{RenderCell})"/>
    /// gave this frame, for taking on several threads at once: all the meshes of a render group go to one share
    /// (taking them places the group and its nodes, once a frame), the first group met in each stretch of
    /// <paramref name="moving"/> to that stretch's share. The first stretch is <paramref name="first"/> of the whole
    /// (an even share when not given), the others even. Meshes of no group go to <paramref name="alone"/>, for the
    /// calling thread, as reading where they lie may refresh transforms they share. Each list keeps the order of
    /// <paramref name="moving"/>.
    /// </summary>
    public void ShareOut(List<int> moving, List<int> alone, List<int>[] shares, float? first = null)
    {
        int n = moving.Count, k = shares.Length;
        if (n == 0) return;
        int cut = Math.Clamp((int)(n * (first ?? 1f / k)), 0, n);
        for (int i = 0; i < n; i++)
        {
            int slot = moving[i];
            int g = _entries[slot].Group;
            if (g < 0)
            {
                alone.Add(slot);
                continue;
            }
            var group = _groups[g];
            if (group.ShareFrame != _frame)
            {
                group.ShareFrame = _frame;
                group.Share = i < cut || k == 1 ? 0 : 1 + (int)((long)(i - cut) * (k - 1) / (n - cut));
            }
            shares[group.Share].Add(slot);
        }
    }

    /// <summary>
    /// A hint that <see cref="PartOf"/> will soon be asked for <paramref name="slot"/>: what it keeps of the
    /// mesh is fetched meanwhile. The parts of a frame lie scattered in memory, and waiting for each in
    /// turn was most of what placing them cost.
    /// </summary>
    public void Prefetch(int slot)
    {
        if ((uint)slot >= (uint)_parts.Length) return;
        MemoryHints.Fetch(ref _parts[slot]);
        MemoryHints.Fetch(ref _entries[slot]);
    }

    /// <summary>
    /// As <see cref="Prefetch"/>, a few meshes later: the node the mesh is placed below and its group, read from
    /// what <see cref="Prefetch"/> fetched.
    /// </summary>
    public void PrefetchNode(int slot)
    {
        if ((uint)slot >= (uint)_parts.Length) return;
        int g = _entries[slot].Group;
        if ((uint)g < (uint)_groups.Count) MemoryHints.Fetch(_groups[g], 2);
        int n = _parts[slot].Node;
        if ((uint)n >= (uint)_nodes.Length) return;
        MemoryHints.Fetch(ref _nodes[n]);
    }

    /// <summary>As <see cref="PrefetchNode"/>, a few meshes later again: the transforms of the node and of the one above it, whose versions are checked.</summary>
    public void PrefetchNodeTransforms(int slot)
    {
        if ((uint)slot >= (uint)_parts.Length) return;
        int n = _parts[slot].Node;
        if ((uint)n >= (uint)_nodes.Length) return;
        ref var node = ref _nodes[n];
        MemoryHints.Fetch(node.Transform, 2);
        if ((uint)node.Parent < (uint)_nodes.Length) MemoryHints.Fetch(ref _nodes[node.Parent]);
    }

    /// <summary>Places a node in the root's space, once a frame, after its parent.</summary>
    private void Check(int n)
    {
        var nodes = _nodes;
        ref var node = ref nodes[n];
        if (node.CheckedFrame == _frame) return;
        node.CheckedFrame = _frame;
        int parentStamp = 0;
        if (node.Parent >= 0)
        {
            Check(node.Parent);
            parentStamp = nodes[node.Parent].Stamp;
        }
        var t = node.Transform;
        if (t.Version == node.Version && parentStamp == node.ParentStamp) return;
        node.Version = t.Version;
        node.ParentStamp = parentStamp;
        node.Stamp++;
        if (node.Parent >= 0)
        {
            ref var parent = ref nodes[node.Parent];
            node.ToRoot = t.LocalMatrix * parent.ToRoot;
            node.Scale = t.LocalScale * parent.Scale;
        }
        else
        {
            node.ToRoot = t.LocalMatrix;
            node.Scale = t.LocalScale;
        }
    }

    /// <summary>The node of <paramref name="t"/>, a transform below <paramref name="root"/>, with one more user; made (with those above it) when new.</summary>
    private int Use(Transform t, Transform root)
    {
        if (_nodeOf.TryGetValue(t, out int n))
        {
            _nodes[n].Users++;
            return n;
        }
        int parent = t.Parent is { } up && up != root ? Use(up, root) : -1;
        if (_freeNodes.Count > 0) n = _freeNodes.Pop();
        else
        {
            if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            n = _nodeCount++;
        }
        // Stamps start at one, so a mesh placed before its node ever was sees the change.
        _nodes[n] = new Node { Transform = t, Parent = parent, Users = 1, Version = t.Version - 1, CheckedFrame = -1, Stamp = 1 };
        _nodeOf.Add(t, n);
        return n;
    }

    /// <summary>One user fewer for node <paramref name="n"/>; without any it goes, and so may those above it.</summary>
    private void Release(int n)
    {
        while (n >= 0 && --_nodes[n].Users == 0)
        {
            int parent = _nodes[n].Parent;
            _nodeOf.Remove(_nodes[n].Transform);
            _nodes[n] = default;
            _freeNodes.Push(n);
            n = parent;
        }
    }

    /// <summary>The transform a group's mesh is placed below: its object's parent, or null when that is the root.</summary>
    private static Transform? Below(MeshRenderer m, Group g) => m.Transform.Parent is { } parent && parent != g.Root.Transform ? parent : null;

    private Transform? NodeTransform(int n) => n < 0 ? null : _nodes[n].Transform;

    private void Build(ref GroupPart p, Group g, MeshRenderer m)
    {
        var t = m.Transform;
        var root = g.Root.Transform;
        var below = Below(m, g);
        // A mesh built again under the same transform (a wheel that turned) keeps its node, without
        // looking it up and counting its users up and down again.
        if (!p.Built || NodeTransform(p.Node) != below)
        {
            int before = p.Node;
            bool had = p.Built;
            // The new node first, so one the mesh keeps is not let go on the way.
            p.Node = below is not null ? Use(below, root) : -1;
            if (had) Release(before);
            p.Built = true;
        }
        var s = m.MeshScale;
        var o = m.LocalOffset;
        var local = new Matrix4x4(s.X, 0, 0, 0, 0, s.Y, 0, 0, 0, 0, s.Z, 0, o.X, o.Y, o.Z, 1);
        var own = t.LocalMatrix;
        p.ShapeToParent = local * own;
        p.OwnOrigin = own.Translation;
        p.OwnSize = s * t.LocalScale;
        p.Shape = m.Shape;
        p.Source = m.MaterialSource;
        p.Material = p.Source is null ? m.SharedMaterial : null;
        p.Valid = true;
        if (p.Node < 0)
        {
            p.ShapeToRoot = p.ShapeToParent;
            p.Origin = p.OwnOrigin;
            p.Size = p.OwnSize;
            return;
        }
        Check(p.Node);
        Place(ref p, _nodes[p.Node]);
    }

    private static void Place(ref GroupPart p, in Node node)
    {
        p.NodeStamp = node.Stamp;
        p.ShapeToRoot = p.ShapeToParent * node.ToRoot;
        p.Origin = Vector3.Transform(p.OwnOrigin, node.ToRoot);
        p.Size = p.OwnSize * node.Scale;
    }
}
