using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Camera = Parkway.Engine.Rendering.Camera;
using EngineColor = Parkway.Engine.Color;
using EngineMaterial = Parkway.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Transform = Parkway.Engine.Transform;

namespace Parkway.Desktop.Rendering;

/// <summary>
/// Draws a scene's world through its main camera: opaque meshes (the still ones from their cells'
/// buffers, the moving ones in a batch refilled each frame), then line ribbons, then see-through meshes
/// and sprites back to front, then world text. What to draw comes from a <see cref="RenderIndex"/>, so a
/// frame visits what is near the view, not the whole city. Lists are kept between frames.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // One mesh at a time, placed by raylib's model matrix: see-through meshes and the rare opaque one without depth writes.
    private const string MeshVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragUnlit;
        void main()
        {
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = colDiffuse;
            fragUnlit = unlit;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The batch: vertices already in raylib space, colour per vertex, its alpha 0 for unlit (see MeshBatch).
    private const string BatchVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragUnlit;
        void main()
        {
            fragNormal = normalize(vertexNormal);
            fragColor = vec4(vertexColor.rgb, 1.0);
            fragUnlit = 1.0 - vertexColor.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lambert plus ambient, capped at the material colour so lit tops keep their colour and sides darken.
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragUnlit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 light = min(ambient + lightColor * diffuse, vec3(1.0));
            finalColor = vec4(mix(fragColor.rgb * light, fragColor.rgb, fragUnlit), fragColor.a);
        }
        """;

    private static readonly EngineColor DefaultAmbient = new(0.45f, 0.47f, 0.52f);
    private const float LineLift = 0.02f;

    private readonly Mesh[] _meshes;
    private readonly MeshBatch _batch;
    private RlMaterial _material, _batchMaterial;
    private readonly Lighting _meshLighting, _batchLighting;
    private readonly int _locUnlit;
    private readonly SpriteTextures _sprites;
    private readonly Fonts _fonts;

    private readonly List<MeshRenderer> _opaqueNoDepthWrite = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<TextRenderer> _texts = new();
    private readonly List<Sorted> _blended = new();
    private DirectionalLight? _light;
    private Vector3 _camPos;
    private readonly SceneWalk _walk;
    private readonly Action<Scene, List<Component>> _walkAll;
    private readonly RenderIndex _index = new();
    private readonly StillGeometry _still;
    private readonly List<MeshRenderer> _moving = new();
    private readonly List<Renderer> _others = new();
    private readonly List<RenderCell> _stillCells = new();
    private readonly List<MeshRenderer> _loose = new();
    private float _lastUnlit = -1f;

    private readonly record struct Sorted(float Distance, Renderer Renderer);

    /// <summary>A shader that lights with the scene's light, and where its light uniforms are.</summary>
    private readonly record struct Lighting(Shader Shader, int LightDir, int LightColor, int Ambient)
    {
        public static Lighting Load(string vertexShader)
        {
            var shader = Raylib.LoadShaderFromMemory(vertexShader, FragmentShader);
            if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The lighting shader did not compile.");
            return new Lighting(shader, Raylib.GetShaderLocation(shader, "lightDir"),
                Raylib.GetShaderLocation(shader, "lightColor"), Raylib.GetShaderLocation(shader, "ambient"));
        }

        public void Set(Vector3 dir, Vector3 color, Vector3 ambient)
        {
            Raylib.SetShaderValue(Shader, LightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, LightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, Ambient, ambient, ShaderUniformDataType.Vec3);
        }
    }

    public SceneRenderer(SpriteTextures sprites, Fonts fonts)
    {
        _sprites = sprites;
        _fonts = fonts;
        var shapes = UnitShapes.BuildAll();
        _meshes = new Mesh[shapes.Length];
        for (int i = 0; i < shapes.Length; i++) _meshes[i] = ToRaylibMesh(shapes[i]);
        _batch = new MeshBatch(shapes);
        _still = new StillGeometry(shapes, _index);
        // Walks a whole scene once, when it arrives; the render index keeps track of it from then on.
        _walk = new SceneWalk(static c => c is Renderer or DirectionalLight);
        _walkAll = (scene, found) => _walk.Run(scene, found.Add);

        // Raylib finds mvp, matNormal, colDiffuse and the vertex inputs by their default names.
        _meshLighting = Lighting.Load(MeshVertexShader);
        _locUnlit = Raylib.GetShaderLocation(_meshLighting.Shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _meshLighting.Shader;
        _batchLighting = Lighting.Load(BatchVertexShader);
        _batchMaterial = Raylib.LoadMaterialDefault();
        _batchMaterial.Shader = _batchLighting.Shader;
    }

    private static Mesh ToRaylibMesh(ShapeGeometry shape)
    {
        var mesh = new Mesh(shape.VertexCount, shape.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        shape.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        shape.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        shape.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Stopwatch ticks the last <see cref="Draw"/> spent finding and batching what to draw.</summary>
    public long LastCollectTicks { get; private set; }

    public void Draw(Scene scene)
    {
        LastCollectTicks = 0;
        var camera = scene.MainCamera;
        if (camera is null || !camera.IsLive)
        {
            Raylib.ClearBackground(RenderMath.ToRaylibOpaque(EngineColor.Black));
            return;
        }
        Raylib.ClearBackground(RenderMath.ToRaylibOpaque(camera.BackgroundColor));
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect(scene);
        LastCollectTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;

        var rlCamera = RenderMath.ToRaylibCamera(camera);
        Rlgl.SetClipPlanes(Math.Max(camera.NearClip, 0.001f), Math.Max(camera.FarClip, camera.NearClip + 0.01f));

        Raylib.BeginMode3D(rlCamera);
        // The mirror into raylib space reverses every triangle's winding, so nothing is culled.
        Rlgl.DisableBackfaceCulling();
        SetLight();

        // Only the batch culls: its triangles face the right way in raylib space (see MeshBatch).
        Rlgl.EnableBackfaceCulling();
        foreach (var cell in _stillCells) StillGeometry.Draw(cell, _batchMaterial);
        _batch.Draw(_batchMaterial);
        Rlgl.DisableBackfaceCulling();
        // Drawn after the batch, so what they hide does not draw over them later.
        foreach (var r in _opaqueNoDepthWrite) DrawMesh(r, opaque: true);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var line in _lines) DrawLine(line);

        _blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var item in _blended)
        {
            switch (item.Renderer)
            {
                case MeshRenderer m:
                    Rlgl.DrawRenderBatchActive();
                    DrawMesh(m, opaque: false);
                    break;
                case SpriteRenderer s:
                    DrawSprite(s, camera);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        foreach (var t in _texts) DrawWorldText(t, camera);
    }

    private void Collect(Scene scene)
    {
        var camera = scene.MainCamera!;
        _batch.Clear();
        _batch.Viewer = new BatchViewer(RenderMath.ToRaylib(camera.Transform.Position), RenderMath.ToRaylib(camera.Transform.Forward), camera.Orthographic);
        _opaqueNoDepthWrite.Clear();
        _lines.Clear();
        _texts.Clear();
        _blended.Clear();
        _camPos = camera.Transform.Position;
        var (ground, tall) = ComputeView(camera);

        if (_index.Scene != scene) _still.Clear(); // the old scene's buffers
        _index.Sync(scene, _walkAll);
        _light = _index.Light;
        _moving.Clear();
        _others.Clear();
        _stillCells.Clear();
        _loose.Clear();
        _index.Gather(tall, _moving, _others, _stillCells);
        Vector3? eye = camera.Orthographic ? null : RenderMath.ToRaylib(_camPos);
        // Every cell near the view lends its see-through meshes; the opaque buffers of those over the seen ground are drawn.
        int drawn = 0;
        for (int i = 0; i < _stillCells.Count; i++)
        {
            var cell = _stillCells[i];
            _still.Prepare(cell, _loose, eye);
            if (ground.Overlaps(cell.StillMinX, cell.StillMaxX, cell.StillMinZ, cell.StillMaxZ)) _stillCells[drawn++] = cell;
        }
        _stillCells.RemoveRange(drawn, _stillCells.Count - drawn);
        StillGeometry.SortCells(_stillCells);
        foreach (var m in _loose)
            if (Wanted(m)) Take(m);
        foreach (var m in _moving)
            if (Wanted(m)) Take(m);
        foreach (var r in _others)
            if (r.IsLive && Wanted(r)) Take(r);
    }

    /// <summary>Whether a live component the index offers is drawn this frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs for every offered renderer from the first frame on
    private bool Wanted(Component c) => c switch
    {
        MeshRenderer m => m.EffectiveMaterial is { IsTransparent: true } || InView(m),
        SpriteRenderer s => s.Sprite is not null,
        LineRenderer l => l.PositionCount >= 2,
        TextRenderer t => t.Text.Length > 0,
        DirectionalLight => true,
        _ => false,
    };

    /// <summary>Files a component the walk kept, in scene order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Take(Component c)
    {
        switch (c)
        {
            case MeshRenderer m:
                var material = m.EffectiveMaterial;
                if (material is { IsTransparent: true }) _blended.Add(new Sorted(Vector3.Distance(_camPos, WorldCentre(m)), m));
                else if (material is { ZWrite: false }) _opaqueNoDepthWrite.Add(m);
                else _batch.Add(m, material);
                break;
            case SpriteRenderer s:
                _blended.Add(new Sorted(Vector3.Distance(_camPos, WorldCentre(s)), s));
                break;
            case LineRenderer l:
                _lines.Add(l);
                break;
            case TextRenderer tr:
                _texts.Add(tr);
                break;
            case DirectionalLight light:
                _light ??= light;
                break;
        }
    }

    private static Vector3 WorldCentre(Renderer r) => r.Transform.TransformPoint(r.LocalOffset);

    // Ground rectangle the camera sees, widened for things that stand up from the ground.
    private ViewRect _ground;
    private const float ViewMargin = 4f;
    private const float ViewFar = 250f;

    // Things stand no higher than this; the view at this height widens the search for see-through ones.
    private const float TallestThing = 12f;

    /// <summary>
    /// The seen ground rectangle (which opaque meshes are tested against), and the one covering the
    /// view from the ground up to <see cref="TallestThing"/>, where the index looks for anything to draw.
    /// </summary>
    private (ViewRect Ground, ViewRect Tall) ComputeView(Camera camera)
    {
        var ground = ViewAt(camera, 0f);
        var tall = ground.Union(ViewAt(camera, TallestThing));
        _ground = ground;
        return (ground, tall);
    }

    /// <summary>The rectangle of the plane at <paramref name="height"/> that the camera sees, widened by the margin.</summary>
    public static ViewRect ViewAt(Camera camera, float height)
    {
        float w = camera.PixelWidth, h = camera.PixelHeight;
        var p = camera.Transform.Position;
        float minX = p.X, maxX = p.X, minZ = p.Z, maxZ = p.Z;
        Span<Vector2> corners = stackalloc Vector2[] { new(0, 0), new(w, 0), new(0, h), new(w, h) };
        foreach (var c in corners)
        {
            var ray = camera.ScreenPointToRay(c);
            // Where the corner ray meets the plane, or far along it when it looks above the horizon.
            float above = ray.Origin.Y - height;
            float t = ray.Direction.Y < -1e-4f && above > 0f ? (above / -ray.Direction.Y) : ViewFar;
            var g = ray.Origin + ray.Direction * MathF.Min(t, ViewFar);
            minX = MathF.Min(minX, g.X); maxX = MathF.Max(maxX, g.X);
            minZ = MathF.Min(minZ, g.Z); maxZ = MathF.Max(maxZ, g.Z);
        }
        return new ViewRect(minX - ViewMargin, maxX + ViewMargin, minZ - ViewMargin, maxZ + ViewMargin);
    }

    /// <summary>Whether a mesh can be on screen: its centre lies over the seen ground, or it is large.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool InView(MeshRenderer m) => _ground.Touches(m.Transform.LocalToWorld.Translation, RenderIndex.Reach(m));

    private void SetLight()
    {
        Vector3 dir;
        EngineColor color, ambient;
        if (_light is { } l)
        {
            dir = l.Transform.Forward;
            color = l.Color.Scale(l.Intensity);
            ambient = l.Ambient;
        }
        else
        {
            // No light in the scene: a default one from above, so shapes still read as solid.
            dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(50f, -30f, 0f));
            color = EngineColor.White;
            ambient = DefaultAmbient;
        }
        var d = Vector3.Normalize(RenderMath.ToRaylib(dir));
        var c = new Vector3(color.R, color.G, color.B);
        var a = new Vector3(ambient.R, ambient.G, ambient.B);
        _meshLighting.Set(d, c, a);
        _batchLighting.Set(d, c, a);
        _lastUnlit = -1f;
    }

    private void DrawMesh(MeshRenderer r, bool opaque)
    {
        var mat = r.EffectiveMaterial;
        var color = mat?.Color ?? MeshBatch.MissingMaterialColor;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = opaque ? RenderMath.ToRaylibOpaque(color) : RenderMath.ToRaylib(color);
        float unlit = mat is { Unlit: true } ? 1f : 0f;
        if (unlit != _lastUnlit)
        {
            Raylib.SetShaderValue(_meshLighting.Shader, _locUnlit, unlit, ShaderUniformDataType.Float);
            _lastUnlit = unlit;
        }
        var model = MeshBatch.ShapeToWorld(r);
        bool noDepthWrite = opaque && mat is { ZWrite: false };
        if (noDepthWrite) Rlgl.DisableDepthMask();
        Raylib.DrawMesh(_meshes[(int)r.Shape], _material, RenderMath.ToRaylibModel(model));
        if (noDepthWrite) Rlgl.EnableDepthMask();
    }

    private void DrawSprite(SpriteRenderer s, Camera camera)
    {
        var tex = _sprites.Get(s.Sprite!);
        var t = s.Transform;
        var centre = WorldCentre(s);
        Vector3 right, up;
        if (s.FaceCamera)
        {
            var scale = t.LossyScale;
            right = camera.Transform.Right * (MathF.Abs(scale.X) * 0.5f);
            up = camera.Transform.Up * (MathF.Abs(scale.Y) * 0.5f);
        }
        else
        {
            var m = t.LocalToWorld;
            right = Vector3.TransformNormal(new Vector3(0.5f, 0f, 0f), m);
            up = Vector3.TransformNormal(new Vector3(0f, 0.5f, 0f), m);
        }
        var c = RenderMath.ToRaylib(s.Color);
        Rlgl.CheckRenderBatchLimit(4);
        // Texture after Begin: Begin starts a new draw with the default texture when the mode changes.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(centre - right + up, 0f, 0f);
        Vertex(centre - right - up, 0f, 1f);
        Vertex(centre + right - up, 1f, 1f);
        Vertex(centre + right + up, 1f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 world, float u, float v)
    {
        var p = RenderMath.ToRaylib(world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>A flat ribbon on the ground plane, mitred at the joints so the width stays even.</summary>
    private static void DrawLine(LineRenderer line)
    {
        var pts = line.Points;
        int n = pts.Count;
        float half = line.Width * 0.5f;
        if (half <= 0f) return;
        var c = RenderMath.ToRaylib(line.Color);
        Rlgl.CheckRenderBatchLimit((n - 1) * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Offset(pts, 0, half, out var prevLeft, out var prevRight);
        for (int i = 1; i < n; i++)
        {
            Offset(pts, i, half, out var left, out var right);
            Tri(prevLeft, prevRight, right);
            Tri(prevLeft, right, left);
            prevLeft = left;
            prevRight = right;
        }
        Rlgl.End();
    }

    private static void Offset(IReadOnlyList<Vector3> pts, int i, float half, out Vector3 left, out Vector3 right)
    {
        var p = pts[i];
        var before = Flat(p - pts[Math.Max(i - 1, 0)]);
        var after = Flat(pts[Math.Min(i + 1, pts.Count - 1)] - p);
        if (before == Vector2.Zero) before = after;
        if (after == Vector2.Zero) after = before;
        var nb = new Vector2(-before.Y, before.X);
        var na = new Vector2(-after.Y, after.X);
        var miter = nb + na;
        float len = half;
        if (miter.LengthSquared() < 1e-8f) miter = na;
        else
        {
            miter = Vector2.Normalize(miter);
            float cos = Vector2.Dot(miter, na);
            // Sharp turns would make spikes; cap the mitre at twice the half width.
            len = half / MathF.Max(cos, 0.5f);
        }
        var o = new Vector3(miter.X * len, LineLift, miter.Y * len);
        left = p + o;
        right = p + new Vector3(-o.X, LineLift, -o.Z);
    }

    private static Vector2 Flat(Vector3 d)
    {
        var v = new Vector2(d.X, d.Z);
        float l = v.Length();
        return l < 1e-6f ? Vector2.Zero : v / l;
    }

    private static void Tri(Vector3 a, Vector3 b, Vector3 c)
    {
        var pa = RenderMath.ToRaylib(a);
        var pb = RenderMath.ToRaylib(b);
        var pc = RenderMath.ToRaylib(c);
        Rlgl.Vertex3f(pa.X, pa.Y, pa.Z);
        Rlgl.Vertex3f(pb.X, pb.Y, pb.Z);
        Rlgl.Vertex3f(pc.X, pc.Y, pc.Z);
    }

    private void DrawWorldText(TextRenderer t, Camera camera)
    {
        var s = camera.WorldToScreenPoint(WorldCentre(t));
        if (s.Z <= 0f) return;
        float pixelsPerUnit = camera.Orthographic
            ? camera.PixelHeight / (2f * camera.OrthographicSize)
            : camera.PixelHeight / (2f * s.Z * MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad));
        float size = t.Size * pixelsPerUnit;
        if (size < 1f) return;
        var lines = _fonts.Lines(t.Text);
        float y = s.Y - Fonts.BlockHeight(lines, size) * 0.5f;
        var color = RenderMath.ToRaylib(t.Color);
        for (int i = 0; i < lines.Count; i++)
        {
            float w = Fonts.Width(lines, i, bold: false, size);
            _fonts.DrawLine(lines, i, bold: false, new Vector2(s.X - w * 0.5f, y), size, color);
            y += size * Fonts.LineAdvance;
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _batch.Dispose();
        _still.Dispose();
        _walk.Dispose();
        // Each unloads its shader with it.
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadMaterial(_batchMaterial);
    }
}
