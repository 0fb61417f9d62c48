using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.World;

namespace Parkway.Game.Parking;

/// <summary>A drawn path: its slots in drawing order (the first is a door slot), its line and, once committed, the bay it holds.</summary>
public sealed class CarPath
{
    public LineRenderer? lineRenderer;
    public readonly List<Park> listPark = new();

    /// <summary>The footprint its car will take at the end, held from commit until the car has parked.</summary>
    public GameObject? reservation;
}
