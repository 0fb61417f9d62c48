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
    /// <summary>
    /// A soft round shadow: a disc of diameter 1 on the local x-z plane, darkest at its centre and fading
    /// to nothing at its rim, in its material's colour. The host draws it only where it casts no real shadows.
    /// </summary>
    Blob,
}

/// <summary>Base of everything the host draws; draws only while the component is live.</summary>
public abstract class Renderer : Component
{
    private Material? _sharedMaterial;
    private Renderer? _materialSource;
    private Vector3 _localOffset;

    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; NoteChange(); }
    }

    /// <summary>When set, this renderer draws with that renderer's material (parts painted like a body).</summary>
    public Renderer? MaterialSource
    {
        get => _materialSource;
        set { _materialSource = value; NoteChange(); }
    }

    /// <summary>The material the host draws with.</summary>
    public Material? EffectiveMaterial => MaterialSource is { } src ? src.EffectiveMaterial : SharedMaterial;

    /// <summary>Offset from the object's origin in local space, for shapes that sit off-centre.</summary>
    public Vector3 LocalOffset
    {
        get => _localOffset;
        set { _localOffset = value; NoteChange(); }
    }

    /// <summary>The host's own number for this renderer in its render index; -1 when it has none.</summary>
    public int HostSlot { get; set; } = -1;

    internal bool ChangeNoted;

    /// <summary>Reports a change of how this renderer draws to the host's index, if there is one.</summary>
    protected void NoteChange() => GameObject?.Scene.RenderChanges?.Note(this);
}

public sealed class MeshRenderer : Renderer
{
    private MeshShape _shape = MeshShape.Cube;
    private Vector3 _meshScale = Vector3.One;

    public MeshShape Shape
    {
        get => _shape;
        set { _shape = value; NoteChange(); }
    }

    /// <summary>Size of the shape in the object's local space, before the object's own scale.</summary>
    public Vector3 MeshScale
    {
        get => _meshScale;
        set { _meshScale = value; NoteChange(); }
    }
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

/// <summary>
/// The scene's sun: a direction and colour, and the ambient light of the sky above and the ground below,
/// blended by how far a face turns up or down.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Ambient light on faces turned straight up (the sky's).</summary>
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.52f);
    /// <summary>Ambient light on faces turned straight down (light thrown back by the ground).</summary>
    public Color GroundAmbient { get; set; } = new(0.45f, 0.47f, 0.52f);
    public float Intensity { get; set; } = 1f;
    /// <summary>How dark a shadow is: the share of the sun's light it takes away.</summary>
    public float ShadowStrength { get; set; } = 0.6f;
}
