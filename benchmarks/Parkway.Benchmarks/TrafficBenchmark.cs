using System.Diagnostics;
using System.Numerics;
using Parkway.Engine;
using Parkway.Game;
using Parkway.Game.Cars;
using Parkway.Game.Effects;
using Parkway.Game.SceneData;
using Parkway.Game.World;

/// <summary>
/// The real city with N road cars kept driving. Between frames a keeper sends back to the pool every car
/// that has left the streets or stood still for five seconds, and puts new ones on free lane tiles, so the
/// traffic neither jams nor thins out. Only the frames themselves and the keeper's pool work (switching cars
/// off and on, as the spawner does) are timed and counted; the keeper's bookkeeping is not.
/// </summary>
sealed class TrafficBenchmark
{
    public const float Dt = 1f / 60f;
    private const int StillFrames = 300;
    private const float Margin = 2f;

    private readonly Runtime _rt;
    private readonly Scene _scene;
    private readonly PoolManager _pool;
    private readonly int _target;
    private readonly Vector3[] _lanes;

    // Bottom roads are one-way; which way is learnt from the cars seen driving on them (0 = not seen yet).
    private readonly Vector3[] _rows;
    private readonly int[] _rowWay;
    private readonly Dictionary<(int X, int Z), int> _rowAt = new();
    private readonly Random _pick = new(11);
    private readonly List<Car> _cars = new();
    private readonly Dictionary<Car, int> _index = new();
    private Vector3[] _lastPos = Array.Empty<Vector3>();
    private int[] _lastMove = Array.Empty<int>();
    private bool[] _movedInChunk = Array.Empty<bool>();
    private readonly List<Car> _active = new();
    private readonly Vector3 _min, _max;
    private int _frame;

    /// <summary>Write over 64 MB after every frame (untimed), so each step starts with the game's data out of the caches.</summary>
    public bool ColdCaches { get; set; }
    private byte[]? _sweep;

    /// <summary>Told of every frame that allocated, with its bytes (the keeper's pool work not included).</summary>
    public Action<int, long>? AllocatingFrame { get; set; }

    public int Recycled { get; private set; }
    public int Placed { get; private set; }

    public TrafficBenchmark(int cars)
    {
        _target = cars;
        var log = new MemoryLog();
        var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
        _rt = ParkwayGame.CreateRuntime(assets, new PreferenceStore(log), new SeededRandom(42), log);
        _rt.Start();
        _rt.Run(200, Dt); // the play has started and the spawner runs
        _scene = _rt.Scene;
        _pool = PoolManager.Instance!;
        _lanes = _scene.FindObjectsOfType<Road>()
            .Where(r => r.roadType is RoadType.VerticalLeft or RoadType.VerticalRight)
            .Select(r => r.Transform.Position).OrderBy(p => p.Z).ThenBy(p => p.X).ToArray();
        _rows = _scene.FindObjectsOfType<Road>().Where(r => r.roadType == RoadType.Horizontal && !r.isMiddle)
            .Select(r => r.Transform.Position).OrderBy(p => p.Z).ThenBy(p => p.X).ToArray();
        _rowWay = new int[_rows.Length];
        for (int i = 0; i < _rows.Length; i++) _rowAt[Key(_rows[i])] = i;
        var roads = _scene.FindObjectsOfType<Road>().Select(r => r.Transform.Position).ToList();
        _min = roads.Aggregate(Vector3.Min) - new Vector3(Margin);
        _max = roads.Aggregate(Vector3.Max) + new Vector3(Margin);

        // Grow the pool once, so the measured frames reuse cars as the game does.
        var taken = new List<GameObject>();
        for (int i = 0; i < cars + 40; i++)
        {
            var go = _pool.GetObject(PoolManager.NameObject.Car)!;
            go.SetActive(true);
            taken.Add(go);
        }
        foreach (var go in taken) go.SetActive(false);
        foreach (var car in _scene.FindObjectsOfType<Car>(includeInactive: true))
        {
            _index[car] = _cars.Count;
            _cars.Add(car);
        }
        _lastPos = new Vector3[_cars.Count];
        _lastMove = new int[_cars.Count];
        _movedInChunk = new bool[_cars.Count];
        Refill(timed: false);
    }

