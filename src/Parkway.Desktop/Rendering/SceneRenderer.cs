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
    // The light, worked out per vertex: the scene's faces are flat, so per-pixel light would look the same
    // and cost the software rasterizer a good part of its time. Ambient blends the ground's light into the
    // sky's by how far a face turns up; the sun adds on top, capped so lit tops keep their colour.
    private const string LightFunction = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        vec3 Lit(vec3 color, vec3 n, float unlit, float sunShare)
        {
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            float sun = max(dot(n, -lightDir), 0.0) * sunShare;
            return mix(color * min(ambient + lightColor * sun, vec3(1.0)), color, unlit);
        }
        """;

    // One mesh at a time, placed by raylib's model matrix: see-through meshes and the rare opaque one without depth writes.
    private const string MeshVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec4 fragColor;
        """ + LightFunction + """
        void main()
        {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vec4(Lit(colDiffuse.rgb, n, unlit, 1.0), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PlainFragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // The batch: vertices already in raylib space, colour per vertex, its alpha 0 for unlit (see MeshBatch).
    private const string BatchVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        """ + LightFunction + """
        void main()
        {
            fragColor = vec4(Lit(vertexColor.rgb, normalize(vertexNormal), 1.0 - vertexColor.a, 1.0), 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The batch with shadows: the colour lit by the sun and the colour in shadow, blended per pixel by the
    // shadow map. The look-up point is pushed a little off the surface along its normal, so a face does not shadow itself.
    private const string ShadowedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float shadowStrength;
        out vec3 fragLit;
        out vec3 fragShaded;
        out vec3 fragShadowPos;
        """ + LightFunction + """
        void main()
        {
            vec3 n = normalize(vertexNormal);
            float unlit = 1.0 - vertexColor.a;
            fragLit = Lit(vertexColor.rgb, n, unlit, 1.0);
            // Unlit paint (lines, lamps) still darkens a little under a shadow.
            fragShaded = mix(Lit(vertexColor.rgb, n, unlit, 1.0 - shadowStrength), vertexColor.rgb * (1.0 - 0.45 * shadowStrength), unlit);
            vec4 p = lightVP * vec4(vertexPosition + n * 0.035, 1.0);
            fragShadowPos = p.xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One filtered look-up blends 2 x 2 depth comparisons: an edge a texel wide, soft enough at this
    // size, where more look-ups would cost the software rasterizer dearly.
    private const string ShadowedFragmentShader = """
        #version 330
        in vec3 fragLit;
        in vec3 fragShaded;
        in vec3 fragShadowPos;
        uniform sampler2DShadow shadowMap;
        out vec4 finalColor;
        void main()
        {
            vec3 p = vec3(fragShadowPos.xy, min(fragShadowPos.z, 1.0));
            float lit = texture(shadowMap, p);
            finalColor = vec4(mix(fragShaded, fragLit, lit), 1.0);
        }
        """;

    // What the sun sees: depth only.
    private const string DepthVertexShader = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragmentShader = """
        #version 330
        void main() { }
        """;

    // Soft shadows on the ground: the vertex colour's alpha is how dark it lies.
    private const string BlobVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private static readonly EngineColor DefaultAmbient = new(0.45f, 0.47f, 0.52f);
    private const float LineLift = 0.02f;

    private readonly Mesh[] _meshes;
    private readonly ShapeGeometry[] _shapes;
    // Share 0's batches and lists are the frame's own: the calling thread takes into them all that the others do not.
    private readonly Share[] _shares;
    private RlMaterial _material, _batchMaterial, _shadowedMaterial, _depthMaterial, _blobMaterial;
    private readonly Lighting _meshLighting, _batchLighting, _shadowedLighting;
    private readonly int _locLightVP, _locShadowStrength;
    private readonly ShadowMap _shadowMap = new();
    private readonly Multisample _multisample = new();
    private GraphicsQuality _quality;
    private readonly int _locUnlit;
    private readonly SpriteTextures _sprites;
    private readonly Fonts _fonts;

    private readonly List<MeshRenderer> _opaqueNoDepthWrite;
    private readonly List<LineRenderer> _lines = new();
    private readonly List<TextRenderer> _texts = new();
    private readonly List<Sorted> _blended;
    private DirectionalLight? _light;
    private Vector3 _camPos;
    private readonly SceneWalk _walk;
    private readonly Action<Scene, List<Component>> _walkAll;
    private readonly RenderIndex _index = new();
    private readonly StillGeometry _still;
    private readonly List<int> _moving = new();
    private readonly List<Renderer> _others = new();
    private readonly List<RenderCell> _stillCells = new();
    private readonly List<MeshRenderer> _loose = new();
    private float _lastUnlit = -1f;

    private readonly record struct Sorted(float Distance, Renderer Renderer);

    /// <summary>What one thread takes of a frame's moving meshes: the slots it is given, and its own batches and lists.</summary>
    private sealed class Share(ShapeGeometry[] shapes) : IDisposable
    {
        public readonly List<int> Slots = new();
        /// <summary>Slots this share could not take on its thread (<see cref="RenderIndex.TakesAlone"/>), left to the calling one.</summary>
        public readonly List<int> Left = new();
        public readonly MeshBatch Batch = new(shapes);
        public readonly MeshBatch Blobs = new(shapes);
        public readonly List<MeshRenderer> NoDepthWrite = new();
        public readonly List<Sorted> Blended = new();

        public void Clear(BatchViewer viewer)
        {
            Slots.Clear();
            Left.Clear();
            Batch.Clear();
            Batch.Viewer = viewer;
            Blobs.Clear();
            Blobs.Viewer = null;
            NoDepthWrite.Clear();
            Blended.Clear();
        }

        public void Dispose()
        {
            Batch.Dispose();
            Blobs.Dispose();
        }
    }

    /// <summary>A shader that lights with the scene's light, and where its light uniforms are.</summary>
    private readonly record struct Lighting(Shader Shader, int LightDir, int LightColor, int Sky, int Ground)
    {
        public static Lighting Load(string vertexShader, string fragmentShader = PlainFragmentShader)
        {
            var shader = LoadShader(vertexShader, fragmentShader);
            return new Lighting(shader, Raylib.GetShaderLocation(shader, "lightDir"), Raylib.GetShaderLocation(shader, "lightColor"),
                Raylib.GetShaderLocation(shader, "skyAmbient"), Raylib.GetShaderLocation(shader, "groundAmbient"));
        }

        public void Set(Vector3 dir, Vector3 color, Vector3 sky, Vector3 ground)
        {
            Raylib.SetShaderValue(Shader, LightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, LightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, Sky, sky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, Ground, ground, ShaderUniformDataType.Vec3);
        }
    }

    private static Shader LoadShader(string vertexShader, string fragmentShader)
    {
        var shader = Raylib.LoadShaderFromMemory(vertexShader, fragmentShader);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("A scene shader did not compile.");
        return shader;
    }

    private static RlMaterial MaterialWith(Shader shader)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    public SceneRenderer(SpriteTextures sprites, Fonts fonts)
    {
        _sprites = sprites;
        _fonts = fonts;
        var shapes = UnitShapes.BuildAll();
        _shapes = shapes;
        _meshes = new Mesh[shapes.Length];
        for (int i = 0; i < shapes.Length; i++) _meshes[i] = ToRaylibMesh(shapes[i]);
        _crew = new WorkerCrew("Renderer");
        _shares = new Share[_crew.Shares];
        for (int i = 0; i < _shares.Length; i++) _shares[i] = new Share(shapes);
        _shareSlots = Array.ConvertAll(_shares, sh => sh.Slots);
        _takeShare = TakeShares;
        _opaqueNoDepthWrite = _shares[0].NoDepthWrite;
        _blended = _shares[0].Blended;
        _still = new StillGeometry(shapes, _index);
        // Walks a whole scene once, when it arrives; the render index keeps track of it from then on.
        _walk = new SceneWalk(static c => c is Renderer or DirectionalLight, _crew);
        _walkAll = (scene, found) => _walk.Run(scene, found.Add);

        // Raylib finds mvp, matNormal, colDiffuse and the vertex inputs by their default names.
        _meshLighting = Lighting.Load(MeshVertexShader);
        _locUnlit = Raylib.GetShaderLocation(_meshLighting.Shader, "unlit");
        _material = MaterialWith(_meshLighting.Shader);
        _batchLighting = Lighting.Load(BatchVertexShader);
        _batchMaterial = MaterialWith(_batchLighting.Shader);
        _shadowedLighting = Lighting.Load(ShadowedVertexShader, ShadowedFragmentShader);
        var shadowed = _shadowedLighting.Shader;
        _locLightVP = Raylib.GetShaderLocation(shadowed, "lightVP");
        _locShadowStrength = Raylib.GetShaderLocation(shadowed, "shadowStrength");
        // Raylib binds a material's second map to its texture slot 1 and points this sampler there.
        shadowed.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shadowed, "shadowMap");
        _shadowedMaterial = MaterialWith(shadowed);
        _depthMaterial = MaterialWith(LoadShader(DepthVertexShader, DepthFragmentShader));
        _blobMaterial = MaterialWith(LoadShader(BlobVertexShader, PlainFragmentShader));
    }

    /// <summary>The quality of the last frame drawn, and whether it had multisampling and shadow maps.</summary>
    public GraphicsQuality Quality => _quality;
    public bool Multisampled { get; private set; }
    public bool ShadowMapped { get; private set; }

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

    /// <summary>Benchmarks only: each frame collects and batches the world and uploads the batch, and draws nothing.</summary>
    internal bool CollectOnly { get; init; }

    public void Draw(Scene scene)
    {
        LastCollectTicks = 0;
        var camera = scene.MainCamera;
        if (camera is null || !camera.IsLive)
        {
            GlExtras.ClearAll(RenderMath.ToRaylibOpaque(EngineColor.Black));
            return;
        }
        _quality = scene.Runtime.Graphics.Quality;
        bool high = _quality == GraphicsQuality.High;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect(scene, blobs: !high);
        LastCollectTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        if (CollectOnly)
        {
            // The batch still goes to GL's buffer, as it would to a GPU's; nothing is drawn from it.
            UploadBatches();
            return;
        }

        SetLight();
        UploadBatches();
        ShadowMapped = high && _shadowMap.Draw(this, camera);
        int width = Rlgl.GetFramebufferWidth(), height = Rlgl.GetFramebufferHeight();
        Multisampled = high && _multisample.Begin(width, height);
        GlExtras.ClearAll(RenderMath.ToRaylibOpaque(camera.BackgroundColor));

        var rlCamera = RenderMath.ToRaylibCamera(camera);
        Rlgl.SetClipPlanes(Math.Max(camera.NearClip, 0.001f), Math.Max(camera.FarClip, camera.NearClip + 0.01f));

        Raylib.BeginMode3D(rlCamera);
        // The mirror into raylib space reverses every triangle's winding, so nothing is culled.
        Rlgl.DisableBackfaceCulling();

        // Only the batch culls: its triangles face the right way in raylib space (see MeshBatch).
        Rlgl.EnableBackfaceCulling();
        var opaque = ShadowMapped ? _shadowedMaterial : _batchMaterial;
        foreach (var cell in _stillCells) StillGeometry.Draw(cell, opaque);
        DrawBatches(opaque);
        Rlgl.DisableBackfaceCulling();
        if (!high) DrawBlobs();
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
        if (Multisampled) _multisample.End(width, height);
    }

    /// <summary>The soft shadows, over the ground and under what stands on it: blended, without depth writes.</summary>
    private void DrawBlobs()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var cell in _stillCells)
            if (StillGeometry.HasBlobs(cell)) StillGeometry.DrawBlobs(cell, _blobMaterial);
        foreach (var share in _shares) share.Blobs.Draw(_blobMaterial);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Everything that casts a shadow, for the shadow map: the standing still geometry and this frame's batch.</summary>
    private void DrawCasters(RlMaterial depth)
    {
        foreach (var cell in _stillCells) StillGeometry.DrawCasters(cell, depth);
        DrawBatches(depth);
        foreach (var m in _opaqueNoDepthWrite) DrawDepth(m, depth);
        foreach (var item in _blended)
            if (item.Renderer is MeshRenderer { EffectiveMaterial: { Unlit: false } } m) DrawDepth(m, depth);
    }

    private void UploadBatches()
    {
        foreach (var share in _shares) share.Batch.Upload();
    }

    /// <summary>The shares' batches, in order: together they hold what one batch of the frame's meshes would.</summary>
    private void DrawBatches(RlMaterial material)
    {
        foreach (var share in _shares) share.Batch.DrawUploaded(material);
    }

    private void DrawDepth(MeshRenderer r, RlMaterial depth) =>
        Raylib.DrawMesh(_meshes[(int)r.Shape], depth, RenderMath.ToRaylibModel(MeshBatch.ShapeToWorld(r)));

    private void Collect(Scene scene, bool blobs)
    {
        var camera = scene.MainCamera!;
        _wantBlobs = blobs;
        var viewer = new BatchViewer(RenderMath.ToRaylib(camera.Transform.Position), RenderMath.ToRaylib(camera.Transform.Forward), camera.Orthographic);
        foreach (var share in _shares) share.Clear(viewer);
        _lines.Clear();
        _texts.Clear();
        _camPos = camera.Transform.Position;
        var (ground, tall) = ComputeView(camera);

        if (_index.Scene != scene) _still.Clear(); // the old scene's buffers
        // Roused now, the helpers are up by the time the meshes are shared out; a frame like the last is likely.
        if (_sharing) _crew.Wake();
        try
        {
            CollectWoken(scene, camera, ground, tall);
        }
        finally
        {
            _crew.Rest();
        }
    }

    private void CollectWoken(Scene scene, Camera camera, in GroundRect ground, in GroundRect tall)
    {
        _index.Sync(scene, _walkAll, tall);
        _light = _index.Light;
        _moving.Clear();
        _others.Clear();
        _stillCells.Clear();
        _loose.Clear();
        _index.Gather(tall, ground, _moving, _others, _stillCells);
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
        var own = _shares[0];
        foreach (var m in _loose)
            if (Wanted(m)) Take(m, own);
        _sharing = _moving.Count >= SharedFrom;
        if (_sharing) TakeMovingShared();
        else TakeMoving(_moving, own, alongside: false);
        foreach (var r in _others)
            if (r.IsLive && Wanted(r)) Take(r, own);
    }

    // Below this many moving meshes a frame the calling thread takes them all: waking the helpers costs more.
    private const int SharedFrom = 400;

    // How much more of the moving meshes the calling thread takes than a helper: having just gathered them, it finds
    // what the index keeps of them in its caches, and took an even share in three quarters of a helper's time.
    private const float FirstShareWeight = 1.3f;

    private readonly WorkerCrew _crew;
    private bool _sharing;
    private readonly List<int>[] _shareSlots;
    private readonly List<int> _alone = new();
    private readonly Action<int> _takeShare;

    /// <summary>
    /// The moving meshes taken on the crew's threads, the render groups shared out whole (<see cref="RenderIndex.ShareOut"/>),
    /// each share into its own batches and lists; the meshes of no group, and those a share had to leave, are
    /// taken on this thread, the former in its share. Shares' batches are drawn one after another and their lists joined.
    /// </summary>
    private void TakeMovingShared()
    {
        var own = _shares[0];
        _alone.Clear();
        _index.ShareOut(_moving, _alone, _shareSlots, FirstShareWeight / (FirstShareWeight + _shares.Length - 1));
        _claimed = 0;
        _crew.Run(_takeShare);
        for (int i = 0; i < _shares.Length; i++)
        {
            var share = _shares[i];
            foreach (int slot in share.Left) TakePart(slot, own);
            if (i == 0) continue;
            own.NoDepthWrite.AddRange(share.NoDepthWrite);
            own.Blended.AddRange(share.Blended);
        }
    }

    // The last share a thread has claimed this frame.
    private int _claimed;

    /// <summary>
    /// One thread's part of the take: the calling thread first takes share 0, then each thread the next share no
    /// other has claimed, so a helper slow to wake leaves its share to the others rather than be waited for.
    /// Which thread takes a share changes nothing drawn: the shares' batches are drawn in their order.
    /// </summary>
    private void TakeShares(int thread)
    {
        if (thread == 0) TakeShare(0);
        for (int i; (i = Interlocked.Increment(ref _claimed)) < _shares.Length;) TakeShare(i);
    }

    private void TakeShare(int i)
    {
        var share = _shares[i];
        // Meshes of no group refresh only transforms that no group's root lies below (the roots, and so all above
        // them, were refreshed as the meshes were gathered), so this thread may take them while the others take groups.
        if (i == 0) TakeMoving(_alone, share, alongside: false);
        TakeMoving(share.Slots, share, alongside: true);
    }

    /// <summary>
    /// Takes moving meshes in order into <paramref name="share"/>. <paramref name="alongside"/> other threads, a group's
    /// mesh that cannot be taken so is left in the share's <see cref="Share.Left"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TakeMoving(List<int> slots, Share share, bool alongside)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            if (i + PrefetchAhead < slots.Count) _index.Prefetch(slots[i + PrefetchAhead]);
            if (i + PrefetchAhead * 2 / 3 < slots.Count) _index.PrefetchNode(slots[i + PrefetchAhead * 2 / 3]);
            if (i + PrefetchAhead / 3 < slots.Count) _index.PrefetchNodeTransforms(slots[i + PrefetchAhead / 3]);
            int slot = slots[i];
            if (!_index.InGroup(slot))
            {
                if (_index.MeshAt(slot) is var m && Wanted(m)) Take(m, share);
            }
            else if (!alongside || _index.TakesAlone(slot)) TakePart(slot, share);
            else share.Left.Add(slot);
        }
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

    /// <summary>
    /// As <see cref="Wanted"/> and <see cref="Take"/> for a mesh of a render group, from what the index keeps of it
    /// in the root's space: the root's placement and the material are all it reads. See-through meshes and those
    /// without depth writes, drawn one by one, go the renderer's way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TakePart(int slot, Share share)
    {
        ref readonly var p = ref _index.PartOf(slot, out var rootToWorld, out var rootScale);
        var material = p.EffectiveMaterial;
        if (material is { IsTransparent: true })
        {
            Take(_index.MeshAt(slot), share);
            return;
        }
        var size = p.Size * rootScale;
        if (!_ground.Touches(Vector3.Transform(p.Origin, rootToWorld), MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z)) * 0.5f)) return;
        if (p.Shape == MeshShape.Blob)
        {
            if (_wantBlobs) share.Blobs.Add(_shapes[(int)MeshShape.Blob], p.ShapeToRoot * rootToWorld, MeshBatch.ShadowColor(material));
        }
        else if (material is { ZWrite: false }) share.NoDepthWrite.Add(_index.MeshAt(slot));
        else share.Batch.Add(_shapes[(int)p.Shape], p.ShapeToRoot * rootToWorld, MeshBatch.VertexColor(material));
    }

    /// <summary>
    /// Files a component the index offered, meshes into <paramref name="share"/>; anything else only on the calling
    /// thread, into share 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Take(Component c, Share share)
    {
        switch (c)
        {
            case MeshRenderer { Shape: MeshShape.Blob } blob:
                if (_wantBlobs) share.Blobs.Add(blob, blob.EffectiveMaterial);
                break;
            case MeshRenderer m:
                var material = m.EffectiveMaterial;
                if (material is { IsTransparent: true }) share.Blended.Add(new Sorted(Vector3.Distance(_camPos, WorldCentre(m)), m));
                else if (material is { ZWrite: false }) share.NoDepthWrite.Add(m);
                else share.Batch.Add(m, material);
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

    private bool _wantBlobs;

    // How many meshes ahead of the one taken the index is asked to fetch what it keeps of them; their nodes and
    // groups are asked for two thirds as far ahead, and the nodes' transforms a third, each once what it is read from has come.
    private const int PrefetchAhead = 9;

    private static Vector3 WorldCentre(Renderer r) => r.Transform.TransformPoint(r.LocalOffset);

    // Ground rectangle the camera sees, widened for things that stand up from the ground.
    private GroundRect _ground;

    // Things stand no higher than this; the view at this height widens the search for see-through ones.
    private const float TallestThing = 12f;

    /// <summary>
    /// The seen ground rectangle (which opaque meshes are tested against), and the one covering the
    /// view from the ground up to <see cref="TallestThing"/>, where the index looks for anything to draw.
    /// </summary>
    private (GroundRect Ground, GroundRect Tall) ComputeView(Camera camera)
    {
        var ground = ViewAt(camera, 0f);
        var tall = ground.Union(ViewAt(camera, TallestThing));
        _ground = ground;
        return (ground, tall);
    }

    /// <summary>The rectangle of the plane at <paramref name="height"/> that the camera sees, widened by the margin.</summary>
    public static GroundRect ViewAt(Camera camera, float height) =>
        height == 0f ? camera.SeenGround : camera.GroundAt(height, Camera.SeenMargin);

    /// <summary>Whether a mesh can be on screen: its centre lies over the seen ground, or it is large.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool InView(MeshRenderer m) => _ground.Touches(m.Transform.LocalToWorld.Translation, RenderIndex.Reach(m));

    private void SetLight()
    {
        Vector3 dir;
        EngineColor color, sky, ground;
        float strength = 0.6f;
        if (_light is { } l)
        {
            dir = l.Transform.Forward;
            color = l.Color.Scale(l.Intensity);
            sky = l.Ambient;
            ground = l.GroundAmbient;
            strength = l.ShadowStrength;
        }
        else
        {
            // No light in the scene: a default one from above, so shapes still read as solid.
            dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(50f, -30f, 0f));
            color = EngineColor.White;
            sky = ground = DefaultAmbient;
        }
        var d = Vector3.Normalize(RenderMath.ToRaylib(dir));
        _lightDir = d;
        var c = new Vector3(color.R, color.G, color.B);
        var a = new Vector3(sky.R, sky.G, sky.B);
        var g = new Vector3(ground.R, ground.G, ground.B);
        _meshLighting.Set(d, c, a, g);
        _batchLighting.Set(d, c, a, g);
        _shadowedLighting.Set(d, c, a, g);
        Raylib.SetShaderValue(_shadowedLighting.Shader, _locShadowStrength, strength, ShaderUniformDataType.Float);
        _lastUnlit = -1f;
    }

    private Vector3 _lightDir;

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

    /// <summary>
    /// The sun's view of what casts shadows, as depth, over the ground the camera sees (widened by the view
    /// margin, so a caster just out of view still throws its shadow in), redrawn each frame.
    /// </summary>
    private sealed class ShadowMap
    {
        public const int Size = 1024;
        // Casters stand no higher than this over the seen ground when fitting the map; taller ones still draw.
        private const float CasterHeight = 6f;
        private uint _fbo, _depth;
        private bool _failed;

        public bool Draw(SceneRenderer r, Camera camera)
        {
            if (_failed) return false;
            if (_fbo == 0 && !Create())
            {
                _failed = true;
                Console.Error.WriteLine("parkway: no shadow maps on this GL; shadows are drawn soft and round instead");
                return false;
            }
            var g = r._ground;
            var light = r._lightDir;
            var centre = RenderMath.ToRaylib(new Vector3((g.MinX + g.MaxX) * 0.5f, 0f, (g.MinZ + g.MaxZ) * 0.5f));
            var up = MathF.Abs(light.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            var view = Matrix4x4.CreateLookAt(centre - light * 50f, centre, up);
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? g.MinX : g.MaxX, (i & 2) == 0 ? 0f : CasterHeight, (i & 4) == 0 ? g.MinZ : g.MaxZ);
                var v = Vector3.Transform(RenderMath.ToRaylib(corner), view);
                minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
                minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
                minZ = MathF.Min(minZ, v.Z); maxZ = MathF.Max(maxZ, v.Z);
            }
            // The view looks down -z; room toward the sun for anything taller than the fitted box.
            var proj = Matrix4x4.CreateOrthographicOffCenter(minX, maxX, minY, maxY, -maxZ - 30f, -minZ + 2f);

            Rlgl.DrawRenderBatchActive();
            var savedView = Rlgl.GetMatrixModelview();
            var savedProjection = Rlgl.GetMatrixProjection();
            Rlgl.EnableFramebuffer(_fbo);
            Rlgl.Viewport(0, 0, Size, Size);
            Rlgl.ClearScreenBuffers();
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.EnableDepthTest();
            // Faces left out of the batch for the camera would let light through; drawing both sides of the rest makes up for most.
            Rlgl.DisableBackfaceCulling();
            r.DrawCasters(r._depthMaterial);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
            Rlgl.SetMatrixModelView(savedView);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.EnableBackfaceCulling();

            var shader = r._shadowedLighting.Shader;
            Raylib.SetShaderValueMatrix(shader, r._locLightVP, Matrix4x4.Transpose(view * proj));
            r._shadowedMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture =
                new Texture2D { Id = _depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            return true;
        }

        private bool Create()
        {
            if (!GlExtras.Load()) return false;
            _fbo = Rlgl.LoadFramebuffer();
            _depth = Rlgl.LoadTextureDepth(Size, Size, false);
            if (_fbo == 0 || _depth == 0) return false;
            Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            GlExtras.BindFramebuffer(GlExtras.Framebuffer, _fbo);
            GlExtras.NoColourBuffers();
            bool complete = GlExtras.Complete();
            GlExtras.BindFramebuffer(GlExtras.Framebuffer, 0);
            GlExtras.MakeShadowTexture(_depth);
            return complete;
        }

        /// <summary>The material lends its map back before it is unloaded with its textures.</summary>
        public void Dispose(ref RlMaterial material)
        {
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
            // Raylib's unload deletes the depth texture with the framebuffer.
            if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
            else if (_depth != 0) Rlgl.UnloadTexture(_depth);
            _fbo = _depth = 0;
        }
    }

    /// <summary>
    /// A 4x multisampled framebuffer the world is drawn into, resolved into the window's before the UI
    /// is drawn over it, so edges blend and text stays as sharp as before. Made again when the window's size changes.
    /// </summary>
    private sealed class Multisample
    {
        public const int Samples = 4;
        private uint _fbo, _color, _depth;
        private int _width, _height;
        private bool _failed;

        public bool Begin(int width, int height)
        {
            if (_failed) return false;
            if (_fbo == 0 || width != _width || height != _height)
            {
                Release();
                if (!Create(width, height))
                {
                    Release();
                    _failed = true;
                    Console.Error.WriteLine("parkway: no multisampling on this GL; edges are drawn without smoothing");
                    return false;
                }
            }
            Rlgl.DrawRenderBatchActive();
            GlExtras.BindFramebuffer(GlExtras.Framebuffer, _fbo);
            return true;
        }

        public void End(int width, int height)
        {
            Rlgl.DrawRenderBatchActive();
            GlExtras.BindFramebuffer(GlExtras.ReadFramebuffer, _fbo);
            GlExtras.BindFramebuffer(GlExtras.DrawFramebuffer, 0);
            GlExtras.Blit(width, height);
            GlExtras.BindFramebuffer(GlExtras.Framebuffer, 0);
        }

        private bool Create(int width, int height)
        {
            if (!GlExtras.Load() || GlExtras.GetInt(GlExtras.MaxSamples) < Samples) return false;
            _width = width;
            _height = height;
            _fbo = Rlgl.LoadFramebuffer();
            GlExtras.BindFramebuffer(GlExtras.Framebuffer, _fbo);
            _color = GlExtras.GenRenderbuffer();
            GlExtras.RenderbufferStorageMultisample(_color, Samples, GlExtras.Rgba8, width, height);
            GlExtras.AttachRenderbuffer(GlExtras.ColorAttachment0, _color);
            _depth = GlExtras.GenRenderbuffer();
            GlExtras.RenderbufferStorageMultisample(_depth, Samples, GlExtras.DepthComponent24, width, height);
            GlExtras.AttachRenderbuffer(GlExtras.DepthAttachment, _depth);
            bool complete = GlExtras.Complete();
            GlExtras.BindFramebuffer(GlExtras.Framebuffer, 0);
            return complete;
        }

        private void Release()
        {
            // Raylib's unload deletes the depth attachment with the framebuffer.
            if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
            else GlExtras.DeleteRenderbuffer(_depth);
            GlExtras.DeleteRenderbuffer(_color);
            _fbo = _color = _depth = 0;
        }

        public void Dispose() => Release();
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _crew.Dispose();
        foreach (var share in _shares) share.Dispose();
        _still.Dispose();
        _shadowMap.Dispose(ref _shadowedMaterial);
        _multisample.Dispose();
        _walk.Dispose();
        // Each unloads its shader with it.
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadMaterial(_batchMaterial);
        Raylib.UnloadMaterial(_shadowedMaterial);
        Raylib.UnloadMaterial(_depthMaterial);
        Raylib.UnloadMaterial(_blobMaterial);
    }
}
