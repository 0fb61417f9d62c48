/*
 * Numbers the physics layers and combines them into bit masks.
 */
namespace Parkway.Game.Core;

/// <summary>Physics layers of the scene and the masks built from them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Road = 8;
    public const int Park = 9;
    public const int Car = 10;
    public const int CarStatic = 11;
    public const int RoadCarCollider = 12;
    public const int Grass = 13;
    public const int Scenery = 14;
    public const int ParkingStair = 15;
    public const int Lock = 16;

    /// <summary>
    /// Sets one bit per layer number: Mask(Road, Car) is 256 + 1024 = 1280. No layers give 0, and a
    /// repeated layer changes nothing.
    /// </summary>
    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}
