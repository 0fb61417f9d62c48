/*
 * Checks the cutting of ground slabs into the pieces that can be seen. HiddenGround.Visible is
 * given small layouts and judged by area, bounds and point membership; the built world is then
 * sampled through the footprints of its renderers, grouped by material. Both ways rest on the
 * private Rects index, which keeps some 330,000 sample points affordable. A point counts as hidden
 * only if the whole square of the margin's half-size around it is covered, so ground reaches a
 * little way under its covers.
 */
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.SceneData;

namespace Parkway.Game.Tests.World;

/// <summary>
/// The grass and the lots are drawn only where they can be seen. A piece missing where nothing covers
/// the ground would show the sky through the world, so the pieces are checked point by point against
/// what covers them, in the cut itself and in the world as built.
/// </summary>
public class HiddenGroundTests
{
    /// <summary>
    /// Bounds run min x, max x, min z, max z: 10 by 6, hence the 60 from which each case subtracts
    /// its hidden area.
    /// </summary>
    private static readonly GroundRect Slab = new(0f, 10f, 0f, 6f);

    /// <summary>
    /// The margin shrinks the union of the covers, not each cover. Two covers of 3 by 4 side by
    /// side make 6 by 4 and hide 5 by 3 = 15; shrunk singly they would hide 12 and leave a visible
    /// strip along the seam. A side beyond the slab loses nothing inside it: the cover from x = 8
    /// to 14 hides from 8.5 to 10.
    /// </summary>
    public static TheoryData<string, GroundRect[], float, float> Cases => new()
    {
        // name, covers, margin, the area left
        { "nothing covers it", [], 0.25f, 60f },
        { "a cover in the middle leaves a frame", [new(3f, 7f, 2f, 4f)], 0.5f, 60f - 3f * 1f },
        { "two covers side by side shrink as one", [new(2f, 5f, 1f, 5f), new(5f, 8f, 1f, 5f)], 0.5f, 60f - 5f * 3f },
        { "overlapping covers", [new(2f, 6f, 1f, 5f), new(4f, 8f, 1f, 5f)], 0.5f, 60f - 5f * 3f },
        { "a cover past the edge is cut at the edge", [new(8f, 14f, -2f, 3f)], 0.5f, 60f - 1.5f * 2.5f },
        { "a cover narrower than twice the margin hides nothing", [new(4f, 4.8f, 0f, 6f)], 0.5f, 60f },
        { "a cover over everything", [new(-1f, 11f, -1f, 7f)], 0.25f, 0f },
        { "an L of two covers keeps its inner corner", [new(1f, 4f, 1f, 5f), new(4f, 9f, 1f, 3f)], 0.5f, 60f - (2f * 3f + 5f * 1f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pieces_tile_the_slab_less_the_covers_shrunk_by_the_margin(string name, GroundRect[] covers, float margin, float areaLeft)
    {
        var pieces = HiddenGround.Visible(Slab, covers, margin);

        Assert.True(Math.Abs(pieces.Sum(p => p.Width * p.Depth) - areaLeft) < 1e-3f, $"{name}: area {pieces.Sum(p => p.Width * p.Depth)}, not {areaLeft}");
        Assert.All(pieces, p => Assert.True(p.MinX >= Slab.MinX && p.MaxX <= Slab.MaxX && p.MinZ >= Slab.MinZ && p.MaxZ <= Slab.MaxZ, $"{name}: {p} leaves the slab"));
        // Each point in exactly one piece where it can be seen, in none where it is hidden by the margin.
        for (float x = 0.05f; x < 10f; x += 0.1f)
            for (float z = 0.05f; z < 6f; z += 0.1f)
            {
                // Counting the pieces catches what the area sum cannot: an overlap and a gap of
                // equal size cancel out. With the 0.5 margin the edges lie on tenths and the
                // samples halfway between them, so no point sits on an edge shared by two pieces.
                int holding = pieces.Count(p => p.Contains(x, z));
                bool hidden = Hidden(covers, margin, x, z);
                Assert.True(holding == (hidden ? 0 : 1), $"{name}: ({x:0.00}, {z:0.00}) is in {holding} pieces, hidden {hidden}");
            }
    }

    [Fact]
    public void The_merge_keeps_the_pieces_few()
    {
        // A street grid: the grass between streets is one piece a block.
        var streets = new List<GroundRect>();
        for (int i = 0; i < 4; i++)
        {
            streets.Add(new GroundRect(i * 10f, i * 10f + 2f, -5f, 45f));
            streets.Add(new GroundRect(-5f, 45f, i * 10f, i * 10f + 2f));
        }
        // The slab starts and ends in the middle of a street, so no strip is left outside the
        // outer streets. Four streets each way leave three gaps each way, 3 * 3 = 9 blocks.
        var pieces = HiddenGround.Visible(new GroundRect(1f, 31f, 1f, 31f), streets, 0.25f);
        Assert.Equal(9, pieces.Count);
    }

    [Fact]
    public void In_the_built_world_the_ground_shows_wherever_nothing_covers_it_and_not_deep_under_a_cover()
    {
        var g = new GameFixture();
        var renderers = new List<MeshRenderer>();
        g.Scene.AllObjects().First(o => o.Name == "World").GetComponentsInChildren(renderers, includeInactive: true);
        var palette = new Palette();
        // Materials are compared by name, not by reference, so a Palette made just for this test
        // will do.
        Rects Footprints(bool enabled, params Material[] materials) => new(renderers
            .Where(r => r.Enabled == enabled && materials.Any(m => r.SharedMaterial?.Name == m.Name))
            .Select(r => HiddenGround.TryFootprint(r, out var rect, out _, out _) ? rect : default));
        var grass = Footprints(true, palette.Grass);
        var lots = Footprints(true, palette.Lot);
        // The uncut slab of a lot stays in the scene with its renderer off. It gives the outline
        // that the drawn lot pieces and the bays must fill between them.
        var wholeLots = Footprints(false, palette.Lot);
        var asphalt = Footprints(true, palette.Asphalt);
        var bays = Footprints(true, palette.SlotSurface, palette.SlotLine);
        // Guards the counts below: with no whole lots found, both lot counters would stay at zero
        // and prove nothing.
        Assert.True(grass.Count > 1 && lots.Count > wholeLots.Count && wholeLots.Count > 0, $"{grass.Count} grass pieces, {lots.Count} lot pieces from {wholeLots.Count} lots");

        int bare = 0, grassUnder = 0, lotBare = 0, lotUnder = 0;
        for (float x = -66.93f; x < 43f; x += 0.23f)
            for (float z = -27.91f; z < 132f; z += 0.23f)
            {
                if (!asphalt.Has(x, z) && !wholeLots.Has(x, z) && !grass.Has(x, z)) bare++;
                // Drawing under a cover is a failure only from 0.3 inwards, because the cut leaves
                // a margin there on purpose. Bays use a smaller depth of 0.15.
                if (grass.Has(x, z) && (asphalt.Deep(0.3f, x, z) || wholeLots.Deep(0.3f, x, z))) grassUnder++;
                if (!wholeLots.Has(x, z)) continue;
                if (!bays.Has(x, z) && !lots.Has(x, z)) lotBare++;
                if (lots.Has(x, z) && bays.Deep(0.15f, x, z)) lotUnder++;
            }
        Assert.Equal(0, bare);
        Assert.Equal(0, grassUnder);
        Assert.Equal(0, lotBare);
        Assert.Equal(0, lotUnder);
    }

    [Fact]
    public void A_doors_glow_stands_clear_of_the_lot_and_other_bays_draw_none()
    {
        var g = new GameFixture();
        var parks = g.Scene.FindObjectsOfType<Parkway.Game.World.Park>(includeInactive: true);
        // Max ranks NaN below every number, so a lot without a footprint is passed over. If none
        // had one, lotTop would be NaN and the comparison below would fail.
        var lotTop = g.Scene.AllObjects().Select(o => o.GetComponent<MeshRenderer>()).Where(r => r?.SharedMaterial?.Name == new Palette().Lot.Name)
            .Select(r => HiddenGround.TryFootprint(r!, out _, out _, out float top) ? top : float.NaN).Max();
        Assert.Contains(parks, p => p.isDoor);
        foreach (var park in parks)
        {
            // The glow is found by position, so it has to stay the first child of a Park.
            var glow = park.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(park.isDoor, glow.Enabled);
            // Clear of the slab by more than a depth buffer resolves at the camera's distance.
            if (park.isDoor) Assert.True(HiddenGround.TryFootprint(glow, out _, out _, out float top) && top > lotTop + 0.005f, $"door glow top {top} over a lot top of {lotTop}");
        }
    }

    /// <summary>
    /// The expected answer is sampled from the covers themselves and shares no code with the cut
    /// under test.
    /// </summary>
    private static bool Hidden(GroundRect[] covers, float margin, float x, float z) => new Rects(covers).Deep(margin, x, z);

    /// <summary>Rectangles filed by 2-unit cells, to ask cheaply whether a point lies in one.</summary>
    private sealed class Rects
    {
        private const float Cell = 2f;
        private readonly Dictionary<(int, int), List<GroundRect>> _cells = new();

        public Rects(IEnumerable<GroundRect> rects)
        {
            foreach (var r in rects)
            {
                Count++;
                // A rectangle is filed in each cell it touches, the one at its far edge included:
                // x from 3 to 7 goes into cells 1, 2 and 3. That is why Has can look in a single
                // cell.
                for (int i = Key(r.MinX); i <= Key(r.MaxX); i++)
                    for (int j = Key(r.MinZ); j <= Key(r.MaxZ); j++)
                    {
                        if (!_cells.TryGetValue((i, j), out var list)) _cells[(i, j)] = list = new();
                        list.Add(r);
                    }
            }
        }

        public int Count { get; }

        /// <summary>
        /// Floor keeps negative coordinates apart: -0.5 belongs to cell -1, where a bare cast would
        /// give 0 and mix it with the cell on the other side of the origin.
        /// </summary>
        private static int Key(float v) => (int)MathF.Floor(v / Cell);

        public bool Has(float x, float z) => _cells.TryGetValue((Key(x), Key(z)), out var list) && list.Exists(r => r.Contains(x, z));

        /// <summary>Whether the square of half-size <paramref name="by"/> around the point lies in the rectangles (sampled finely).</summary>
        public bool Deep(float by, float x, float z)
        {
            // Nine samples a side, the small addition keeping the last one despite rounding. The
            // step is a quarter of by, so by must be above zero or the loop would not advance.
            // Samples may fall in different rectangles, so a seam between two covers does not
            // break the depth.
            for (float dx = -by; dx <= by + 1e-4f; dx += by / 4f)
                for (float dz = -by; dz <= by + 1e-4f; dz += by / 4f)
                    if (!Has(x + dx, z + dz)) return false;
            return true;
        }
    }
}
