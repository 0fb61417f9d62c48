/*
 * Walks the canvas's graphics once per Draw and paints images and text with raylib. DrawGraphic
 * works out each element's centre, size and tilt in canvas units, applies the pressed shrink and
 * the parents' tilts, and only then converts to screen pixels. DrawImage and DrawText get a
 * finished pixel rectangle and a pixels-per-unit factor, so they need not know about tilts. The
 * order in which the canvas collects its graphics decides what covers what.
 */
using System.Numerics;
using Raylib_cs;
using Parkway.Engine;
using Parkway.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Parkway.Desktop.Rendering;

/// <summary>
/// Draws the scene's canvas over the world, in the canvas's drawing order. Each element is drawn
/// in its visible rectangle, turned by the tilts of itself and its element parents about their
/// pivots; a pressed button's pictures draw darker and slightly smaller.
/// </summary>
internal sealed class UiRenderer(SpriteTextures sprites, Fonts fonts)
{
    private const float PressedShade = 0.8f;
    private const float PressedScale = 0.96f;
    /// <summary>
    /// Kept between calls so that drawing a frame need not allocate a new list.
    /// </summary>
    private readonly List<Graphic> _graphics = new();

    public void Draw(Scene scene)
    {
        var canvas = scene.Canvas;
        if (canvas is null || !canvas.IsLive) return;
        _graphics.Clear();
        canvas.CollectGraphics(_graphics);
        float k = canvas.ScaleFactor;
        foreach (var g in _graphics)
        {
            var rt = g.RectTransform;
            if (rt is null || !g.ShowsSomething) continue;
            DrawGraphic(canvas, g, rt, k);
        }
    }

    private void DrawGraphic(Canvas canvas, Graphic g, RectTransform rt, float k)
    {
        var rect = rt.VisibleRect;
        var centre = rect.Center;
        float w = rect.W, h = rect.H;
        var accumulated = rt.AccumulatedScale;
        // Radii, outlines and font sizes take one factor, the smaller axis: a scale of (2, 0.5)
        // gives 0.5. The absolute value keeps mirrored elements from getting negative sizes.
        float scale = MathF.Min(MathF.Abs(accumulated.X), MathF.Abs(accumulated.Y));

        var button = g.GameObject.GetComponentInParent<UIButton>();
        bool pressed = button is { IsPressed: true, IsLive: true };
        if (pressed && button!.GameObject.GetComponent<RectTransform>() is { } brt)
        {
            var bc = brt.VisibleRect.Center;
            // Shrinks towards the button's centre, not the element's own, so the button and its
            // contents move as one: a label 100 units off centre moves to 96.
            centre = bc + (centre - bc) * PressedScale;
            w *= PressedScale;
            h *= PressedScale;
            scale *= PressedScale;
        }

        float tilt = 0f;
        // Goes from the element outwards, stopping at the first ancestor without a RectTransform.
        // The order matters: each step turns the centre about a pivot taken from a rectangle that
        // its outer parents' tilts have not moved yet. Angles add up, so 10 degrees on the element
        // and 20 on its parent draw it at 30.
        for (var t = rt.Transform; t is not null; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<RectTransform>();
            if (r is null) break;
            if (t.LocalRotation.IsIdentity) continue;
            float z = RenderMath.SignedDegrees(t.LocalEulerAngles.Z);
            if (z == 0f) continue;
            tilt += z;
            var vr = r.VisibleRect;
            centre = RenderMath.RotateAbout(centre, new Vector2(vr.X + vr.W * r.Pivot.X, vr.Y + vr.H * r.Pivot.Y), z);
        }

        var sc = canvas.CanvasToScreen(centre);
        float pw = w * k, ph = h * k;
        // Tilts that cancel out count as upright, which avoids the matrix and lets text snap to
        // pixels.
        bool tilted = MathF.Abs(tilt) > 0.01f;
        Rectangle area;
        if (tilted)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(sc.X, sc.Y, 0f);
            // Canvas y grows up and screen y down, so a counter-clockwise tilt is a negative screen rotation.
            Rlgl.Rotatef(-tilt, 0f, 0f, 1f);
            // The matrix has moved the origin to the element's centre, so a 200 by 50 element
            // starts at (-100, -25).
            area = new Rectangle(-pw * 0.5f, -ph * 0.5f, pw, ph);
        }
        else
        {
            area = new Rectangle(sc.X - pw * 0.5f, sc.Y - ph * 0.5f, pw, ph);
        }

        switch (g)
        {
            // Only images are darkened when pressed; text shows the press through its smaller
            // scale alone.
            case UIImage image:
                DrawImage(image, area, k * scale, pressed);
                break;
            case UIText text:
                DrawText(text, area, k * scale, snap: !tilted);
                break;
        }

