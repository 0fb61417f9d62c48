using System.Numerics;
using Parkway.Game.World;

namespace Parkway.Game.Tests.Parking;

/// <summary>Drives the pointer over the real scene as a player would, one frame per step.</summary>
internal sealed class Finger(GameFixture g)
{
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = g.Scene.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Press(Vector3 world) { g.Runtime.Input.SetPointer(ScreenOf(world), true); g.Frames(1); }
    public void Drag(Vector3 world) { g.Runtime.Input.SetPointer(ScreenOf(world), true); g.Frames(1); }
    public void Release(Vector3 world) { g.Runtime.Input.SetPointer(ScreenOf(world), false); g.Frames(1); }

    /// <summary>Presses on the first point, drags over the others and lifts on the last.</summary>
    public void Draw(params Vector3[] points)
    {
        Press(points[0]);
        foreach (var p in points) Drag(p);
        Release(points[^1]);
    }

    /// <summary>World position of a slot of the first area from its layout pixel.</summary>
    public static Vector3 Slot(int px, int py) => Parkway.Game.SceneData.WorldLayout.PixelToWorld(0, 0, px, py);

    public Park ParkAt(Vector3 p) =>
        ParkController.Instance!.listParkingArea[0].listPark.Single(s => Vector3.Distance(s.Transform.Position, p) < 0.01f);
}
