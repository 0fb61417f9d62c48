using System.Numerics;
using Raylib_cs;
using Camera = Parkway.Engine.Rendering.Camera;
using RlColor = Raylib_cs.Color;
using EngineColor = Parkway.Engine.Color;

namespace Parkway.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed world meets raylib's right-handed one: every
/// position, direction and model matrix crosses over with x negated, so the picture is not mirrored.
/// </summary>
public static class RenderMath
{
    /// <summary>Negates x. Applied after a row-vector world matrix, it moves a world point into raylib space.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 ToRaylib(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>
    /// <paramref name="localToWorld"/> (System.Numerics, row vectors) followed by the mirror: takes local points
    /// straight into raylib space, for geometry moved on the CPU.
    /// </summary>
    public static Matrix4x4 ToRaylibSpace(in Matrix4x4 localToWorld)
    {
        // The same as localToWorld * Mirror, without the full product: only the x column changes sign.
        var m = localToWorld;
        m.M11 = -m.M11;
        m.M21 = -m.M21;
        m.M31 = -m.M31;
        m.M41 = -m.M41;
        return m;
    }

    /// <summary>
    /// The matrix raylib's DrawMesh wants for a mesh placed by <paramref name="localToWorld"/>:
    /// mirrored into raylib space and transposed to raylib's column-vector layout.
    /// </summary>
    public static Matrix4x4 ToRaylibModel(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(ToRaylibSpace(localToWorld));

    /// <summary>Raylib's camera for an engine camera: same place and view, in raylib space.</summary>
    public static Camera3D ToRaylibCamera(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D
        {
            Position = ToRaylib(position),
            Target = ToRaylib(position + t.Forward),
            Up = ToRaylib(t.Up),
            // Raylib's orthographic height is the whole view; the engine's size is half of it.
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    public static RlColor ToRaylib(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RlColor ToRaylibOpaque(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), (byte)255);

    public static RlColor Darken(RlColor c, float k) =>
        new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Signed tilt in degrees, -180..180, from an Euler angle in 0..360.</summary>
    public static float SignedDegrees(float a) => a > 180f ? a - 360f : a;

    /// <summary>Rotates <paramref name="p"/> about <paramref name="centre"/> counter-clockwise, y up.</summary>
    public static Vector2 RotateAbout(Vector2 p, Vector2 centre, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        var d = p - centre;
        return centre + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }
}
