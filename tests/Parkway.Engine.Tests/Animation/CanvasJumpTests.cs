/*
 * Checks that a canvas element can be placed, and made to jump, by points of the whole canvas
 * rather than by offsets from its own anchor. Rig nests the element in an off-centre panel, so its
 * anchored position and its canvas point differ and a mix-up of the two would show. The jump test
 * then steps a one-second tween to its middle and to its end and reads PivotPoint at both.
 */
using System.Numerics;
using Parkway.Engine.Tests.Core;
using Parkway.Engine.Tweening;
using Parkway.Engine.UI;

namespace Parkway.Engine.Tests.Animation;

public class CanvasJumpTests
{
    /// <summary>
    /// The gem hangs from the panel's top left corner while its pivot is its own centre, so both
    /// the panel's offset and the anchor enter into the conversion.
    /// </summary>
    private static (Runtime rt, RectTransform rect) Rig()
    {
        RectTransform rect = null!;
        var rt = TestScene.Start(s =>
        {
            var canvas = s.CreateObject("Canvas").AddComponent<Canvas>();
            canvas.MatchWidthOrHeight = 0f;
            var panel = s.CreateObject("Panel", canvas.Transform);
            panel.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f), new Vector2(100, -50), new Vector2(400, 400));
            var gem = s.CreateObject("Gem", panel.Transform);
            rect = gem.AddComponent<RectTransform>().Anchor(new Vector2(0f, 1f), new Vector2(20, -20), new Vector2(80, 80), new Vector2(0.5f, 0.5f));
        });
        return (rt, rect);
    }

    [Fact]
    public void Setting_the_pivot_point_places_the_element_on_that_canvas_point()
    {
        var (_, rect) = Rig();
        rect.PivotPoint = new Vector2(300, 1200);
        Assert.Equal(new Vector2(300, 1200), rect.PivotPoint);
        // The anchors are untouched: the move is made through the position alone.
        Assert.Equal(new Vector2(0f, 1f), rect.AnchorMin);
    }

    [Theory]
    [InlineData(240f)]
    [InlineData(-240f)]
    public void A_canvas_jump_arcs_by_its_power_at_half_time_and_lands_on_the_point(float power)
    {
        var (rt, rect) = Rig();
        var from = rect.PivotPoint;
        var to = new Vector2(100, 1700);
        var tween = rt.Scene.Tweens.JumpOnCanvas(rect, to, power, 1, 1f).SetEase(Ease.Linear);
        rt.Run(30, TestScene.Dt);
        // With linear ease, 30 of 60 steps are half the way, where a single jump is at its
        // highest: the midpoint of the straight line plus the whole power in Y. A power of -240
        // puts that point 240 below the line.
        var mid = Vector2.Lerp(from, to, 0.5f) + new Vector2(0, power);
        Assert.True(Vector2.Distance(mid, rect.PivotPoint) < 0.5f, $"{rect.PivotPoint} vs {mid}");
        rt.Run(30, TestScene.Dt);
        Assert.True(tween.IsComplete);
        // The landing is compared exactly, so no rest of the arc or rounding may remain.
        Assert.Equal(to, rect.PivotPoint);
    }
}