        if (tilted) Rlgl.PopMatrix();
    }

    private void DrawImage(UIImage image, Rectangle area, float pixelsPerUnit, bool pressed)
    {
        var color = RenderMath.ToRaylib(image.Color);
        if (pressed) color = RenderMath.Darken(color, PressedShade);
        float fill = MathUtil.Clamp01(image.FillAmount);
        float radius = image.CornerRadius * pixelsPerUnit;

        if (color.A > 0 && fill > 0f)
        {
            if (image.Sprite is { } sprite)
            {
                var tex = sprites.Get(sprite);
                // Fitted for the whole picture before the fill cuts it, so a partial fill doesn't
                // change its size or place.
                var dest = image.PreserveAspect ? Fit(area, tex.Width, tex.Height) : area;
                var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
                // Source and destination are cut by the same share, so the picture is revealed
                // from the left without stretching: a fill of 0.25 shows the first 32 columns of a
                // 128-wide texture.
                dest.Width *= fill;
                Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, color);
            }
            else
            {
                var filled = area with { Width = area.Width * fill };
                // Corners under half a pixel are drawn square. Passing 0 segments lets raylib
                // choose how many.
                if (radius >= 0.5f) Raylib.DrawRectangleRounded(filled, Roundness(filled, radius), 0, color);
                else Raylib.DrawRectangleRec(filled, color);
            }
        }

        // Uses the full area whatever the fill, so an empty bar still shows its frame.
        if (image.OutlineWidth > 0f && image.OutlineColor.A > 0f)
        {
            var outline = RenderMath.ToRaylib(image.OutlineColor);
            if (pressed) outline = RenderMath.Darken(outline, PressedShade);
            // At least one pixel, so thin outlines survive on a small canvas.
            float thick = MathF.Max(image.OutlineWidth * pixelsPerUnit, 1f);
            if (radius >= 0.5f) Raylib.DrawRectangleRoundedLinesEx(area, Roundness(area, radius), 0, thick, outline);
            else Raylib.DrawRectangleLinesEx(area, thick, outline);
        }
    }

    private void DrawText(UIText text, Rectangle area, float pixelsPerUnit, bool snap)
    {
        float size = text.FontSize * pixelsPerUnit;
        if (size < 1f) return;
        var lines = fonts.Lines(text.Text);
        float block = Fonts.BlockHeight(lines, size);
        int align = (int)text.Alignment;
        // Relies on the alignment values running row by row from the top left: 5 gives column 2
        // and row 1, the right edge at middle height.
        int column = align % 3, row = align / 3;
        float y = row switch
        {
            0 => area.Y,
            1 => area.Y + (area.Height - block) * 0.5f,
            _ => area.Y + area.Height - block,
        };
        var color = RenderMath.ToRaylib(text.Color);
        // Canvas y grows up, so y is negated: (2, -3) at 1.5 pixels per unit falls 3 right and 4.5
        // down.
        var shadowOffset = new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y) * pixelsPerUnit;
        bool shadow = shadowOffset != Vector2.Zero && text.ShadowColor.A > 0f;
        // Multiplied by the text's alpha so that the shadow fades along with it: 0.5 of 0.5 gives
        // 0.25.
        var shadowColor = RenderMath.ToRaylib(text.ShadowColor.WithAlpha(text.ShadowColor.A * text.Color.A));

        for (int i = 0; i < lines.Count; i++)
        {
            float w = Fonts.Width(lines, i, text.Bold, size);
            float x = column switch
            {
                0 => area.X,
                1 => area.X + (area.Width - w) * 0.5f,
                _ => area.X + area.Width - w,
            };
            var at = new Vector2(x, y);
            // Whole pixels keep upright text sharp.
            if (snap) at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            if (shadow) fonts.DrawLine(lines, i, text.Bold, at + shadowOffset, size, shadowColor);
            fonts.DrawLine(lines, i, text.Bold, at, size, color);
            // Advances the unrounded y, so rounding errors don't add up over many lines.
            y += size * Fonts.LineAdvance;
        }
    }

    private static float Roundness(Rectangle r, float radius)
    {
        // Raylib wants the radius as a share of half the shorter side: 8 pixels on a 100 by 40
        // rectangle gives 0.4. It is capped at 1, and an empty rectangle gives 0 instead of
        // dividing by zero.
        float shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0f ? 0f : MathF.Min(1f, 2f * radius / shorter);
    }

    private static Rectangle Fit(Rectangle area, int texWidth, int texHeight)
    {
        if (texWidth <= 0 || texHeight <= 0 || area.Width <= 0 || area.Height <= 0) return area;
        // The tighter axis decides, and the rest is split evenly: a 128 by 128 picture in a 200 by
        // 100 area becomes 100 by 100 with 50 pixels free on either side.
        float s = MathF.Min(area.Width / texWidth, area.Height / texHeight);
        float w = texWidth * s, h = texHeight * s;
        return new Rectangle(area.X + (area.Width - w) * 0.5f, area.Y + (area.Height - h) * 0.5f, w, h);
    }
}
