/*
 * Compares the shortcut answers behind the car turn rule with slower reference answers. One test
 * scatters boxes and asks ForwardRays.Nearer and ForwardRays.Unlimited the same 20,000 questions.
 * The other plays the city with extra cars and has road cars check their own two turn rules and
 * the road they keep as the one beneath them. Random choices are seeded, so a failing case can be
 * replayed. Each test also counts how its cases fell out and fails if the mix was too one-sided to
 * prove much.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Physics;
using Parkway.Game.Cars;
using Parkway.Game.Effects;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Cars;

/// <summary>
/// The turn rule casts its two rays only as far as it needs and falls back to unlimited casts when that does
/// not settle it: the answer must be the one two unlimited casts give, in made-up worlds and in the city.
/// </summary>
public class TurnRuleCastTests
{
    [Fact]
    public void Among_random_boxes_the_reach_limited_comparison_answers_as_unlimited_casts_do()
    {
        var rnd = new Random(5);
        var boxes = new List<(Vector3 Center, Vector3 Size)>();
        for (int i = 0; i < 400; i++)
        {
            // Faces often land right at the reaches (2.5 and 17 from the origins below), and at a whole tile.
            float x = rnd.Next(-40, 41) + (rnd.Next(3) == 0 ? 0.5f : 0f), z = rnd.Next(-40, 41) + (rnd.Next(4) == 0 ? 0.4995f : 0f);
            var size = new Vector3(rnd.Next(1, 4) * 0.5f, 0.2f + (float)rnd.NextDouble() * 2f, rnd.Next(1, 4) * 0.5f);
            // Rays start at height 0.5, so a box lifted by 0.6 hangs above them and one under 0.5
            // tall on the ground stays below: both must be missed.
            boxes.Add((new Vector3(x, size.Y / 2f + (rnd.Next(5) == 0 ? 0.6f : 0f), z), size));
        }
        var rt = TestRuntimes.Start(scene =>
        {
            foreach (var (c, size) in boxes)
            {
                var go = scene.CreateObject("Box");
                go.Transform.Position = c;
                var box = go.AddComponent<BoxCollider>();
                box.Size = size;
            }
        });
        var physics = rt.Scene.Physics;
        // The zero vector is last on purpose: Next(4) never reaches it, while Next(5) lets the
        // second ray have no direction.
        Vector3[] ways = { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.Zero };
        int settledEarly = 0, cases = 0;
        for (int i = 0; i < 20000; i++)
        {
            var o0 = new Vector3(rnd.Next(-45, 46) + 0.5f * rnd.Next(2), 0.5f, rnd.Next(-45, 46) + 0.5f * rnd.Next(2));
            var dir0 = ways[rnd.Next(4)];
            var o1 = rnd.Next(2) == 0 ? o0 : o0 + ways[rnd.Next(4)];
            var dir1 = ways[rnd.Next(5)];
            float minSecond = rnd.Next(2) == 0 ? float.NegativeInfinity : 2f;
            // Two thirds of the cases use the exact reaches that box faces often land on, where a
            // rounding slip would show; the rest range from 2 to 22.
            float reach = rnd.Next(3) switch { 0 => 2.5f, 1 => 17f, _ => 2f + (float)rnd.NextDouble() * 20f };
            bool expected = ForwardRays.Unlimited(physics, o0, dir0, o1, dir1, minSecond);
            long before = physics.TotalQueries;
            bool got = ForwardRays.Nearer(physics, o0, dir0, o1, dir1, minSecond, reach);
            // Up to two queries means the limited casts were enough; more means the fallback ran.
            if (physics.TotalQueries - before <= 2) settledEarly++;
            cases++;
            Assert.True(expected == got, $"from {o0} along {dir0} and from {o1} along {dir1}, beyond {minSecond}, reach {reach}: {got}, unlimited casts {expected}");
        }
        // Both ways of answering must be exercised.
        Assert.InRange(settledEarly, cases / 10, cases - cases / 10);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void In_the_city_with_dense_traffic_every_road_car_sees_what_unlimited_casts_and_a_fresh_down_ray_see(int seed)
    {
        var g = new GameFixture(seed);
        g.Frames(200);
        // More cars than the spawner brings: on side-road tiles spread over the city, so cars meet at crossings.
        var lanes = g.Scene.FindObjectsOfType<Road>()
            .Where(r => r.roadType is RoadType.VerticalLeft or RoadType.VerticalRight)
            .Select(r => r.Transform.Position).ToList();
        var rnd = new Random(seed);
        var pool = PoolManager.Instance!;
        for (int i = 0; i < 250; i++)
        {
            var at = lanes[rnd.Next(lanes.Count)];
            // 6.25 is 2.5 squared. Height is levelled out, and the search runs anew each time so
            // it sees cars just added; crowded spots are skipped, so fewer than 250 may be placed.
            if (g.Scene.FindObjectsOfType<Car>().Any(c => Vector3.DistanceSquared(c.Transform.Position with { Y = at.Y }, at) < 6.25f)) continue;
            var go = pool.GetObject(PoolManager.NameObject.Car)!;
            go.GetComponent<RoadCarDisabler>()!.Enabled = false;
            go.GetComponent<Car>()!.Active(at);
        }
        int checks = 0, turnsNow = 0, kept = 0;
        for (int f = 0; f < 60 * 40; f++)
        {
            g.Frames(1);
            if (f % 3 != 0) continue;
            foreach (var car in g.Scene.FindObjectsOfType<Car>())
            {
                // Cars that are parking or parked no longer follow the road, so only Empty ones
                // are asked.
                if (car.carParked.parkType != Parkway.Game.Parking.ParkType.Empty) continue;
                var (bottom, side) = car.TurnRuleCheck();
                Assert.True(bottom.Cast == bottom.Unlimited, $"frame {f}, car at {car.Transform.Position}: bottom-road rule {bottom.Cast}, unlimited casts {bottom.Unlimited}");
                Assert.True(side.Cast == side.Unlimited, $"frame {f}, car at {car.Transform.Position}: side-road rule {side.Cast}, unlimited casts {side.Unlimited}");
                // The two rules point opposite ways: a turn is counted when the side rule is true
                // or the bottom rule is false.
                if (side.Unlimited || !bottom.Unlimited) turnsNow++;
                var under = car.RoadUnderCheck();
                // Without a known kept road there is nothing to compare; the count below keeps
                // this from skipping nearly everything.
                if (under.Known)
                {
                    kept++;
                    Assert.True(under.Cast == under.Kept, $"frame {f}, car at {car.Transform.Position}: kept road {under.Kept?.Transform.Position}, the down ray finds {under.Cast?.Transform.Position}");
                }
                checks++;
            }
        }
        // 2,400 frames sampled every third give 800 rounds, so this needs over 25 road cars per
        // round on average.
        Assert.True(checks > 20000, $"{checks} checks");
        Assert.True(kept > checks / 10, $"{kept} of {checks} with a kept road");
        Assert.True(turnsNow > checks / 20 && turnsNow < checks, $"{turnsNow} of {checks} would turn");
    }
}
