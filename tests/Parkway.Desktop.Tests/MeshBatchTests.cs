/*
 * Checks the geometry that MeshBatch gathers for drawing: where shapes land, which way triangles
 * and normals face, which faces are left out for a viewer or a range of eyes, the vertex colours,
 * and the split into chunks. Most tests create a runtime, place a renderer with Placed, add it to
 * a batch and read the result back, often as world triangles through Triangles. Culling is tested
 * by comparing a culling batch with a plain one filled from the same renderers. Batch positions
 * are in raylib's space, so engine points are converted before the two are compared. The unit
 * shapes that feed the batch, and the fading shadow disc, are checked on their own.
 */
using System.Numerics;
using Parkway.Desktop.Rendering;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Camera = Parkway.Engine.Rendering.Camera;
using Material = Parkway.Engine.Rendering.Material;

namespace Parkway.Desktop.Tests;

public class MeshBatchTests
{
    /// <summary>
    /// Indexed by the MeshShape value, as in Shapes[(int)MeshShape.Sphere]. The tests share it, so
    /// none may change it.
    /// </summary>
    private static readonly ShapeGeometry[] Shapes = UnitShapes.BuildAll();

    /// <summary>
    /// Starts an empty scene, since its one builder does nothing. The 540 by 960 screen must match
    /// the size given to RaylibScreenPoint, or the two projections could not be compared.
    /// </summary>
    private static Runtime NewRuntime()
    {
        var runtime = new Runtime(new SceneBuilder[] { _ => { } }, log: new MemoryLog());
        runtime.Screen.Width = 540;
        runtime.Screen.Height = 960;
        runtime.Start();
        return runtime;
    }

    /// <summary>
    /// A shape placed off-centre and squashed, on an object turned inside an unevenly scaled parent:
    /// the shape comes out sheared, as a part of a stretched body can.
    /// </summary>
    private static MeshRenderer Placed(Runtime runtime, MeshShape shape, Vector3 parentScale, Material? material = null)
    {
        var parent = runtime.Scene.CreateObject("Body");
        parent.Transform.Position = new Vector3(2f, 0.5f, 3f);
        parent.Transform.EulerAngles = new Vector3(20f, 35f, 10f);
        parent.Transform.LocalScale = parentScale;
        var go = runtime.Scene.CreateObject("Shape", parent.Transform);
        go.Transform.LocalPosition = new Vector3(0.2f, 0.1f, -0.3f);
        go.Transform.LocalEulerAngles = new Vector3(0f, 40f, 25f);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.MeshScale = new Vector3(1.5f, 0.4f, 0.8f);
        r.LocalOffset = new Vector3(0.3f, 0.2f, -0.1f);
        r.SharedMaterial = material ?? new Material("Paint", new Color(0.2f, 0.4f, 0.6f));
        return r;
    }

