using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Effects;
using Parkway.Game.Parking;

namespace Parkway.Game.Cars;

/// <summary>
/// Switches off a road car once it lies wholly beyond the left, right or far edge of the camera's
/// view, so a car never vanishes on screen. Cars below the near edge stay: road cars only drive
/// up and sideways, so that is where the traffic coming into view is. A car taken over for parking
/// is never switched off.
/// </summary>
public sealed class RoadCarDisabler : DisableSystem
{
    public CarParked carParked = null!;

    /// <summary>Radius around the car's position that holds its whole body.</summary>
    public float bodyRadius = 1f;

    /// <summary>How far beyond the edge of the view the body must lie before the car leaves.</summary>
    public float margin = 1f;

    protected override void Update()
    {
        if (carParked.parkType != ParkType.Empty) return;
        var cam = Scene.MainCamera;
        if (cam is null || !IsBeyondView(cam, Transform.Position, bodyRadius + margin)) return;
        DisableObject(GameObject);
    }

    /// <summary>
    /// True when a ball of radius <paramref name="r"/> at <paramref name="p"/> lies wholly outside the
    /// left, right or far side of the camera's view and not wholly below its near edge.
    /// </summary>
    public static bool IsBeyondView(Camera cam, Vector3 p, float r)
    {
        var (left, right, below, far) = ViewSides(cam, p);
        if (below < -r) return false;
        return left < -r || right < -r || far < -r;
    }

    /// <summary>True when some of a ball of radius <paramref name="r"/> at <paramref name="p"/> lies within the camera's view.</summary>
    public static bool IsInView(Camera cam, Vector3 p, float r)
    {
        var (left, right, below, far) = ViewSides(cam, p);
        return left >= -r && right >= -r && below >= -r && far >= -r;
    }

    /// <summary>Signed distances from a point to the four side planes of the view, positive inside.</summary>
    private static (float Left, float Right, float Below, float Far) ViewSides(Camera cam, Vector3 p)
    {
        var t = cam.Transform;
        var rot = t.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var d = p - t.Position;
        float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up), z = Vector3.Dot(d, fwd);
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float tanH = tanV * cam.Aspect;
        float hNorm = MathF.Sqrt(1f + tanH * tanH), vNorm = MathF.Sqrt(1f + tanV * tanV);
        return ((x + tanH * z) / hNorm, (-x + tanH * z) / hNorm, (y + tanV * z) / vNorm, (-y + tanV * z) / vNorm);
    }
}
