using Parkway.Engine;

namespace Parkway.Game.Parking;

/// <summary>The parking state of a car.</summary>
public enum ParkType
{
    Empty = 0,
    Parking = 1,
    Parked = 2,
}

/// <summary>The parking behaviour every car carries.</summary>
public sealed partial class CarParked : Component
{
    public int carLevel;
    public ParkType parkType;

    public override void DescribeForDump(IDictionary<string, object?> fields) => fields["parkType"] = parkType.ToString();
}
