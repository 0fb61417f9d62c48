using System.Numerics;

namespace Parkway.Engine.Rendering;

public enum MeshShape
{
    /// <summary>Unit cube centred on the object.</summary>
    Cube,
    /// <summary>Sphere of diameter 1.</summary>
    Sphere,
    /// <summary>Cylinder of diameter 1 and height 1 along local y, centred.</summary>
    Cylinder,
    /// <summary>Flat 1 x 1 square on the local x-z plane, facing up.</summary>
    Plane,
    /// <summary>Cone of base diameter 1 and height 1 along local y, base at the centre's level -0.5.</summary>
    Cone,
}

/// <summary>Base of everything the host draws; draws only while the component is live.</summary>
public abstract class Renderer : Component
{
    public Material? SharedMaterial { get; set; }

    /// <summary>When set, this renderer draws with that renderer's material (parts painted like a body).</summary>
    public Renderer? MaterialSource { get; set; }

    /// <summary>The material the host draws with.</summary>
    public Material? EffectiveMaterial => MaterialSource is { } src ? src.EffectiveMaterial : SharedMaterial;

    /// <summary>Offset from the object's origin in local space, for shapes that sit off-centre.</summary>
    public Vector3 LocalOffset { get; set; }
}

public sealed class MeshRenderer : Renderer
{
    public MeshShape Shape { get; set; } = MeshShape.Cube;

    /// <summary>Size of the shape in the object's local space, before the object's own scale.</summary>
    public Vector3 MeshScale { get; set; } = Vector3.One;
}

/// <summary>A picture of 1 x 1 world units (times the object's scale), optionally turned to face the camera.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FaceCamera { get; set; } = true;
}

/// <summary>A ribbon through world points, of constant width, lying flat on the ground plane.</summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _points = new();

    public float Width { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;
    public int PositionCount
    {
        get => _points.Count;
        set
        {
            if (value < 0) value = 0;
            while (_points.Count > value) _points.RemoveAt(_points.Count - 1);
            while (_points.Count < value) _points.Add(Vector3.Zero);
        }
    }

    public IReadOnlyList<Vector3> Points => _points;

    public void SetPosition(int index, Vector3 p) => _points[index] = p;
    public Vector3 GetPosition(int index) => _points[index];

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        _points.Clear();
        for (int i = 0; i < points.Count; i++) _points.Add(points[i]);
    }
}

/// <summary>Text shown in the world at the object's position, facing the camera.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";
    public float Size { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
}

/// <summary>
/// A picture: either a file the host loads or one of the host's drawn pictures, named by <see cref="Name"/>.
/// </summary>
public sealed class Sprite(string name, string? imagePath = null)
{
    public string Name { get; } = name;
    public string? ImagePath { get; } = imagePath;
    public override string ToString() => Name;
}

/// <summary>A light direction and colours for the host's simple shading.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.52f);
    public float Intensity { get; set; } = 1f;
}
