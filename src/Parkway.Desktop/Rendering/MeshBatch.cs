using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Parkway.Engine.Rendering;
using EngineColor = Parkway.Engine.Color;
using EngineMaterial = Parkway.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Parkway.Desktop.Rendering;

/// <summary>
/// A frame's opaque meshes merged into indexed triangle lists in raylib space, one draw call per
/// <see cref="ChunkVertices"/> vertices: software GL pays per draw call, and a frame has thousands of
/// small meshes. Each vertex carries its material colour; alpha says whether the light applies (255)
/// or not (0), which opaque drawing leaves free. Triangles wind counter-clockwise seen from their front
/// in raylib space, whatever the mirror or a negative scale did, so back faces can be culled; flat parts
/// turned away from the <see cref="Viewer"/> are left out here already, which halves a box.
/// </summary>
public sealed unsafe class MeshBatch(ShapeGeometry[] shapes) : IDisposable
{
    /// <summary>Raylib's indices are 16-bit, so one draw call reaches this many vertices.</summary>
    public const int ChunkVertices = 1 << 16;
    /// <summary>Index room of a chunk: a box needs 1.5 indices a vertex, a sphere a little over 4.</summary>
    public const int ChunkIndices = 4 * ChunkVertices;

    public const byte LitAlpha = 255;
    public const byte UnlitAlpha = 0;

    /// <summary>Colour of meshes without a material.</summary>
    public static readonly EngineColor MissingMaterialColor = new(0.8f, 0.8f, 0.8f);

    // One frame's data for every chunk, chunk after chunk; indices count from their chunk's first vertex.
    private Vector3[] _positions = new Vector3[ChunkVertices];
    private Vector3[] _normals = new Vector3[ChunkVertices];
    private RlColor[] _colors = new RlColor[ChunkVertices];
    private ushort[] _indices = new ushort[ChunkIndices];
    private readonly List<BatchChunk> _chunks = new();
    private int _vertexCount, _indexCount;
    private BatchChunk _open;

    // A GPU mesh per chunk, kept between frames; its buffers are refilled each frame.
    private readonly List<Mesh> _meshes = new();

    /// <summary>The camera in raylib space, for leaving out flat parts it cannot see; null keeps every part.</summary>
    public BatchViewer? Viewer { get; set; }

    /// <summary>
    /// Every place a perspective camera may look from while the batch is kept, for geometry built once:
    /// flat parts that none of those places sees are left out. Null keeps every part.
    /// </summary>
    public EyeRange? Eyes { get; set; }

