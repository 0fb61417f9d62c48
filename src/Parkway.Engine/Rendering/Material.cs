namespace Parkway.Engine.Rendering;

/// <summary>
/// A shared surface description. Renderers hold a reference, so changing a material changes every
/// object that uses it. The host reads the blend and depth properties and the render queue:
/// queue 3000 and above is drawn after opaque geometry, back to front, blended, without depth writes.
/// </summary>
public sealed class Material(string name, Color color)
{
    public const int TransparentQueue = 3000;
    public const int DefaultQueue = 2000;

    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    public string Name { get; } = name;
    private Color _color = color;
    private bool _unlit;
    private int _shaderQueue = DefaultQueue;

    /// <summary>Counts changes of anything the host draws by, so a host caching geometry knows to rebuild it.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => _color;
        set { _color = value; Version++; }
    }

    /// <summary>Colour of the face tops; darker sides come from the host's light.</summary>
    public bool Unlit
    {
        get => _unlit;
        set { _unlit = value; Version++; }
    }

    /// <summary>Queue of the shader when none is set on the material.</summary>
    public int ShaderQueue
    {
        get => _shaderQueue;
        set { _shaderQueue = value; Version++; }
    }

    /// <summary>-1 means the shader's own queue.</summary>
    public int RenderQueue
    {
        get => _renderQueue == -1 ? ShaderQueue : _renderQueue;
        set { _renderQueue = value; Version++; }
    }

    public int RawRenderQueue => _renderQueue;

    public bool IsTransparent => RenderQueue >= TransparentQueue;

    public void SetOverrideTag(string tag, string value) => _tags[tag] = value;
    public string GetTag(string tag) => _tags.TryGetValue(tag, out var v) ? v : "";
    public void SetInt(string property, int value)
    {
        _ints[property] = value;
        Version++;
    }
    public int GetInt(string property) => _ints.TryGetValue(property, out var v) ? v : 0;
    public bool HasProperty(string property) => _ints.ContainsKey(property);
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Depth writes, read from "_ZWrite" when set (1 by default).</summary>
    public bool ZWrite => !_ints.TryGetValue("_ZWrite", out var z) || z != 0;

    public override string ToString() => Name;
}
