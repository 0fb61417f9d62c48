/*
 * Checks the canvas's scaling, pointer blocking and button clicks against one small scene. Build
 * starts a runtime whose scene callback fills a Ui, and the tests then change the window, the
 * pointer or the objects through that Ui. Pointer input takes effect in two stages: SetPointer
 * stores a position and a pressed state, and the following Step lets the UI react to it. Layout
 * and hit queries are instead read straight after a change, with no step between.
 */
using System.Numerics;
using Parkway.Engine;
using Parkway.Engine.UI;
using Parkway.Engine.Tests.Core;

namespace Parkway.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The object fields are null until Build has run, so a test gets its Ui from there.
    /// </summary>
    private sealed class Ui
    {
        public Runtime Rt = null!;
        public Canvas Canvas = null!;
        public GameObject Panel = null!;
        public UIImage Button = null!;
        public UIButton Click = null!;
        public UIText Label = null!;
        public int Clicks;
    }

    /// <summary>A 540 x 960 window over a 1080 x 1920 canvas: a full-screen container, a button, a label.</summary>
    private static Ui Build()
    {
        var ui = new Ui();
        // Rt is assigned only when Start returns, so the callback can fill the other fields but
        // must not use Rt.
        ui.Rt = TestScene.Start(s =>
        {
            var root = s.CreateObject("Canvas");
            ui.Canvas = root.AddComponent<Canvas>();
            // At 0 the width alone sets the scale: 540 / 1080 = 0.5.
            ui.Canvas.MatchWidthOrHeight = 0f;
            s.Canvas = ui.Canvas;
            ui.Panel = s.CreateObject("Panel", root.Transform);
            ui.Panel.AddComponent<RectTransform>().Stretch();
            var b = s.CreateObject("Button", ui.Panel.Transform);
            // Anchor and pivot are both bottom centre, so in canvas units the button spans x 340
            // to 740 and y 100 to 300, measured from the bottom.
            b.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(400, 200), new Vector2(0.5f, 0f));
            ui.Button = b.AddComponent<UIImage>();
            ui.Click = b.AddComponent<UIButton>();
            ui.Click.AddListener(() => ui.Clicks++);
            var l = s.CreateObject("Label", ui.Panel.Transform);
            l.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
            ui.Label = l.AddComponent<UIText>();
            ui.Label.Text = "Hello";
        });
        return ui;
    }

    [Fact]
    public void Canvas_units_scale_to_the_window_and_rects_come_out_in_window_pixels()
    {
        var ui = Build();
        Assert.Equal(0.5f, ui.Canvas.ScaleFactor, 5);
        var r = ui.Canvas.ToScreenRect(ui.Button.RectTransform!.VisibleRect);
        // The top edge is at 300 canvas units, so window y is (1920 - 300) * 0.5 = 810.
        Assert.Equal((170f, 810f, 200f, 100f), r); // bottom centre, 50 px up, y from the top
        // The window's centre maps to the canvas's centre, so this point reads the same whichever
        // end y is counted from.
        Assert.Equal(new Vector2(540, 960), ui.Canvas.ScreenToCanvas(new Vector2(270, 480)));
        ui.Button.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // The pivot stays at canvas (540, 100) while the size halves to 200 x 100, giving x = 440
        // * 0.5 and y = (1920 - 200) * 0.5.
        Assert.Equal((220f, 860f, 100f, 50f), ui.Canvas.ToScreenRect(ui.Button.RectTransform.VisibleRect)); // about the pivot
    }

    [Theory]
    [InlineData(540, 960, 0.5f)]          // the reference shape
    [InlineData(500, 1000, 500f / 1080)]  // taller: by width, room gained at the ends
    [InlineData(800, 800, 800f / 1920)]   // square: by height
    [InlineData(1280, 720, 720f / 1920)]  // landscape: by height, room gained at the sides
    public void An_expanding_canvas_keeps_the_whole_reference_in_a_window_of_any_shape(int width, int height, float scale)
    {
        var ui = Build();
        ui.Canvas.Expand = true;
        ui.Rt.Screen.Width = width;
        ui.Rt.Screen.Height = height;
        // The expected scale is the smaller of width / 1080 and height / 1920. For 500 x 1000 that
        // is 0.463 against 0.521, so the canvas is 1080 wide and 2160 high.
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);
        var rect = ui.Canvas.Rect;
        Assert.True(rect.W >= 1080f - 0.01f && rect.H >= 1920f - 0.01f, $"canvas {rect.W} x {rect.H}");
        // One side must still match the reference, or the canvas would have grown more than the
        // window's shape calls for.
        Assert.True(MathF.Abs(rect.W - 1080f) < 0.01f || MathF.Abs(rect.H - 1920f) < 0.01f);
        // The bottom-centre button keeps its shape and stays inside the window.
        var (x, y, w, h) = ui.Canvas.ToScreenRect(ui.Button.RectTransform!.VisibleRect);
        Assert.Equal(400f * scale, w, 3);
        Assert.Equal(200f * scale, h, 3);
        Assert.True(x >= 0 && x + w <= width && y >= 0 && y + h <= height);
        Assert.Equal(width / 2f, x + w / 2f, 3);
    }

    [Theory]
    [InlineData(270f, 850f, true)]    // on the button
    [InlineData(270f, 480f, false)]   // on the label: text takes no pointer
    [InlineData(50f, 50f, false)]     // on the bare container panel
    public void Only_graphics_that_show_something_and_take_the_pointer_block_it(float x, float y, bool over)
    {
        var ui = Build();
        ui.Rt.Input.SetPointer(new Vector2(x, y), false);
        ui.Rt.Step(TestScene.Dt);
        Assert.Equal(over, ui.Canvas.PointerOverUI);
    }

    [Fact]
    public void A_transparent_or_hidden_button_does_not_block()
    {
        var ui = Build();
        ui.Button.Color = Color.Clear;
        Assert.False(ui.Canvas.IsPointerOverUI(new Vector2(270, 850)));
        // Made visible again, so that only the inactive parent can account for the next result.
        ui.Button.Color = Color.White;
        ui.Panel.SetActive(false);
        Assert.False(ui.Canvas.IsPointerOverUI(new Vector2(270, 850)));
    }

    [Fact]
    public void A_click_needs_press_and_release_over_the_same_button_and_shows_pressed_meanwhile()
    {
        var ui = Build();
        var on = new Vector2(270, 850);
        ui.Rt.Input.SetPointer(on, true);
        ui.Rt.Step(TestScene.Dt);
        Assert.True(ui.Click.IsPressed);
        Assert.Equal(0, ui.Clicks);
        ui.Rt.Input.SetPointer(on, false);
        ui.Rt.Step(TestScene.Dt);
        Assert.Equal(1, ui.Clicks);
        Assert.False(ui.Click.IsPressed);

        ui.Rt.Input.SetPointer(on, true);
        ui.Rt.Step(TestScene.Dt);
        // The pointer stays down here, so the pressed look must end by leaving the button, not by
        // a release.
        ui.Rt.Input.SetPointer(new Vector2(50, 50), true); // dragged off
        ui.Rt.Step(TestScene.Dt);
        Assert.False(ui.Click.IsPressed);
        ui.Rt.Input.SetPointer(new Vector2(50, 50), false);
        ui.Rt.Step(TestScene.Dt);
        Assert.Equal(1, ui.Clicks);
    }

    [Fact]
    public void The_canvas_tells_of_each_click_after_the_buttons_own_handlers()
    {
        var ui = Build();
        var told = new List<(UIButton Button, int ClicksThen)>();
        // Records the listener's count at the moment of the event: a 1 for the first click shows
        // that the button's own handler had already run.
        ui.Canvas.ButtonClicked += b => told.Add((b, ui.Clicks));
        var on = new Vector2(270, 850);
        ui.Rt.Input.SetPointer(on, true);
        ui.Rt.Step(TestScene.Dt);
        Assert.Empty(told); // a press alone is no click
        ui.Rt.Input.SetPointer(on, false);
        ui.Rt.Step(TestScene.Dt);
        Assert.Equal(new[] { (ui.Click, 1) }, told);

        ui.Rt.Input.SetPointer(on, true);
        ui.Rt.Step(TestScene.Dt);
        ui.Rt.Input.SetPointer(new Vector2(50, 50), false); // released off the button
        ui.Rt.Step(TestScene.Dt);
        ui.Click.Click(); // a click made in code is told too
        // The release off the button added nothing, so the click made in code is the second entry
        // and finds the count at 2.
        Assert.Equal(new[] { (ui.Click, 1), (ui.Click, 2) }, told);
    }
}