    /// <summary>
    /// One triangle in world space with a normal for each corner. Facing is the plain cross
    /// product, not normalised: its direction follows the winding and its length is twice the area,
    /// so a triangle squeezed to a line gives about zero.
    /// </summary>
    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 NA, Vector3 NB, Vector3 NC)
    {
        public Vector3 Facing => Vector3.Cross(B - A, C - A);
        public Vector3 Centre => (A + B + C) / 3f;
    }

    /// <summary>
    /// Indices count from their chunk's first vertex, so VertexStart is added before looking up
    /// positions: index 3 in a chunk that starts at vertex 100 means vertex 103. Without it,
    /// triangles of later chunks would be read from the first one.
    /// </summary>
    private static List<Tri> Triangles(MeshBatch batch)
    {
        var tris = new List<Tri>();
        for (int c = 0; c < batch.ChunkCount; c++)
        {
            var chunk = batch.Chunk(c);
            var idx = batch.Indices.Slice(chunk.IndexStart, chunk.IndexCount);
            for (int i = 0; i < idx.Length; i += 3)
            {
                int a = chunk.VertexStart + idx[i], b = chunk.VertexStart + idx[i + 1], d = chunk.VertexStart + idx[i + 2];
                tris.Add(new Tri(batch.Positions[a], batch.Positions[b], batch.Positions[d],
                    batch.Normals[a], batch.Normals[b], batch.Normals[d]));
            }
        }
        return tris;
    }

    /// <summary>
    /// Projects each corner of a cube in two ways, through the engine camera and through the
    /// converted raylib camera, and expects the same pixels. An error in position, mirroring or
    /// projection shows as a vertex at no corner.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_batched_cube_lands_where_the_engine_camera_sees_its_corners(bool orthographic)
    {
        var runtime = NewRuntime();
        var cam = runtime.Scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(-1f, 9f, -4f);
        cam.Transform.EulerAngles = new Vector3(55f, 15f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 6f;
        var r = Placed(runtime, MeshShape.Cube, new Vector3(1f, 2f, 0.7f));

        var batch = new MeshBatch(Shapes);
        batch.Add(r, r.SharedMaterial);

        // The corners as the engine places them, seen by the engine camera.
        var expected = new List<Vector2>();
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the side on x, y and z: i = 5 is binary 101 and gives
            // (0.5, -0.5, 0.5).
            var local = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            // Mesh scale and offset apply in the object's own space, before the transform; this is
            // the order the batch has to reproduce.
            var s = camera.WorldToScreenPoint(r.Transform.TransformPoint(r.LocalOffset + local * r.MeshScale));
            expected.Add(new Vector2(s.X, s.Y));
        }
        var raylib = RenderMath.ToRaylibCamera(camera);
        var seen = new HashSet<int>();
        foreach (var p in batch.Positions)
        {
            var screen = RenderingTests.RaylibScreenPoint(raylib, p, 540, 960);
            // Matches to a twentieth of a pixel, which leaves room for rounding in the two
            // projections but not for a wrong corner.
            int corner = expected.FindIndex(e => Vector2.Distance(e, screen) < 0.05f);
            Assert.True(corner >= 0, $"batched vertex {p} shows at {screen}, at no corner of the cube");
            seen.Add(corner);
        }
        // Several vertices share a corner, so the set counts distinct ones. Eight means that the
        // batch did not fold the cube onto fewer corners.
        Assert.Equal(8, seen.Count);
    }

    /// <summary>
    /// The rows with one negative factor mirror the shape. Mirroring turns the winding round, so
    /// the batch has to swap it back for the triangles to keep facing outward.
    /// </summary>
    public static TheoryData<MeshShape, Vector3> Placements => new()
    {
        { MeshShape.Cube, new Vector3(1f, 2f, 0.7f) },
        { MeshShape.Cube, new Vector3(-1f, 2f, 0.7f) }, // mirrored by its own scale as well
        { MeshShape.Sphere, new Vector3(1f, 2f, 0.7f) },
        { MeshShape.Cylinder, new Vector3(1f, 2f, 0.7f) },
        { MeshShape.Cylinder, new Vector3(1f, -1f, 1f) },
        { MeshShape.Cone, new Vector3(1f, 2f, 0.7f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Batched_triangles_face_outward_with_their_normals(MeshShape shape, Vector3 scale)
    {
        var runtime = NewRuntime();
        var r = Placed(runtime, shape, scale);
        var batch = new MeshBatch(Shapes);
        batch.Add(r, r.SharedMaterial);
        var tris = Triangles(batch);
        // The mean of the vertices lies inside these convex shapes, so a triangle faces outward
        // when its facing points away from it.
        var centre = Vector3.Zero;
        foreach (var p in batch.Positions) centre += p;
        centre /= batch.VertexCount;

        Assert.NotEmpty(tris);
        foreach (var t in tris)
        {
            var facing = t.Facing;
            // Triangles with almost no area have no usable direction, and normalising a zero
            // vector would give NaN.
            if (facing.LengthSquared() < 1e-12f) continue;
            facing = Vector3.Normalize(facing);
            // Counter-clockwise seen from outside, in raylib's right-handed space: what back-face culling keeps.
            Assert.True(Vector3.Dot(facing, t.Centre - centre) > 0f, $"triangle at {t.Centre} faces inward");
            // Normals on curved shapes lean away from the flat triangle. A dot product above 0.2
            // allows up to about 78 degrees and still catches a normal that points the wrong way.
            foreach (var n in new[] { t.NA, t.NB, t.NC })
                Assert.True(Vector3.Dot(Vector3.Normalize(n), facing) > 0.2f, $"normal {n} leans away from its triangle {facing}");
            // A box's faces are flat: their normals stand square on them, however the box is squashed.
            if (shape == MeshShape.Cube)
                Assert.True(Vector3.Distance(Vector3.Normalize(t.NA), facing) < 1e-3f, $"normal {t.NA} is not square to its face {facing}");
        }
    }

    /// <summary>
    /// Pairs each placement with both projections, so the six rows of Placements become twelve.
    /// </summary>
    public static TheoryData<MeshShape, Vector3, bool> ViewedPlacements()
    {
        var data = new TheoryData<MeshShape, Vector3, bool>();
        foreach (var row in Placements)
            foreach (bool orthographic in new[] { false, true })
                data.Add((MeshShape)row[0], (Vector3)row[1], orthographic);
        return data;
    }

    [Theory]
    [MemberData(nameof(ViewedPlacements))]
    public void Faces_turned_away_from_the_viewer_are_left_out_and_every_face_it_sees_is_kept(MeshShape shape, Vector3 scale, bool orthographic)
    {
        var runtime = NewRuntime();
        var r = Placed(runtime, shape, scale);
        // From afar, and from close by on several sides, where a face lies counts as much as where it faces.
        foreach (var at in new[] { new Vector3(-2f, 12f, -6f), new Vector3(2.9f, 1.4f, 3.8f), new Vector3(1.1f, 0.9f, 2.2f), new Vector3(3.6f, 0.2f, 2.6f) })
        {
            var eye = RenderMath.ToRaylib(at);
            // The viewer looks at (2, 0.5, 3), the place where Placed puts the parent object.
            var forward = Vector3.Normalize(RenderMath.ToRaylib(new Vector3(2f, 0.5f, 3f)) - eye);
            var all = new MeshBatch(Shapes);
            // Differs from the other batch only in its viewer, so any missing triangle was left
            // out because of the view.
            var culled = new MeshBatch(Shapes) { Viewer = new BatchViewer(eye, forward, orthographic) };
            foreach (var batch in new[] { all, culled }) batch.Add(r, r.SharedMaterial);
            // In an orthographic view the rays are parallel, so only the direction counts. In
            // perspective the eye must lie in front of the triangle's plane, which depends on
            // where the triangle is.
            bool Sees(Tri t) => orthographic ? Vector3.Dot(t.Facing, forward) < 0f : Vector3.Dot(t.Facing, eye - t.A) > 0f;
            // Compares corners in order, so a culled batch must also keep each triangle's first
            // vertex and winding.
            bool Same(Tri a, Tri b) => Vector3.Distance(a.A, b.A) + Vector3.Distance(a.B, b.B) + Vector3.Distance(a.C, b.C) < 1e-4f;

            var kept = Triangles(culled);
            var seen = Triangles(all).Where(Sees).ToList();
            // Checks one direction only: each visible triangle must be kept. Curved shapes may
            // keep some hidden ones, so the counts are compared for the cube alone.
            foreach (var t in seen) Assert.Contains(kept, k => Same(k, t));
            // A box is all flat faces: what is kept is what the viewer sees, no more.
            if (shape == MeshShape.Cube) Assert.Equal(seen.Count, kept.Count);
        }
    }

    /// <summary>
    /// Here the batch does not know one viewer but a range: eyes no lower than MinY and no further
    /// forward than MaxZ. A face may go only if no eye in that range could see it.
    /// </summary>
    [Fact]
    public void Geometry_built_once_leaves_out_only_faces_no_camera_in_the_range_sees()
    {
        var runtime = NewRuntime();
        var tilted = Placed(runtime, MeshShape.Cube, new Vector3(1f, 2f, 0.7f));
        var wheel = Placed(runtime, MeshShape.Cylinder, new Vector3(1f, 1f, 1f));
        // Without rotation the slab's faces lie along the axes. It spans y 0 to 0.2 and z 5 to 11,
        // so eyes above 14 and behind z 2 never see its bottom or its far side.
        var slab = runtime.Scene.CreateObject("Slab").AddComponent<MeshRenderer>();
        slab.Transform.Position = new Vector3(-3f, 0.1f, 8f);
        slab.MeshScale = new Vector3(4f, 0.2f, 6f);
        // A quarter turn about y leaves the box square to the axes but brings another of its own
        // sides to the back, so the choice must follow the turned faces.
        var turned = runtime.Scene.CreateObject("Boom").AddComponent<MeshRenderer>();
        turned.Transform.Position = new Vector3(5f, 1f, 4f);
        turned.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        // Its bottom is above the lowest camera and its back behind the foremost one: both can be seen.
        var sign = runtime.Scene.CreateObject("Sign").AddComponent<MeshRenderer>();
        sign.Transform.Position = new Vector3(0f, 16f, 1f);
        var eyes = new EyeRange(MinY: 14f, MaxZ: 2f);

        var all = new MeshBatch(Shapes);
        var built = new MeshBatch(Shapes) { Eyes = eyes };
        foreach (var batch in new[] { all, built })
            foreach (var r in new[] { tilted, wheel, slab, turned, sign })
                batch.Add(r, r.SharedMaterial);

        // Cameras across the range: low and high, far behind and at its front edge, left and right.
        var cameras = new List<Vector3>();
        foreach (float y in new[] { 14f, 18f, 40f })
            foreach (float z in new[] { 2f, -4f, -60f })
                foreach (float x in new[] { -80f, -3f, 0f, 5f, 80f })
                    cameras.Add(new Vector3(x, y, z)); // raylib space: the range's bounds read the same there
        // The cameras are samples on and inside the bounds. A triangle that any of them sees must
        // be in the built batch; hidden triangles that are kept do not fail this part.
        var kept = Triangles(built);
        foreach (var t in Triangles(all).Where(t => cameras.Any(eye => Vector3.Dot(t.Facing, eye - t.A) > 0f)))
            Assert.Contains(kept, k => Vector3.Distance(k.A, t.A) + Vector3.Distance(k.B, t.B) + Vector3.Distance(k.C, t.C) < 1e-4f);
        // The slab's and the turned box's bottoms and backs go: two of their six faces.
        Assert.True(built.VertexCount <= all.VertexCount - 4 * 4, $"{built.VertexCount} of {all.VertexCount} vertices kept");
    }

    [Fact]
    public void Vertex_colours_carry_the_opaque_colour_and_whether_the_light_applies()
    {
        // An opaque material's own alpha (the stair tower's tint, say) must not read as "unlit".
        var seeThroughTint = new Material("Stair", new Color(0.2f, 0.4f, 1f, 0.4f));
        var glow = new Material("Glow", new Color(1f, 0.6f, 0.2f)) { Unlit = true };

        // Channels are the material's values times 255: 0.2 gives 51 and 0.4 gives 102. The alpha
        // byte carries the lighting flag, not the material's 0.4.
        Assert.Equal(new Raylib_cs.Color((byte)51, (byte)102, (byte)255, MeshBatch.LitAlpha), MeshBatch.VertexColor(seeThroughTint));
        Assert.Equal(new Raylib_cs.Color((byte)255, (byte)153, (byte)51, MeshBatch.UnlitAlpha), MeshBatch.VertexColor(glow));
        // A renderer without a material gets the stand-out colour for missing ones, made opaque.
        Assert.Equal(RenderMath.ToRaylibOpaque(MeshBatch.MissingMaterialColor), MeshBatch.VertexColor(null));

        var runtime = NewRuntime();
        var r = Placed(runtime, MeshShape.Sphere, Vector3.One, glow);
        var batch = new MeshBatch(Shapes);
        batch.Add(r, glow);
        Assert.All(batch.Colors.ToArray(), c => Assert.Equal(MeshBatch.VertexColor(glow), c));
    }

    [Fact]
    public void A_frame_past_one_draw_call_s_reach_splits_into_chunks_that_index_only_their_own_vertices()
    {
        var runtime = NewRuntime();
        var r = Placed(runtime, MeshShape.Sphere, Vector3.One);
        var batch = new MeshBatch(Shapes);
        // Enough spheres to overfill two chunks. With 1000 vertices a chunk and 300 a sphere, 2000
        // / 300 is 6 and one more makes 7, or 2100 vertices, so a third chunk is needed.
        int spheres = 2 * MeshBatch.ChunkVertices / Shapes[(int)MeshShape.Sphere].VertexCount + 1;
        for (int i = 0; i < spheres; i++) batch.Add(r, r.SharedMaterial);

        Assert.True(batch.ChunkCount >= 3, $"{batch.ChunkCount} chunks");
        int vertices = 0, indices = 0;
        for (int c = 0; c < batch.ChunkCount; c++)
        {
            var chunk = batch.Chunk(c);
            // The running totals show that chunks follow each other without gap or overlap, in
            // vertices and in indices.
            Assert.Equal(vertices, chunk.VertexStart);
            Assert.Equal(indices, chunk.IndexStart);
            Assert.InRange(chunk.VertexCount, 1, MeshBatch.ChunkVertices);
            foreach (var i in batch.Indices.Slice(chunk.IndexStart, chunk.IndexCount)) Assert.True(i < chunk.VertexCount);
            vertices += chunk.VertexCount;
            indices += chunk.IndexCount;
        }
        Assert.Equal(batch.VertexCount, vertices);
        // No sphere may be lost or doubled where one chunk ends and the next begins.
        Assert.Equal(spheres * Shapes[(int)MeshShape.Sphere].Indices.Length, indices);

        // Clear must drop the old chunks too: a single sphere afterwards fits in one.
        batch.Clear();
        batch.Add(r, r.SharedMaterial);
        Assert.Equal(1, batch.ChunkCount);
    }

    /// <summary>
    /// Bottom and top are the y bounds; x and z run from -0.5 to 0.5 for each shape listed. The
    /// plane has no height, so both of its bounds are 0.
    /// </summary>
    [Theory]
    [InlineData(MeshShape.Cube, -0.5f, 0.5f)]
    [InlineData(MeshShape.Sphere, -0.5f, 0.5f)]
    [InlineData(MeshShape.Cylinder, -0.5f, 0.5f)]
    [InlineData(MeshShape.Cone, -0.5f, 0.5f)]
    [InlineData(MeshShape.Plane, 0f, 0f)]
    public void Unit_shapes_fill_the_box_the_engine_gives_them(MeshShape shape, float bottom, float top)
    {
        var g = UnitShapes.Build(shape);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Assert.True(Vector3.Distance(new Vector3(-0.5f, bottom, -0.5f), min) < 1e-5f, $"{shape} min {min}");
        Assert.True(Vector3.Distance(new Vector3(0.5f, top, 0.5f), max) < 1e-5f, $"{shape} max {max}");
        foreach (var part in g.Parts)
        {
            // A part's indices count from the start of the whole shape, not of the part, and must
            // stay within the part's own vertices.
            foreach (var i in g.Indices.AsSpan(part.IndexStart, part.IndexCount))
                Assert.InRange(i, part.VertexStart, part.VertexStart + part.VertexCount - 1);
            if (!part.Flat) continue;
            // The batch places a flat part's normal once for all its vertices.
            for (int v = part.VertexStart; v < part.VertexStart + part.VertexCount; v++)
            {
                Assert.Equal(part.Normal, g.Normals[v]);
                // The dot product is the vertex's distance from the plane through the part's
                // point, so a flat part has to give zero up to rounding.
                Assert.True(MathF.Abs(Vector3.Dot(g.Positions[v] - part.Point, part.Normal)) < 1e-6f, $"{shape} vertex {v} off its plane");
            }
        }
    }
}

/// <summary>
/// Covers the blob shape, whose alpha varies from vertex to vertex, through the Add overload that
/// takes a shape, a matrix and a colour instead of a renderer.
/// </summary>
public class BlobShadowTests
{
    [Fact]
    public void A_blob_fades_from_its_material_alpha_at_the_centre_to_nothing_at_the_rim()
    {
        var shapes = UnitShapes.BuildAll();
        var batch = new MeshBatch(shapes);
        var colour = new Raylib_cs.Color((byte)20, (byte)30, (byte)40, (byte)140);
        batch.Add(shapes[(int)MeshShape.Blob], Matrix4x4.CreateScale(2f, 1f, 4f), colour);
        var p = batch.Positions;
        var c = batch.Colors;
        // The unit disc has radius 0.5, so scales 2 and 4 give half-widths 1 on x and 2 on z.
        // Their squares, 1 and 4, divide below: the point (0, 0, 2) comes out as 1, on the rim.
        for (int i = 0; i < batch.VertexCount; i++)
        {
            // Distance from the centre as a share of the rim's, on the stretched disc.
            float r = MathF.Sqrt(p[i].X * p[i].X / 1f + p[i].Z * p[i].Z / 4f);
            if (r < 1e-4f) Assert.Equal(140, c[i].A);
            else if (r > 0.99f) Assert.Equal(0, c[i].A);
            else Assert.InRange(c[i].A, 60, 139);
            // Only alpha fades; the colour itself stays the same out to the rim.
            Assert.Equal((20, 30, 40), (c[i].R, c[i].G, c[i].B));
        }
        // Seen from above every triangle faces up, so the disc lies the same way as the ground.
        var idx = batch.Indices;
        // One blob fits in the first chunk, which starts at vertex 0, so the indices are used as
        // they are.
        for (int i = 0; i < idx.Length; i += 3)
            Assert.True(Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]).Y > 0f);
    }
}
