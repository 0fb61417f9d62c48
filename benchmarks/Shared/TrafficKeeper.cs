using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Cars;
using Parkway.Game.Parking;

/// <summary>
/// Keeps a number of road cars on the lanes: every 30 frames from frame 200 a road car that has stood still
/// for five seconds (a jam) goes back to the pool, and the rest are topped up on free lane tiles. With no
/// number it leaves the game's own spawner alone. One rule for the render benchmark and its headless twin,
/// so both drive the same traffic, most of it moving.
/// </summary>
sealed class TrafficKeeper(Runtime runtime, int target)
{
    private const int StartFrame = 200; // the play has started and the spawner runs
    private const int TopUpEvery = 30;
    private const int StuckFrames = 300;
    private readonly LaneTopUp _topUp = new();
    private readonly Dictionary<Car, (Vector3 At, int Frame)> _lastMove = new();

    public void Keep(int frame)
    {
        if (target <= 0 || frame < StartFrame || (frame - StartFrame) % TopUpEvery != 0) return;
        var scene = runtime.Scene;
        foreach (var c in scene.FindObjectsOfType<Car>())
        {
            var p = c.Transform.Position;
            if (!_lastMove.TryGetValue(c, out var last) || Vector3.DistanceSquared(p, last.At) > 1e-4f) _lastMove[c] = (p, frame);
            else if (frame - last.Frame >= StuckFrames && c.carParked.parkType == ParkType.Empty)
            {
                c.GameObject.SetActive(false);
                _lastMove.Remove(c);
            }
        }
        _topUp.Fill(scene, target);
    }
}