    public int VertexCount => _vertexCount;
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _vertexCount);
    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, _vertexCount);
    public ReadOnlySpan<RlColor> Colors => _colors.AsSpan(0, _vertexCount);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>The chunks filled so far, the last one still open.</summary>
    public int ChunkCount => _chunks.Count + (_open.IndexCount > 0 ? 1 : 0);
    public BatchChunk Chunk(int i) => i < _chunks.Count ? _chunks[i] : _open;

    public void Clear()
    {
        _chunks.Clear();
        _vertexCount = _indexCount = 0;
        _open = default;
    }

    /// <summary>Where the renderer's unit shape lies in the world: its own size and offset, then the object.</summary>
    public static Matrix4x4 ShapeToWorld(MeshRenderer r)
    {
        var s = r.MeshScale;
        var o = r.LocalOffset;
        var local = new Matrix4x4(s.X, 0, 0, 0, 0, s.Y, 0, 0, 0, 0, s.Z, 0, o.X, o.Y, o.Z, 1);
        return local * r.Transform.LocalToWorld;
    }

    /// <summary>The renderer's colour as the batch stores it.</summary>
    public static RlColor VertexColor(EngineMaterial? material)
    {
        var c = RenderMath.ToRaylibOpaque(material?.Color ?? MissingMaterialColor);
        c.A = material is { Unlit: true } ? UnlitAlpha : LitAlpha;
        return c;
    }

    /// <summary>Appends the renderer's shape in the colour of <paramref name="material"/>, its effective material.</summary>
    public void Add(MeshRenderer r, EngineMaterial? material) =>
        Add(shapes[(int)r.Shape], ShapeToWorld(r), r.Shape == MeshShape.Blob ? ShadowColor(material) : VertexColor(material));

    /// <summary>A soft shadow's colour: its material's, the alpha saying how dark it lies at its centre.</summary>
    public static RlColor ShadowColor(EngineMaterial? material) => RenderMath.ToRaylib(material?.Color ?? EngineColor.Black);

    /// <summary>Appends <paramref name="shape"/> placed by <paramref name="shapeToWorld"/>, moved into raylib space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs thousands of times a frame from the first frame on
    public void Add(ShapeGeometry shape, Matrix4x4 shapeToWorld, RlColor color)
    {
        var m = RenderMath.ToRaylibSpace(shapeToWorld);
        var normalMatrix = NormalMatrix(m, out bool mirrored);
        bool cull = Viewer.HasValue, cullForAll = Eyes.HasValue;
        var viewer = Viewer.GetValueOrDefault();
        var eyes = Eyes.GetValueOrDefault();
        foreach (var part in shape.Parts)
        {
            // A flat part's vertices all carry its plane's normal, so it is placed once for all of them.
            // Left unnormalised: the vertex shader normalises, as the per-mesh path did.
            var faceNormal = part.Flat ? Vector3.TransformNormal(part.Normal, normalMatrix) : default;
            if (part.Flat && (cull || cullForAll))
            {
                var point = Vector3.Transform(part.Point, m);
                if (cull && !viewer.Sees(point, faceNormal)) continue;
                if (cullForAll && !eyes.MaySee(point, faceNormal)) continue;
            }
            Reserve(part.VertexCount, part.IndexCount);

            int first = _vertexCount, n = part.VertexCount;
            var srcP = shape.Positions.AsSpan(part.VertexStart, n);
            var dstP = _positions.AsSpan(first, n);
            var dstN = _normals.AsSpan(first, n);
            for (int i = 0; i < dstP.Length; i++) dstP[i] = Vector3.Transform(srcP[i], m);
            if (part.Flat) dstN.Fill(faceNormal);
            else
            {
                var srcN = shape.Normals.AsSpan(part.VertexStart, n);
                for (int i = 0; i < dstN.Length; i++) dstN[i] = Vector3.TransformNormal(srcN[i], normalMatrix);
            }
            var dstC = _colors.AsSpan(first, n);
            dstC.Fill(color);
            if (shape.Shades is { } shades)
            {
                // A shadow shape fades by vertex: its alpha is how dark it lies.
                var srcS = shades.AsSpan(part.VertexStart, n);
                for (int i = 0; i < dstC.Length; i++) dstC[i].A = (byte)(color.A * srcS[i] / 255);
            }

            // Chunk-relative numbers; a mirroring placement turns each triangle over, so its corners go 0, 2, 1.
            int offset = first - _open.VertexStart - part.VertexStart;
            var srcI = shape.Indices.AsSpan(part.IndexStart, part.IndexCount);
            var dstI = _indices.AsSpan(_indexCount, part.IndexCount);
            int second = mirrored ? 2 : 1, third = mirrored ? 1 : 2;
            for (int i = 0; i + 2 < dstI.Length; i += 3)
            {
                dstI[i] = (ushort)(srcI[i] + offset);
                dstI[i + 1] = (ushort)(srcI[i + second] + offset);
                dstI[i + 2] = (ushort)(srcI[i + third] + offset);
            }
            _vertexCount += n;
            _indexCount += part.IndexCount;
            _open = _open with { VertexCount = _open.VertexCount + n, IndexCount = _open.IndexCount + part.IndexCount };
        }
    }

    /// <summary>Room for one more part: a new chunk when the open one is full, longer arrays when they are.</summary>
    private void Reserve(int vertices, int indices)
    {
        if (_open.VertexCount + vertices > ChunkVertices || _open.IndexCount + indices > ChunkIndices)
        {
            _chunks.Add(_open);
            _open = new BatchChunk(_vertexCount, 0, _indexCount, 0);
        }
        if (_vertexCount + vertices > _positions.Length)
        {
            int size = _positions.Length * 2;
            Array.Resize(ref _positions, size);
            Array.Resize(ref _normals, size);
            Array.Resize(ref _colors, size);
        }
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
    }

    /// <summary>
    /// The inverse transpose of the 3x3 part, up to a positive factor: the cofactor matrix, flipped when the
    /// determinant is negative (<paramref name="mirrored"/>; the mirror into raylib space alone makes it so)
    /// to keep normals pointing outward. Unlike an inverse it stays finite for a shape squashed flat.
    /// </summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 m, out bool mirrored)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        Vector3 cx = Vector3.Cross(y, z), cy = Vector3.Cross(z, x), cz = Vector3.Cross(x, y);
        mirrored = Vector3.Dot(x, cx) < 0f;
        if (mirrored)
        {
            cx = -cx; cy = -cy; cz = -cz;
        }
        // Row vectors: the inverse has the cofactors as columns, so its transpose has them as rows.
        return new Matrix4x4(
            cx.X, cx.Y, cx.Z, 0,
            cy.X, cy.Y, cy.Z, 0,
            cz.X, cz.Y, cz.Z, 0,
            0, 0, 0, 1);
    }

    /// <summary>Uploads this frame's chunks and draws each with <paramref name="material"/>'s shader. Needs the window.</summary>
    public void Draw(RlMaterial material)
    {
        Upload();
        DrawUploaded(material);
    }

    /// <summary>Hands this frame's chunks to the GPU, to be drawn (once or more) by <see cref="DrawUploaded(RlMaterial)"/>.</summary>
    public void Upload()
    {
        for (int i = 0; i < ChunkCount; i++)
        {
            var chunk = Chunk(i);
            if (i == _meshes.Count) _meshes.Add(CreateMesh());
            var mesh = _meshes[i];
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, (ReadOnlySpan<Vector3>)_positions.AsSpan(chunk.VertexStart, chunk.VertexCount), 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexNormals, (ReadOnlySpan<Vector3>)_normals.AsSpan(chunk.VertexStart, chunk.VertexCount), 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, (ReadOnlySpan<RlColor>)_colors.AsSpan(chunk.VertexStart, chunk.VertexCount), 0);
            // Raylib updates any buffer through the vertex-buffer target, which GL allows for index data too.
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, (ReadOnlySpan<ushort>)_indices.AsSpan(chunk.IndexStart, chunk.IndexCount), 0);
        }
    }

    /// <summary>Draws the chunks <see cref="Upload"/> handed over this frame.</summary>
    public void DrawUploaded(RlMaterial material)
    {
        for (int i = 0; i < ChunkCount; i++)
        {
            var chunk = Chunk(i);
            var mesh = _meshes[i];
            // Raylib draws TriangleCount triangles, and draws indexed only while the mesh has a CPU index
            // array; it reads the uploaded copy, so ours is lent for the call.
            mesh.VertexCount = chunk.VertexCount;
            mesh.TriangleCount = chunk.IndexCount / 3;
            fixed (ushort* indices = _indices)
            {
                mesh.Indices = indices;
                Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            }
        }
    }

    /// <summary>
    /// A GPU mesh holding a copy of chunk <paramref name="i"/> as it is now, for geometry drawn unchanged
    /// frame after frame (<see cref="DrawUploaded"/>); the caller unloads it. Needs the window.
    /// </summary>
    public Mesh UploadChunk(int i)
    {
        var chunk = Chunk(i);
        var mesh = new Mesh { VertexCount = chunk.VertexCount, TriangleCount = chunk.IndexCount / 3 };
        fixed (Vector3* p = &_positions[chunk.VertexStart])
        fixed (Vector3* n = &_normals[chunk.VertexStart])
        fixed (RlColor* c = &_colors[chunk.VertexStart])
        fixed (ushort* ix = &_indices[chunk.IndexStart])
        {
            mesh.Vertices = (float*)p;
            mesh.Normals = (float*)n;
            mesh.Colors = (byte*)c;
            mesh.Indices = ix;
            Raylib.UploadMesh(ref mesh, false);
        }
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        mesh.Indices = null;
        return mesh;
    }

    // Raylib draws indexed only while a mesh has a CPU index array, though it reads the uploaded copy.
    private static readonly ushort[] s_lentIndices = new ushort[3];

    /// <summary>Draws a mesh made by <see cref="UploadChunk"/>, already in raylib space.</summary>
    public static void DrawUploaded(Mesh mesh, RlMaterial material)
    {
        fixed (ushort* indices = s_lentIndices)
        {
            mesh.Indices = indices;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
    }

    /// <summary>A GPU mesh with room for a full chunk.</summary>
    private Mesh CreateMesh()
    {
        // UploadMesh sizes the buffers from the CPU arrays it is given (ours hold at least a chunk); they
        // are lent for the call only, so raylib keeps (and later frees) no pointer into managed memory.
        var mesh = new Mesh { VertexCount = ChunkVertices, TriangleCount = ChunkIndices / 3 };
        fixed (Vector3* p = _positions)
        fixed (Vector3* n = _normals)
        fixed (RlColor* c = _colors)
        fixed (ushort* i = _indices)
        {
            mesh.Vertices = (float*)p;
            mesh.Normals = (float*)n;
            mesh.Colors = (byte*)c;
            mesh.Indices = i;
            Raylib.UploadMesh(ref mesh, true);
        }
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        mesh.Indices = null;
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
    }
}

