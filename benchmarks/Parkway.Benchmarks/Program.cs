using System.Diagnostics;
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Physics;
using Parkway.Game;
using Parkway.Game.Cars;
using Parkway.Game.Effects;
using Parkway.Game.SceneData;
using Parkway.Game.World;

// Measures the simulation of the real scene with heavy traffic, and the cost of casts against it.
// Run: dotnet run -c Release --project benchmarks/Parkway.Benchmarks
const float Dt = 1f / 60f;
const int TargetCars = 100;

var log = new MemoryLog();
var assets = GameAssets.Load(Path.Combine(AppContext.BaseDirectory, "Assets"));
var rt = ParkwayGame.CreateRuntime(assets, new PreferenceStore(log), new SeededRandom(42), log);
rt.Start();
rt.Run(200, Dt); // the play has started and the spawner runs

// Fill the streets: extra road cars on free lane tiles, kept in play however far they drive.
var scene = rt.Scene;
var lanes = scene.FindObjectsOfType<Road>()
    .Where(r => r.roadType is RoadType.VerticalLeft or RoadType.VerticalRight)
    .OrderBy(r => r.Transform.Position.Z).ThenBy(r => r.Transform.Position.X).ToList();
var pool = PoolManager.Instance!;
int placed = 0;
for (int i = 0; i < lanes.Count && ActiveCars() < TargetCars; i += 3)
{
    var go = pool.GetObject(PoolManager.NameObject.Car)!;
    go.GetComponent<RoadCarDisabler>()!.Enabled = false;
    go.GetComponent<Car>()!.Active(lanes[i].Transform.Position);
    placed++;
}
int ActiveCars() => scene.FindObjectsOfType<Car>().Count;

rt.Run(600, Dt); // warm up: JIT, pools, traffic settles
int carsAtStart = ActiveCars();
const int Frames = 1800;
GC.Collect();
long alloc0 = GC.GetAllocatedBytesForCurrentThread();
int gen0 = GC.CollectionCount(0);
var sw = Stopwatch.StartNew();
rt.Run(Frames, Dt);
sw.Stop();
long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
int carsAtEnd = ActiveCars();
Console.WriteLine($"scene: {scene.AllObjects().Count()} objects, {scene.Physics.Count} colliders in physics");
Console.WriteLine($"road cars: {carsAtStart} at start, {carsAtEnd} at end ({placed} placed by the benchmark)");
Console.WriteLine($"simulation: {sw.Elapsed.TotalMilliseconds / Frames:0.000} ms per frame over {Frames} frames");
Console.WriteLine($"allocation: {alloc / (double)Frames:0} bytes per frame, {GC.CollectionCount(0) - gen0} gen-0 collections");

if (Environment.GetEnvironmentVariable("PARKWAY_BENCH_STILL") == "1")
{
    foreach (var c in scene.FindObjectsOfType<Car>()) c.ThisStopAllRoutines();
    alloc0 = GC.GetAllocatedBytesForCurrentThread();
    rt.Run(Frames, Dt);
    Console.WriteLine($"still cars: {(GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)Frames:0} bytes per frame");
}

// Casts against the world at its real size, then with four times as many colliders.
var rnd = new Random(7);
var origins = Enumerable.Range(0, 4096).Select(_ => new Vector3(rnd.NextSingle() * 60f - 45f, 5f, rnd.NextSingle() * 120f - 10f)).ToArray();
(double ray, double sphere) CastCosts(PhysicsWorld world)
{
    const int N = 400_000;
    int hits = 0;
    for (int i = 0; i < 20_000; i++) if (world.Raycast(origins[i & 4095], -Vector3.UnitY, out _, 10f)) hits++;
    var t = Stopwatch.StartNew();
    for (int i = 0; i < N; i++) if (world.Raycast(origins[i & 4095], -Vector3.UnitY, out _, 10f)) hits++;
    double ray = t.Elapsed.TotalMilliseconds * 1e6 / N;
    t.Restart();
    for (int i = 0; i < N; i++) if (world.SphereCast(origins[i & 4095], 1f, -Vector3.UnitY, out _, 20f)) hits++;
    double sphere = t.Elapsed.TotalMilliseconds * 1e6 / N;
    if (hits < 0) Console.WriteLine(hits);
    return (ray, sphere);
}
var physics = scene.Physics;
var (r1, s1) = CastCosts(physics);
int baseCount = physics.Count;
var extra = new List<IPhysicsBody>();
var bodies = scene.FindObjectsOfType<BoxCollider>().Where(c => c.IsQueryable).Select(c => c.WorldBox).ToList();
foreach (var offset in new[] { new Vector3(0, 0, 200), new Vector3(0, 0, 400), new Vector3(0, 0, 600) })
    foreach (var b in bodies)
    {
        var body = new StaticBody(new OrientedBox(b.Center + offset, b.Rotation, b.HalfExtents));
        physics.Add(body);
        extra.Add(body);
    }
var (r4, s4) = CastCosts(physics);
Console.WriteLine($"ray cast (10 units down): {r1:0} ns with {baseCount} colliders, {r4:0} ns with {physics.Count} ({r4 / r1:0.00}x)");
Console.WriteLine($"sphere cast (r 1, 20 down): {s1:0} ns with {baseCount} colliders, {s4:0} ns with {physics.Count} ({s4 / s1:0.00}x)");

LabBenchmark.Run();

sealed class StaticBody(OrientedBox box) : IPhysicsBody
{
    public OrientedBox WorldBox { get; } = box;
    public int Layer => 0;
    public bool IsQueryable => true;
}
