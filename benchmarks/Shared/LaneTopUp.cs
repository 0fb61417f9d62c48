using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Cars;
using Parkway.Game.Effects;
using Parkway.Game.World;

/// <summary>
/// Tops the road cars up to a number on free side-road tiles, the lanes taken in turn from the nearest
/// row: one rule for the render benchmark and its headless twin, so both drive the same traffic.
/// </summary>
sealed class LaneTopUp
{
    private const float FreeRadius = 1.8f; // a car is about 1.7 long
    private List<Road>? _lanes;
    private int _nextLane;

    public void Fill(Scene scene, int target)
    {
        _lanes ??= scene.FindObjectsOfType<Road>()
            .Where(r => r.roadType is RoadType.VerticalLeft or RoadType.VerticalRight)
            .OrderBy(r => r.Transform.Position.Z).ThenBy(r => r.Transform.Position.X).ToList();
        var cars = scene.FindObjectsOfType<Car>();
        var taken = cars.Select(c => c.Transform.Position).ToList();
        var pool = PoolManager.Instance!;
        for (int tries = 0; tries < _lanes.Count && cars.Count < target; tries++)
        {
            var p = _lanes[_nextLane].Transform.Position;
            _nextLane = (_nextLane + 1) % _lanes.Count;
            if (taken.Any(q => Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z)) < FreeRadius)) continue;
            var go = pool.GetObject(PoolManager.NameObject.Car)!;
            go.GetComponent<RoadCarDisabler>()!.Enabled = false;
            var car = go.GetComponent<Car>()!;
            car.Active(p);
            cars.Add(car);
            taken.Add(p);
        }
    }
}