/// <summary>One draw call's share of the batch: runs of its vertices and of its (chunk-relative) indices.</summary>
public readonly record struct BatchChunk(int VertexStart, int VertexCount, int IndexStart, int IndexCount);

/// <summary>
/// Eyes anywhere across at or above <paramref name="MinY"/> and at or behind <paramref name="MaxZ"/>, in
/// raylib space: the places a camera looking down at the city from behind may take.
/// </summary>
public readonly record struct EyeRange(float MinY, float MaxZ)
{
    /// <summary>
    /// False when no such eye sees the front of the plane through <paramref name="point"/> facing
    /// <paramref name="normal"/>: a face turned down and away (no sideways part, since eyes range over x).
    /// </summary>
    public bool MaySee(Vector3 point, Vector3 normal)
    {
        float length = normal.Length();
        if (length == 0f || MathF.Abs(normal.X) > 1e-5f * length || normal.Y > 0f || normal.Z < 0f) return true;
        // The eye that sees the plane best: lowest and furthest forward.
        return normal.Y * (MinY - point.Y) + normal.Z * (MaxZ - point.Z) > 0f;
    }

    public bool Contains(Vector3 eye) => eye.Y >= MinY && eye.Z <= MaxZ;
}

/// <summary>Where the camera is and looks, in raylib space.</summary>
public readonly record struct BatchViewer(Vector3 Eye, Vector3 Forward, bool Orthographic)
{
    /// <summary>Whether the front of a plane through <paramref name="point"/> facing <paramref name="normal"/> is turned to the camera.</summary>
    public bool Sees(Vector3 point, Vector3 normal) =>
        Orthographic ? Vector3.Dot(normal, Forward) < 0f : Vector3.Dot(normal, Eye - point) > 0f;
}
