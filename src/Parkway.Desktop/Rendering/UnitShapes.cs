using System.Numerics;
using Parkway.Engine.Rendering;

namespace Parkway.Desktop.Rendering;

/// <summary>
/// One unit shape as an indexed triangle list in the engine's local space, cut into parts: flat ones
/// (a cube's faces, a cylinder's caps) with their plane, and curved ones. A part's vertices and indices
/// are contiguous runs, and its triangles use only its own vertices.
/// </summary>
public sealed class ShapeGeometry(Vector3[] positions, Vector3[] normals, ushort[] indices, ShapePart[] parts, byte[]? shades = null)
{
    public Vector3[] Positions { get; } = positions;
    /// <summary>How dark each vertex of a shadow shape is (255 full); null for shapes that are not shadows.</summary>
    public byte[]? Shades { get; } = shades;
    public Vector3[] Normals { get; } = normals;
    public ushort[] Indices { get; } = indices;
    public ShapePart[] Parts { get; } = parts;
    public int VertexCount => Positions.Length;
}

/// <summary>
/// A run of a shape's vertices and indices. When <see cref="Flat"/>, all its triangles lie in the plane
/// through <see cref="Point"/> facing <see cref="Normal"/>, so one test tells whether the viewer sees them,
/// and all its vertices carry that normal, so it is placed once for the part.
/// </summary>
public readonly record struct ShapePart(int VertexStart, int VertexCount, int IndexStart, int IndexCount,
    bool Flat, Vector3 Point, Vector3 Normal);

/// <summary>
/// The engine's unit shapes, built here rather than by raylib so they sit centred as the engine defines
/// them, can be made without a window, and stay light: hundreds of wheels are on screen at once.
/// Every triangle winds counter-clockwise seen from the side its normals face, so the batch can cull back faces.
/// </summary>
public static class UnitShapes
{
    /// <summary>Sides of round shapes; the smooth normals hide the facets except on the outline.</summary>
    public const int RoundSegments = 12;
    public const int SphereSlices = 16;
    public const int SphereRings = 10;

    public static ShapeGeometry Build(MeshShape shape) => shape switch
    {
        MeshShape.Cube => Cube(),
        MeshShape.Sphere => Sphere(SphereSlices, SphereRings),
        MeshShape.Cylinder => Cylinder(RoundSegments),
        MeshShape.Plane => Plane(),
        MeshShape.Cone => Cone(RoundSegments),
        MeshShape.Blob => Blob(SphereSlices),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    public static ShapeGeometry[] BuildAll()
    {
        var shapes = Enum.GetValues<MeshShape>();
        var all = new ShapeGeometry[shapes.Length];
        foreach (var s in shapes) all[(int)s] = Build(s);
        return all;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<ushort> _i = new();
        private readonly List<ShapePart> _parts = new();
        private int _vertexStart, _indexStart;

        public int Vertex(Vector3 p, Vector3 n)
        {
            _p.Add(p);
            _n.Add(n);
            return _p.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            _i.Add((ushort)a);
            _i.Add((ushort)b);
            _i.Add((ushort)c);
        }

        /// <summary>A flat quad of corners running counter-clockwise seen from <paramref name="n"/>'s side.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int ia = Vertex(a, n), ib = Vertex(b, n), ic = Vertex(c, n), id = Vertex(d, n);
            Tri(ia, ib, ic);
            Tri(ia, ic, id);
        }

        /// <summary>Ends the part made since the last one; a flat part names its plane.</summary>
        public void EndPart(Vector3? planePoint = null, Vector3? planeNormal = null)
        {
            _parts.Add(new ShapePart(_vertexStart, _p.Count - _vertexStart, _indexStart, _i.Count - _indexStart,
                planeNormal.HasValue, planePoint ?? Vector3.Zero, planeNormal ?? Vector3.Zero));
            _vertexStart = _p.Count;
            _indexStart = _i.Count;
        }

        public ShapeGeometry Build()
        {
            if (_indexStart < _i.Count) EndPart();
            return new(_p.ToArray(), _n.ToArray(), _i.ToArray(), _parts.ToArray());
        }
    }

