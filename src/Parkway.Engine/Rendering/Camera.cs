using System.Numerics;

namespace Parkway.Engine.Rendering;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A camera looking along its object's forward (+z) axis. Screen points are window pixels with the
/// origin at the top-left corner and y growing downward; the aspect ratio comes from the window.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.5f, 0.7f, 0.9f);

    public float Aspect => Runtime.Screen.Aspect;
    public int PixelWidth => Runtime.Screen.Width;
    public int PixelHeight => Runtime.Screen.Height;

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float ndcX = 2f * screen.X / PixelWidth - 1f;
        float ndcY = 1f - 2f * screen.Y / PixelHeight;
        if (Orthographic)
        {
            var origin = pos + right * (ndcX * OrthographicSize * Aspect) + up * (ndcY * OrthographicSize) + fwd * NearClip;
            return new Ray(origin, fwd);
        }
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dir = Vector3.Normalize(fwd + right * (ndcX * tanHalf * Aspect) + up * (ndcY * tanHalf));
        return new Ray(pos, dir);
    }

    /// <summary>Screen point (x, y) and, in z, the depth along the view axis (negative when behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var d = world - t.Position;
        var rot = t.Rotation;
        float x = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rot));
        float y = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rot));
        float z = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rot));
        float ndcX, ndcY;
        if (Orthographic)
        {
            ndcX = x / (OrthographicSize * Aspect);
            ndcY = y / OrthographicSize;
        }
        else
        {
            float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
            ndcX = x / (zz * tanHalf * Aspect);
            ndcY = y / (zz * tanHalf);
        }
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (1f - ndcY) * 0.5f * PixelHeight, z);
    }
}