    public Scene Scene => _scene;

    /// <summary>
    /// Switches up to <paramref name="count"/> driving cars off, <paramref name="rounds"/> times, putting cars
    /// back on the road and letting them drive a second between rounds. Returns the time per car of each round,
    /// and the routines running and cars switched off in the first.
    /// </summary>
    public (List<double> Microseconds, int Routines, int Cars) TimeSwitchOff(int count, int rounds)
    {
        var perRound = new List<double>();
        int routines0 = 0, cars0 = 0;
        for (int r = 0; r < rounds; r++)
        {
            if (r > 0)
            {
                Refill(timed: false);
                Run(60);
            }
            var cars = _cars.Where(c => c.GameObject.ActiveInHierarchy).Take(count).ToList();
            int routines = _scene.Routines.RunningCount;
            long t = Stopwatch.GetTimestamp();
            foreach (var c in cars) c.GameObject.SetActive(false);
            perRound.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1000 / Math.Max(1, cars.Count));
            if (r == 0) (routines0, cars0) = (routines, cars.Count);
        }
        return (perRound, routines0, cars0);
    }

    /// <summary>Where every road car in play stands and faces, hashed: equal between two builds, they drove the same.</summary>
    public ulong StateHash()
    {
        ulong state = 14695981039346656037UL;
        foreach (var c in _cars)
        {
            if (!c.GameObject.ActiveInHierarchy) continue;
            var p = c.Transform.Position;
            var e = c.Transform.EulerAngles;
            foreach (float f in new[] { p.X, p.Y, p.Z, e.Y })
                state = (state ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }
        return state;
    }

    /// <summary>Unloads the scene: scene services are class-wide, so the next runtime needs this one gone.</summary>
    public void End() => _rt.UnloadScene();

    public int LaneTiles => _lanes.Length;

    public int RowTiles => _rows.Length;

    public int RowTilesKnown => _rowWay.Count(w => w != 0);

    private static (int, int) Key(Vector3 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Z));

    public int ActiveCars
    {
        get
        {
            int n = 0;
            foreach (var c in _cars) if (c.GameObject.ActiveInHierarchy) n++;
            return n;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames; returns their time, allocated bytes and how many cars moved.</summary>
    public Chunk Run(int frames)
    {
        Array.Clear(_movedInChunk);
        long ticks = 0, bytes = 0;
        var physics = _scene.Physics;
        long queries0 = physics.TotalQueries, cells0 = physics.TotalQueryCells, candidates0 = physics.TotalQueryCandidates;
        int gen0 = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            _rt.Step(Dt);
            ticks += Stopwatch.GetTimestamp() - t0;
            long fb = GC.GetAllocatedBytesForCurrentThread() - b0;
            bytes += fb;
            if (fb > 0) AllocatingFrame?.Invoke(_frame, fb);
            _frame++;
            var (t, b) = Keep();
            ticks += t;
            bytes += b;
            if (ColdCaches)
            {
                _sweep ??= new byte[64 << 20];
                for (int i = 0; i < _sweep.Length; i += 64) _sweep[i]++;
            }
        }
        int moved = 0;
        foreach (bool m in _movedInChunk) if (m) moved++;
        return new Chunk(frames, Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / frames, bytes / (double)frames,
            GC.CollectionCount(0) - gen0, moved, ActiveCars,
            (physics.TotalQueries - queries0) / (double)frames, (physics.TotalQueryCells - cells0) / (double)frames,
            (physics.TotalQueryCandidates - candidates0) / (double)frames);
    }

    /// <summary>Notes who moved, recycles cars off the streets or standing still, and refills. Returns the timed pool work.</summary>
    private (long Ticks, long Bytes) Keep()
    {
        _active.Clear();
        for (int i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            if (!car.GameObject.ActiveInHierarchy)
            {
                _lastMove[i] = -1;
                continue;
            }
            var p = car.Transform.Position;
            if (_lastMove[i] >= 0 && MathF.Abs(p.X - _lastPos[i].X) > 0.1f && MathF.Abs(p.Z - _lastPos[i].Z) < 1e-3f
                && _rowAt.TryGetValue(Key(p), out int row))
                _rowWay[row] = p.X > _lastPos[i].X ? 1 : -1;
            if (_lastMove[i] < 0 || Vector3.DistanceSquared(p, _lastPos[i]) > 1e-6f)
            {
                if (_lastMove[i] >= 0) _movedInChunk[i] = true;
                _lastPos[i] = p;
                _lastMove[i] = _frame;
            }
            bool away = p.X < _min.X || p.X > _max.X || p.Z < _min.Z || p.Z > _max.Z;
            bool parking = car.carParked.parkType != Parkway.Game.Parking.ParkType.Empty;
            if (!parking && (away || _frame - _lastMove[i] >= StillFrames)) _active.Add(car);
        }
        if (_active.Count == 0 && ActiveCars >= _target) return (0, 0);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        foreach (var car in _active)
        {
            car.GameObject.SetActive(false);
            Recycled++;
        }
        long ticks = Stopwatch.GetTimestamp() - t0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        var (t, b) = Refill(timed: true);
        return (ticks + t, bytes + b);
    }

    /// <summary>Puts cars on random free lane tiles until the target is reached (a few tries a frame).</summary>
    private (long Ticks, long Bytes) Refill(bool timed)
    {
        long ticks = 0, bytes = 0;
        int missing = _target - ActiveCars;
        int tries = timed ? 4 * missing : 50 * _target;
        while (missing > 0 && tries-- > 0)
        {
            int pick = _pick.Next(_lanes.Length + _rows.Length);
            int way = pick < _lanes.Length ? 0 : _rowWay[pick - _lanes.Length];
            if (pick >= _lanes.Length && way == 0) continue;
            var at = pick < _lanes.Length ? _lanes[pick] : _rows[pick - _lanes.Length];
            if (!IsFree(at, way != 0)) continue;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            var go = _pool.GetObject(PoolManager.NameObject.Car)!;
            go.GetComponent<RoadCarDisabler>()!.Enabled = false;
            var car = go.GetComponent<Car>()!;
            car.Active(at);
            if (way != 0)
            {
                // Along the road the way its traffic goes; the car looks ahead again once its first wait is over.
                car.Transform.Rotation = MathUtil.Euler(0f, way > 0 ? 90f : -90f, 0f);
                car.roadType = RoadType.Horizontal;
            }
            ticks += Stopwatch.GetTimestamp() - t0;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            if (_index.TryGetValue(car, out int i)) _lastMove[i] = -1;
            Placed++;
            missing--;
        }
        return (ticks, bytes);
    }

    private bool IsFree(Vector3 at, bool alongX)
    {
        foreach (var c in _cars)
        {
            if (!c.GameObject.ActiveInHierarchy) continue;
            var p = c.Transform.Position;
            // A car is two tiles long; cars in the next lane or across a crossing do not block the tile.
            float along = alongX ? MathF.Abs(p.X - at.X) : MathF.Abs(p.Z - at.Z);
            float across = alongX ? MathF.Abs(p.Z - at.Z) : MathF.Abs(p.X - at.X);
            if (across < 0.5f && along < 2.5f) return false;
        }
        return true;
    }

    /// <summary>Casts, grid cells and candidates are per frame, the keeper's pool work included (it casts nothing).</summary>
    public readonly record struct Chunk(int Frames, double MsPerFrame, double BytesPerFrame, int Gen0, int Moved, int Cars,
        double Casts, double CastCells, double CastCandidates);
}
