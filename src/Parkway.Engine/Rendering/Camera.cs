using System.Numerics;

namespace Parkway.Engine.Rendering;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A rectangle of a horizontal plane (world x and z).</summary>
public readonly record struct GroundRect(float MinX, float MaxX, float MinZ, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;

    /// <summary>Whether the point lies strictly inside.</summary>
    public bool Contains(float x, float z) => x > MinX && x < MaxX && z > MinZ && z < MaxZ;

    /// <summary>Whether something at <paramref name="centre"/> reaching <paramref name="reach"/> either way can lie in the rectangle.</summary>
    public bool Touches(Vector3 centre, float reach) =>
        centre.X + reach >= MinX && centre.X - reach <= MaxX && centre.Z + reach >= MinZ && centre.Z - reach <= MaxZ;

    public bool Overlaps(float minX, float maxX, float minZ, float maxZ) =>
        maxX >= MinX && minX <= MaxX && maxZ >= MinZ && minZ <= MaxZ;

    public GroundRect Union(in GroundRect o) =>
        new(MathF.Min(MinX, o.MinX), MathF.Max(MaxX, o.MaxX), MathF.Min(MinZ, o.MinZ), MathF.Max(MaxZ, o.MaxZ));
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

    /// <summary>How far beyond the edges of the seen ground <see cref="SeenGround"/> reaches, for things standing up from it.</summary>
    public const float SeenMargin = 4f;
    // A corner ray that looks above the horizon counts as meeting the plane this far along.
    private const float GroundFar = 250f;

    private (Vector3 Position, Quaternion Rotation, int Width, int Height, float Fov, float Size, float Near, bool Ortho) _seenPose;

    /// <summary>Rises each time <see cref="SeenGround"/> is worked out anew, after the camera moved.</summary>
    internal int SeenStamp { get; private set; }
    private GroundRect _seen;
    private bool _seenKnown;

    /// <summary>
    /// The ground (y 0) the camera sees, widened by <see cref="SeenMargin"/>: a mesh is drawn only when it
    /// touches it, so what lies wholly beyond it is not on screen. Worked out again only after the camera moved.
    /// </summary>
    public GroundRect SeenGround
    {
        get
        {
            var pose = (Transform.Position, Transform.Rotation, PixelWidth, PixelHeight, FieldOfView, OrthographicSize, NearClip, Orthographic);
            if (_seenKnown && pose == _seenPose) return _seen;
            _seen = GroundAt(0f, SeenMargin);
            SeenStamp++;
            _seenPose = pose;
            _seenKnown = true;
            return _seen;
        }
    }

    /// <summary>The rectangle of the plane at <paramref name="height"/> that the camera sees, widened by <paramref name="margin"/>.</summary>
    public GroundRect GroundAt(float height, float margin)
    {
        float w = PixelWidth, h = PixelHeight;
        var p = Transform.Position;
        float minX = p.X, maxX = p.X, minZ = p.Z, maxZ = p.Z;
        Span<Vector2> corners = stackalloc Vector2[] { new(0, 0), new(w, 0), new(0, h), new(w, h) };
        foreach (var c in corners)
        {
            var ray = ScreenPointToRay(c);
            // Where the corner ray meets the plane, or far along it when it looks above the horizon.
            float above = ray.Origin.Y - height;
            float t = ray.Direction.Y < -1e-4f && above > 0f ? (above / -ray.Direction.Y) : GroundFar;
            var g = ray.Origin + ray.Direction * MathF.Min(t, GroundFar);
            minX = MathF.Min(minX, g.X); maxX = MathF.Max(maxX, g.X);
            minZ = MathF.Min(minZ, g.Z); maxZ = MathF.Max(maxZ, g.Z);
        }
        return new GroundRect(minX - margin, maxX + margin, minZ - margin, maxZ + margin);
    }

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
