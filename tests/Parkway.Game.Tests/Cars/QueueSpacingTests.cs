using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.Cars;
using Parkway.Game.SceneData;
using Parkway.Game.World;
using Xunit.Abstractions;

namespace Parkway.Game.Tests.Cars;

public class QueueSpacingTests(ITestOutputHelper output)
{
    /// <summary>The body's footprint: 0.8 wide and 1.6 long, less a hair so that touching is not overlapping.</summary>
    private static readonly Vector2 HalfBody = new(0.4f - 0.005f, 0.8f - 0.005f);

    private static bool Overlap(Transform a, Transform b)
    {
        Span<Vector2> axes = stackalloc Vector2[4];
        Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        axes[0] = Flat(a.Right); axes[1] = Flat(a.Forward); axes[2] = Flat(b.Right); axes[3] = Flat(b.Forward);
        var d = Flat(b.Position - a.Position);
        foreach (var axis in axes)
        {
            float ra = HalfBody.X * MathF.Abs(Vector2.Dot(Flat(a.Right), axis)) + HalfBody.Y * MathF.Abs(Vector2.Dot(Flat(a.Forward), axis));
            float rb = HalfBody.X * MathF.Abs(Vector2.Dot(Flat(b.Right), axis)) + HalfBody.Y * MathF.Abs(Vector2.Dot(Flat(b.Forward), axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>Pairs of road cars (and the blocker) whose bodies overlap this frame.</summary>
    private static List<string> Overlaps(IReadOnlyList<Transform> bodies)
    {
        var found = new List<string>();
        for (int i = 0; i < bodies.Count; i++)
            for (int j = i + 1; j < bodies.Count; j++)
                if (Vector3.DistanceSquared(bodies[i].Position, bodies[j].Position) < 4f && Overlap(bodies[i], bodies[j]))
                    found.Add($"{bodies[i].Position} / {bodies[j].Position}");
        return found;
    }

    [Theory]
    [InlineData(3f, 1f, 270f)]   // the bottom road of the first area, past both bottom doors: the queue reaches back through a road end
    [InlineData(4f, 1f, 270f)]   // one tile further on, so the queue meets the road end with the other spacing
    public void Cars_queued_behind_a_blocked_lane_keep_their_bodies_apart_and_move_on_when_it_clears(float px, float py, float yaw)
    {
        var g = new GameFixture();
        g.Frames(61); // the play has started; the first cars are still on their way
        var pool = PoolManager.Instance!.ObjectPools.Single(p => p.nameObject == PoolManager.NameObject.Car).listObject;
        // A road car that stops dead in a lane of the first area.
        var blocker = PoolManager.Instance.GetObject(PoolManager.NameObject.Car)!.GetComponent<Car>()!;
        blocker.Active(WorldLayout.PixelToWorld(0, 0, px, py));
        blocker.ThisStopAllRoutines();
        blocker.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var block = blocker.GameObject;
        var bodies = new List<Transform>();
        var faults = new List<string>();
        void Step()
        {
            g.Frames(1);
            bodies.Clear();
            foreach (var c in pool)
                if (c.ActiveSelf && c.GetComponent<CarParked>()!.parkType == ParkType.Empty) bodies.Add(c.Transform);
            foreach (var o in Overlaps(bodies)) if (faults.Count < 20) faults.Add($"frame {g.Runtime.Time.FrameCount}: {o}");
        }
        for (int f = 0; f < 60 * 29; f++) Step();
        var waiting = bodies.Where(b => b != block.Transform).ToDictionary(b => b, b => b.Position);
        for (int f = 0; f < 60; f++) Step();
        // Cars near the blocker that stood still through the last second of the block.
        int queued = waiting.Count(e => e.Key.GameObject.ActiveSelf && e.Key.Position == e.Value
                                    && Vector3.Distance(e.Value, block.Transform.Position) < 12f);
        block.SetActive(false);
        var doors = new DoorWatch(g, 0);
        for (int f = 0; f < 60 * 20; f++) { Step(); doors.Look(); }
        output.WriteLine($"{queued} cars waited behind the block; passes per door in 20 s after: {string.Join(", ", doors.Passes)}");
        Assert.True(queued >= 2, $"only {queued} cars queued");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.All(doors.Passes, n => Assert.True(n >= 10, $"passes per door after the block: {string.Join(", ", doors.Passes)}"));
    }

    [Fact]
    public void A_car_standing_in_a_crossing_under_a_road_end_keeps_its_nose_out_of_the_barrier()
    {
        var g = new GameFixture();
        var crossings = g.Scene.FindObjectsOfType<Parkway.Game.World.Road>().Where(r => r.isMiddle).Select(r => r.Transform.Position).ToList();
        var ends = g.Scene.AllObjects().Where(o => o.Name == "RoadEnd").ToList();
        Assert.NotEmpty(ends);
        foreach (var end in ends)
        {
            end.GetComponent<Parkway.Engine.BoxCollider>()!.WorldBox.GetWorldAabb(out var min, out var max);
            // The crossing tiles the barrier closes: just below it, under its span.
            var below = crossings.Where(c => c.X > min.X && c.X < max.X && c.Z < min.Z && c.Z > min.Z - 1.5f).ToList();
            Assert.Equal(2, below.Count);
            Assert.All(below, c => Assert.True(min.Z - c.Z >= 0.8f, $"barrier {min.Z - c.Z:0.00} ahead of the crossing at {c}"));
        }
    }
}
