using System.Numerics;
using Parkway.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Parkway.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace Parkway.Desktop.Rendering;

/// <summary>
/// The GPU buffers of the render cells' still meshes: built when a cell first comes into view and again
/// only when a mesh joins or leaves its still part or one of its materials changes, then drawn as they
/// are. They leave out only the faces that no place the camera may take while they are kept can see
/// (bottoms, backs); the GPU culls the other faces turned from the camera.
/// </summary>
internal sealed class StillGeometry(ShapeGeometry[] shapes, RenderIndex index) : IDisposable
{
    private sealed class Buffers
    {
        /// <summary>What lies flat on the ground (roads, slots, lines): it casts no shadow, so the shadow pass skips it.</summary>
        public readonly List<Mesh> Meshes = new();
        /// <summary>What stands up from the ground, and casts shadows.</summary>
        public readonly List<Mesh> Casters = new();
        /// <summary>Soft shadows laid on the ground, drawn after everything opaque.</summary>
        public readonly List<Mesh> Blobs = new();
        public readonly List<(EngineMaterial Material, int Version)> Materials = new();
        /// <summary>Still meshes drawn one by one: see-through, or not writing depth.</summary>
        public readonly List<MeshRenderer> Loose = new();
        public int BuiltVersion = -1;
        /// <summary>The eyes the buffers were built for; faces none of them sees are left out.</summary>
        public EyeRange? Eyes;
    }

    private readonly MeshBatch _scratch = new(shapes);
    private readonly List<MeshRenderer> _sorted = new();
    private readonly List<Buffers> _all = new();
    private readonly Comparison<MeshRenderer> _sceneOrder = index.CompareSceneOrder;

    public int Rebuilds { get; private set; }

    // Room for the camera to move down or forward (a shake, a small step) before a cell's buffers are built again.
    private const float EyeSlack = 4f;

    /// <summary>
    /// Brings the cell's buffers up to date for a camera at <paramref name="eye"/> (raylib space; null for
    /// an orthographic camera, which gets every face) and adds its loose meshes to <paramref name="loose"/>.
    /// </summary>
    public void Prepare(RenderCell cell, List<MeshRenderer> loose, Vector3? eye)
    {
        var b = cell.Buffers as Buffers;
        if (b is null)
        {
            b = new Buffers();
            cell.Buffers = b;
            _all.Add(b);
        }
        bool eyeOutside = b.Eyes is { } built && (eye is not { } e || !built.Contains(e));
        if (b.BuiltVersion != cell.Version || eyeOutside || MaterialsChanged(b))
            Build(cell, b, eye is { } at ? new EyeRange(at.Y - EyeSlack, at.Z + EyeSlack) : null);
        loose.AddRange(b.Loose);
    }

    /// <summary>
    /// Puts cells in the order of their first meshes in the scene: where coplanar faces of two cells
    /// overlap, the one the whole-scene walk drew last still wins.
    /// </summary>
    public static void SortCells(List<RenderCell> cells) => cells.Sort(ByFirstInScene);

    private static readonly Comparison<RenderCell> ByFirstInScene = static (a, b) => a.FirstInScene.CompareTo(b.FirstInScene);

    public static void Draw(RenderCell cell, RlMaterial material)
    {
        var b = (Buffers)cell.Buffers!;
        DrawAll(b.Meshes, material);
        DrawAll(b.Casters, material);
    }

    /// <summary>Only what casts shadows, for the shadow map.</summary>
    public static void DrawCasters(RenderCell cell, RlMaterial material) => DrawAll(((Buffers)cell.Buffers!).Casters, material);

    public static void DrawBlobs(RenderCell cell, RlMaterial material) => DrawAll(((Buffers)cell.Buffers!).Blobs, material);

    public static bool HasBlobs(RenderCell cell) => ((Buffers)cell.Buffers!).Blobs.Count > 0;

    private static void DrawAll(List<Mesh> meshes, RlMaterial material)
    {
        for (int i = 0; i < meshes.Count; i++) MeshBatch.DrawUploaded(meshes[i], material);
    }

    // Tops below this lie flat on the ground: slots and their lines, roads, curbs, the ground itself.
    private const float FlatTop = 0.12f;

    /// <summary>Whether the mesh rises above the ground enough to cast a shadow worth drawing.</summary>
    public static bool CastsShadow(MeshRenderer r)
    {
        if (r.Shape == MeshShape.Blob) return false;
        var m = MeshBatch.ShapeToWorld(r);
        float halfHeight = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
        return m.M42 + halfHeight > FlatTop;
    }

    private static bool MaterialsChanged(Buffers b)
    {
        foreach (var (material, version) in b.Materials)
            if (material.Version != version) return true;
        return false;
    }

    private void Build(RenderCell cell, Buffers b, EyeRange? eyes)
    {
        b.Eyes = eyes;
        _scratch.Eyes = eyes;
        Rebuilds++;
        Unload(b);
        b.Materials.Clear();
        b.Loose.Clear();
        // In the scene's order, as the whole-scene walk drew them, so coplanar faces settle the same way.
        _sorted.Clear();
        _sorted.AddRange(cell.Statics);
        _sorted.Sort(_sceneOrder);
        _opaque.Clear();
        foreach (var r in _sorted)
        {
            var material = r.EffectiveMaterial;
            if (material is not null && !Has(b.Materials, material)) b.Materials.Add((material, material.Version));
            if (material is { IsTransparent: true } or { ZWrite: false }) b.Loose.Add(r);
            else _opaque.Add(r);
        }
        // Each kind keeps the scene's order within it.
        Upload(b.Meshes, static r => r.Shape != MeshShape.Blob && !CastsShadow(r));
        Upload(b.Casters, CastsShadow);
        Upload(b.Blobs, static r => r.Shape == MeshShape.Blob);
        cell.FirstInScene = _sorted.Count > 0 ? index.SceneOrderOf(_sorted[0]) : int.MaxValue;
        _scratch.Clear();
        cell.RecomputeCover();
        b.BuiltVersion = cell.Version;
    }

    private readonly List<MeshRenderer> _opaque = new();

    private void Upload(List<Mesh> into, Func<MeshRenderer, bool> kind)
    {
        _scratch.Clear();
        foreach (var r in _opaque)
            if (kind(r)) _scratch.Add(r, r.EffectiveMaterial);
        for (int i = 0; i < _scratch.ChunkCount; i++) into.Add(_scratch.UploadChunk(i));
    }

    private static bool Has(List<(EngineMaterial Material, int Version)> materials, EngineMaterial material)
    {
        foreach (var (m, _) in materials)
            if (m == material) return true;
        return false;
    }

    private static void Unload(Buffers b)
    {
        foreach (var list in new[] { b.Meshes, b.Casters, b.Blobs })
        {
            foreach (var m in list) Raylib.UnloadMesh(m);
            list.Clear();
        }
    }

    /// <summary>Drops every cell's buffers, for a new scene.</summary>
    public void Clear()
    {
        foreach (var b in _all) Unload(b);
        _all.Clear();
    }

    public void Dispose()
    {
        Clear();
        _scratch.Dispose();
    }
}
