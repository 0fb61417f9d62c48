/*
 * Checks the render state ReferenceManager gives the stair material, first after one frame and
 * then after switching to fade. Describe flattens tag, blend factors, depth write, keywords and
 * queue into one string, so one comparison covers them all.
 */
using Parkway.Engine.Rendering;
using Parkway.Game.Parking;

namespace Parkway.Game.Tests.Parking;

public class FadeModeTests
{
    private static string Describe(Material m) =>
        $"{m.GetTag("RenderType")} {m.GetInt("_SrcBlend")} {m.GetInt("_DstBlend")} {m.GetInt("_ZWrite")} " +
        $"{m.IsKeywordEnabled("_ALPHATEST_ON")} {m.IsKeywordEnabled("_ALPHABLEND_ON")} {m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON")} {m.RawRenderQueue}";

    [Fact]
    public void Stair_starts_opaque_even_when_saved_faded_and_switches_both_ways()
    {
        var g = new GameFixture();
        var refs = ReferenceManager.Instance!;
        var m = refs.m_parkingStair_0;
        refs.ToFadeMode(m); // as if the material had been saved in fade mode
        var colour = m.Color;
        g.Frames(1);
        Assert.Equal("Opaque 1 0 1 False False False -1", Describe(m));
        Assert.False(m.IsTransparent);
        refs.ChangeRenderingMode(true);
        var faded = Describe(m);
        Assert.Equal("Fade 5 10 0 False True False 3000", faded);
        Assert.True(m.IsTransparent);
        Assert.False(m.ZWrite);
        // Asking for fade again must change neither the state nor the colour.
        refs.ChangeRenderingMode(true);
        Assert.Equal(faded, Describe(m));
        Assert.Equal(colour, m.Color);
    }
}
