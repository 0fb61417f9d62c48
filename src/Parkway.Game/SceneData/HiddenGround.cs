using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.Rendering;

namespace Parkway.Game.SceneData;

/// <summary>
/// Cuts a flat slab (the grass, a lot) into the pieces that can be seen: what lies under something
/// opaque that stands on it (asphalt on the grass, bays on the lot) is left out, but for a margin under
/// each edge, so the software rasterizer does not shade one pixel two or three times to show one colour.
/// The picture stays the same: a cut edge lies under its cover by the margin, more than any view this
/// camera takes can see under a cover's edge.
/// </summary>
public static class HiddenGround
{
    /// <summary>
    /// The parts of <paramref name="slab"/> not under the union of <paramref name="covers"/> shrunk by
    /// <paramref name="margin"/>, as few rectangles as a greedy merge finds. They tile exactly what is left.
    /// </summary>
    public static List<GroundRect> Visible(GroundRect slab, IReadOnlyList<GroundRect> covers, float margin)
    {
        // The union's own grid: every cover edge; a cell of it is wholly in or out of the union. It reaches
        // the margin past the slab, so that a cover running off the slab still hides the slab up to its edge.
        var ux = Edges(slab.MinX - margin, slab.MaxX + margin, covers, static c => (c.MinX, c.MaxX), 0f);
        var uz = Edges(slab.MinZ - margin, slab.MaxZ + margin, covers, static c => (c.MinZ, c.MaxZ), 0f);
        var covered = new int[(ux.Length) * (uz.Length)]; // summed-area table, one row and column of zeros
        var inUnion = new bool[(ux.Length - 1) * (uz.Length - 1)];
        foreach (var c in covers)
        {
            int x0 = Index(ux, c.MinX), x1 = Index(ux, c.MaxX), z0 = Index(uz, c.MinZ), z1 = Index(uz, c.MaxZ);
            for (int j = z0; j < z1; j++)
                for (int i = x0; i < x1; i++)
                    inUnion[j * (ux.Length - 1) + i] = true;
        }
        int w = ux.Length;
        for (int j = 0; j < uz.Length - 1; j++)
            for (int i = 0; i < ux.Length - 1; i++)
                covered[(j + 1) * w + i + 1] = (inUnion[j * (w - 1) + i] ? 1 : 0)
                    + covered[j * w + i + 1] + covered[(j + 1) * w + i] - covered[j * w + i];

        // Shrinking the union moves each of its edges in by the margin, so the shrunk union's edges are
        // among these; a cell of this grid is hidden exactly when the square reaching the margin each
        // way from its centre lies in the union.
        var xs = Edges(slab.MinX, slab.MaxX, covers, static c => (c.MinX, c.MaxX), margin);
        var zs = Edges(slab.MinZ, slab.MaxZ, covers, static c => (c.MinZ, c.MaxZ), margin);
        int nx = xs.Length - 1, nz = zs.Length - 1;
        var (xLo, xHi) = Spans(xs, ux, margin);
        var (zLo, zHi) = Spans(zs, uz, margin);
        var open = new bool[nx * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int area = (xHi[i] - xLo[i]) * (zHi[j] - zLo[j]);
                bool hidden = area > 0 && xLo[i] >= 0 && zLo[j] >= 0
                    && covered[zHi[j] * w + xHi[i]] - covered[zLo[j] * w + xHi[i]] - covered[zHi[j] * w + xLo[i]] + covered[zLo[j] * w + xLo[i]] == area;
                open[j * nx + i] = !hidden;
            }

        // Greedy: the longest run along x from the first open cell, grown along z while the whole run stays open.
        var pieces = new List<GroundRect>();
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                if (!open[j * nx + i]) continue;
                int i1 = i;
                while (i1 + 1 < nx && open[j * nx + i1 + 1]) i1++;
                int j1 = j;
                while (j1 + 1 < nz && RunOpen(open, nx, j1 + 1, i, i1)) j1++;
                for (int b = j; b <= j1; b++)
                    for (int a = i; a <= i1; a++)
                        open[b * nx + a] = false;
                pieces.Add(new GroundRect(xs[i], xs[i1 + 1], zs[j], zs[j1 + 1]));
            }
        return pieces;
    }

    private static bool RunOpen(bool[] open, int nx, int row, int from, int to)
    {
        for (int i = from; i <= to; i++)
            if (!open[row * nx + i]) return false;
        return true;
    }

    /// <summary>The bounds and each cover's edges (moved either way by the offset) that fall between them, sorted, once each.</summary>
    private static float[] Edges(float min, float max, IReadOnlyList<GroundRect> covers, Func<GroundRect, (float, float)> axis, float offset)
    {
        var set = new SortedSet<float> { min, max };
        foreach (var c in covers)
        {
            var (a, b) = axis(c);
            float[] moved = offset == 0f ? [a, b] : [a - offset, a + offset, b - offset, b + offset];
            foreach (float e in moved)
                if (e > min && e < max) set.Add(e);
        }
        return set.ToArray();
    }

    /// <summary>Where an edge falls in a sorted edge list: the first edge at or past it, clamped to the list.</summary>
    private static int Index(float[] edges, float at) => Math.Clamp(FirstAtOrAbove(edges, at), 0, edges.Length - 1);

    /// <summary>
    /// For each cell of <paramref name="cells"/>, the union-grid cells [lo, hi) that the square around its
    /// centre overlaps; lo is -1 when the square reaches past the union's grid.
    /// </summary>
    private static (int[] Lo, int[] Hi) Spans(float[] cells, float[] union, float margin)
    {
        var lo = new int[cells.Length - 1];
        var hi = new int[cells.Length - 1];
        for (int i = 0; i < lo.Length; i++)
        {
            float centre = (cells[i] + cells[i + 1]) * 0.5f;
            float a = centre - margin, b = centre + margin;
            if (a < union[0] || b > union[^1])
            {
                lo[i] = hi[i] = -1;
                continue;
            }
            // Union cells k with union[k] < b and union[k + 1] > a.
            lo[i] = FirstAbove(union, a) - 1;
            hi[i] = FirstAtOrAbove(union, b);
        }
        return (lo, hi);
    }

    private static int FirstAbove(float[] edges, float at)
    {
        int i = FirstAtOrAbove(edges, at);
        while (i < edges.Length && edges[i] <= at) i++;
        return i;
    }

    private static int FirstAtOrAbove(float[] edges, float at)
    {
        int i = Array.BinarySearch(edges, at);
        return i < 0 ? ~i : i;
    }

    /// <summary>
    /// Where a box renderer's shape lies on the ground and how high, when it stands square to the world
    /// (turned by quarter turns about y only); false for any other placement.
    /// </summary>
    public static bool TryFootprint(MeshRenderer box, out GroundRect rect, out float bottom, out float top)
    {
        rect = default;
        bottom = top = 0f;
        var s = box.MeshScale;
        var o = box.LocalOffset;
        var local = new Matrix4x4(s.X, 0, 0, 0, 0, s.Y, 0, 0, 0, 0, s.Z, 0, o.X, o.Y, o.Z, 1);
        var m = local * box.Transform.LocalToWorld;
        // Square to the world: the shape's y stays up and its x and z lie along the world's axes.
        const float Tolerance = 1e-4f;
        if (MathF.Abs(m.M21) > Tolerance || MathF.Abs(m.M23) > Tolerance || MathF.Abs(m.M12) > Tolerance || MathF.Abs(m.M32) > Tolerance) return false;
        if (!(MathF.Abs(m.M11) < Tolerance || MathF.Abs(m.M13) < Tolerance)) return false;
        float halfX = 0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M31));
        float halfZ = 0.5f * (MathF.Abs(m.M13) + MathF.Abs(m.M33));
        float halfY = 0.5f * MathF.Abs(m.M22);
        var c = m.Translation;
        rect = new GroundRect(c.X - halfX, c.X + halfX, c.Z - halfZ, c.Z + halfZ);
        bottom = c.Y - halfY;
        top = c.Y + halfY;
        return true;
    }

    /// <summary>
    /// Replaces the slab's box by pieces of the same height and material over what can be seen of it, made
    /// children of <paramref name="into"/> (which must stand square and unscaled in the world) and named
    /// <paramref name="pieceName"/>; the slab keeps its object and colliders but draws nothing itself.
    /// Returns how many pieces it made; a slab not square to the world is left whole.
    /// </summary>
    public static int Cut(MeshRenderer slab, IReadOnlyList<GroundRect> covers, float margin, Transform into, string pieceName)
    {
        if (into.Rotation != Quaternion.Identity || into.LossyScale != Vector3.One) throw new ArgumentException("The pieces' parent must stand square and unscaled.", nameof(into));
        if (!TryFootprint(slab, out var rect, out float bottom, out float top)) return 0;
        var pieces = Visible(rect, covers, margin);
        float y = (bottom + top) * 0.5f;
        foreach (var p in pieces)
        {
            var size = new Vector3(p.Width, top - bottom, p.Depth);
            bool onEdge = p.MinX <= rect.MinX || p.MaxX >= rect.MaxX || p.MinZ <= rect.MinZ || p.MaxZ >= rect.MaxZ;
            // A piece on the slab's edge keeps the slab's side there; inside, its sides all lie under a cover,
            // so its top alone is drawn. The plane keeps the slab's height as its size, which says it casts no shadow.
            var piece = onEdge
                ? Shapes.Box(into, pieceName, slab.SharedMaterial!, new Vector3((p.MinX + p.MaxX) * 0.5f, y, (p.MinZ + p.MaxZ) * 0.5f) - into.Position, size)
                : Shapes.Add(into, pieceName, MeshShape.Plane, slab.SharedMaterial!, new Vector3((p.MinX + p.MaxX) * 0.5f, top, (p.MinZ + p.MaxZ) * 0.5f) - into.Position, size);
            piece.Layer = slab.GameObject.Layer;
        }
        slab.Enabled = false;
        return pieces.Count;
    }
}
