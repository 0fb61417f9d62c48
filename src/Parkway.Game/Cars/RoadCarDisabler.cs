using Parkway.Game.Effects;
using Parkway.Game.Parking;

namespace Parkway.Game.Cars;

/// <summary>Switches off a road car that has driven far out of view; a car taken over for parking is never switched off.</summary>
public sealed class RoadCarDisabler : DisableByDistance
{
    public CarParked carParked = null!;

    protected override bool ShouldDisable() => carParked.parkType == ParkType.Empty;
}
