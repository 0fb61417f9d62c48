using System.Numerics;
using Parkway.Engine;
using Parkway.Game.Effects;
using Parkway.Game.Parking;
using Parkway.Game.World;
using Xunit.Abstractions;

namespace Parkway.Game.Tests.Cars;

/// <summary>Counts road cars passing under the doors of one area, through the doors' own cast.</summary>
internal sealed class DoorWatch
{
    private readonly GameFixture _g;
    private readonly GameObject?[] _under;
    private int _frame;
    public readonly List<Park> Doors;
    public readonly int?[] FirstPassFrame;
    public readonly int[] Passes;

    /// <summary>The area's slots must be numbered, that is the scene has started.</summary>
    public DoorWatch(GameFixture g, int area)
    {
        _g = g;
        Doors = ParkController.Instance!.listParkingArea[area].listPark.Where(p => p.isDoor).ToList();
        _under = new GameObject?[Doors.Count];
        FirstPassFrame = new int?[Doors.Count];
        Passes = new int[Doors.Count];
    }

    /// <summary>Looks under every door once; a car that was not under it at the last look is a pass.</summary>
    public void Look(bool counting = true)
    {
        _frame++;
        for (int d = 0; d < Doors.Count; d++)
        {
            // From below the queue cars' door reach, so only road cars count.
            var origin = Doors[d].Transform.Position + new Vector3(0, 4, 0);
            var car = _g.Scene.Physics.SphereCast(origin, 1f, -Vector3.UnitY, out var hit, 20f, Doors[d].layerCar) ? hit.Collider().GameObject : null;
            if (car is not null && car != _under[d])
            {
                FirstPassFrame[d] ??= _frame;
                if (counting) Passes[d]++;
            }
            _under[d] = car;
        }
    }
}
