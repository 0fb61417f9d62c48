using Parkway.Engine.Rendering;
using Parkway.Game.World;

namespace Parkway.Game.Parking;

/// <summary>A drawn path: its slots in drawing order (the first is a door slot) and its line.</summary>
public sealed class CarPath
{
    public LineRenderer? lineRenderer;
    public readonly List<Park> listPark = new();
}