    private static ShapeGeometry Cube()
    {
        var b = new Builder();
        // Each face: normal n, and two axes u, v across it with u x v = n. In raylib's order, which
        // decides how a see-through box's faces blend over each other.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            Vector3 c = n * 0.5f, hu = u * 0.5f, hv = v * 0.5f;
            b.Quad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n);
            b.EndPart(c, n);
        }
        return b.Build();
    }

    private static ShapeGeometry Plane()
    {
        var b = new Builder();
        Vector3 a = new(-0.5f, 0, -0.5f), c = new(-0.5f, 0, 0.5f), d = new(0.5f, 0, 0.5f), e = new(0.5f, 0, -0.5f);
        b.Quad(a, c, d, e, Vector3.UnitY);
        b.EndPart(Vector3.Zero, Vector3.UnitY);
        // The underside too: a plane has no inside, and it was always drawn from both sides.
        b.Quad(a, e, d, c, -Vector3.UnitY);
        b.EndPart(Vector3.Zero, -Vector3.UnitY);
        return b.Build();
    }

    /// <summary>Point <paramref name="i"/> of <paramref name="segments"/> on the unit circle of radius 0.5; runs counter-clockwise seen from below.</summary>
    private static Vector3 Around(int i, int segments, float y = 0f)
    {
        float a = i * (MathF.Tau / segments);
        return new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f);
    }

    private static ShapeGeometry Sphere(int slices, int rings)
    {
        var b = new Builder();
        // A grid of rings from the top pole down, its seam and poles repeated; a sphere's normal is its point doubled.
        for (int ring = 0; ring <= rings; ring++)
            for (int s = 0; s <= slices; s++)
            {
                float polar = ring * (MathF.PI / rings), a = s * (MathF.Tau / slices);
                float r = MathF.Sin(polar) * 0.5f;
                var p = new Vector3(MathF.Cos(a) * r, MathF.Cos(polar) * 0.5f, MathF.Sin(a) * r);
                b.Vertex(p, p * 2f);
            }
        int row = slices + 1;
        for (int ring = 0; ring < rings; ring++)
            for (int s = 0; s < slices; s++)
            {
                int a = ring * row + s, c = a + 1, d = a + row, e = d + 1;
                // The pole rows are fans: their quads have two corners at the pole.
                if (ring > 0) b.Tri(a, c, d);
                if (ring < rings - 1) b.Tri(c, e, d);
            }
        return b.Build();
    }

    private static void Cap(Builder b, int segments, float y, Vector3 normal)
    {
        int centre = b.Vertex(new Vector3(0f, y, 0f), normal);
        int first = b.Vertex(Around(0, segments, y), normal);
        for (int i = 1; i <= segments; i++)
        {
            int prev = first + i - 1, next = i == segments ? first : b.Vertex(Around(i, segments, y), normal);
            // Around runs counter-clockwise seen from below, so the top cap takes it backwards.
            if (normal.Y > 0f) b.Tri(centre, next, prev);
            else b.Tri(centre, prev, next);
        }
        b.EndPart(new Vector3(0f, y, 0f), normal);
    }

    private static ShapeGeometry Cylinder(int segments)
    {
        var b = new Builder();
        // One band: the sides are straight, so more bands would add vertices and no look.
        for (int i = 0; i <= segments; i++)
        {
            var rim = Around(i, segments);
            b.Vertex(rim - new Vector3(0f, 0.5f, 0f), rim * 2f);
            b.Vertex(rim + new Vector3(0f, 0.5f, 0f), rim * 2f);
        }
        for (int i = 0; i < segments; i++)
        {
            int lo = 2 * i, hi = lo + 1, nextLo = lo + 2, nextHi = lo + 3;
            b.Tri(lo, hi, nextHi);
            b.Tri(lo, nextHi, nextLo);
        }
        b.EndPart();
        Cap(b, segments, 0.5f, Vector3.UnitY);
        Cap(b, segments, -0.5f, -Vector3.UnitY);
        return b.Build();
    }

    /// <summary>A disc in two rings: dark in the middle, fading out across the outer ring.</summary>
    private static ShapeGeometry Blob(int segments)
    {
        var b = new Builder();
        var up = Vector3.UnitY;
        var shades = new List<byte>();
        int V(Vector3 p, byte shade)
        {
            shades.Add(shade);
            return b.Vertex(p, up);
        }
        int centre = V(Vector3.Zero, 255);
        int inner = centre + 1;
        for (int i = 0; i < segments; i++) V(Around(i, segments) * 0.55f, 215);
        int outer = inner + segments;
        for (int i = 0; i < segments; i++) V(Around(i, segments), 0);
        for (int i = 0; i < segments; i++)
        {
            int next = (i + 1) % segments;
            // Around runs counter-clockwise seen from below, so seen from above the corners go backwards.
            b.Tri(centre, inner + next, inner + i);
            b.Tri(inner + i, inner + next, outer + next);
            b.Tri(inner + i, outer + next, outer + i);
        }
        b.EndPart(Vector3.Zero, up);
        var g = b.Build();
        return new ShapeGeometry(g.Positions, g.Normals, g.Indices, g.Parts, shades.ToArray());
    }

    private static ShapeGeometry Cone(int segments)
    {
        var b = new Builder();
        var apex = new Vector3(0f, 0.5f, 0f);
        // Side normals lean up by the slope: radius 0.5 over height 1.
        static Vector3 Slope(Vector3 rim) => Vector3.Normalize(new Vector3(rim.X * 2f, 0.5f, rim.Z * 2f));
        // The rim first, so rim point i is vertex i.
        for (int i = 0; i <= segments; i++)
        {
            var rim = Around(i, segments, -0.5f);
            b.Vertex(rim, Slope(rim));
        }
        for (int i = 0; i < segments; i++)
        {
            // An apex for each side, with the normal halfway round, so each side shades evenly.
            int top = b.Vertex(apex, Slope(Around(2 * i + 1, 2 * segments, -0.5f)));
            b.Tri(i, top, i + 1);
        }
        b.EndPart();
        Cap(b, segments, -0.5f, -Vector3.UnitY);
        return b.Build();
    }
}
