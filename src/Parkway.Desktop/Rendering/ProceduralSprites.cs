/*
 * Turns a sprite name, or a shape and a turn, into square RGBA pixels by working out, for each
 * pixel, how far it lies from the shape's outline. The name overload looks up shape and turn in a
 * fixed table; the overloads meet in the private Render, which maps each pixel into a square from
 * -1 to 1, undoes the turn and asks Sample for a signed distance. Sample builds its shapes from a
 * few distance helpers, and Render turns the result into alpha. Nothing is cached, so each call
 * draws afresh, and the tables and outlines are only read after they are set up.
 */
using System.Numerics;
using Parkway.Game.Core;

namespace Parkway.Desktop.Rendering;

/// <summary>
/// Pictures drawn in code for sprites that name no image file, or whose file is missing: one for each
/// of the game's <see cref="SpriteNames"/>, by its exact name. They are white on transparent so the
/// element's colour tints them. A name the game does not have is a mistake, said once as it is first
/// drawn, and gets a circle in a colour of its own.
/// </summary>
public static class ProceduralSprites
{
    /// <summary>
    /// Chevron, Play, Pause, Gear, Home, Restart, Car and Circle stand in no entry of the name
    /// table; callers reach them through the overload that takes a shape, and Circle also serves
    /// unknown names.
    /// </summary>
    public enum Shape
    {
        Circle, Ring, Arrow, Chevron, Star, Check, Cross, Play, Pause, Heart, Lock, Coin, Gear, Home,
        Restart, Car, Tap, Square, Face, Gem, Puff,
    }

    /// <summary>The shape of each picture and its quarter turns counter-clockwise (arrows point right unturned).</summary>
    private static readonly Dictionary<string, (Shape Shape, int QuarterTurns)> Pictures = new(StringComparer.Ordinal)
    {
        [SpriteNames.ArrowRight] = (Shape.Arrow, 0),
        [SpriteNames.ArrowUp] = (Shape.Arrow, 1),
        [SpriteNames.ArrowLeft] = (Shape.Arrow, 2),
        [SpriteNames.ArrowDown] = (Shape.Arrow, 3),
        [SpriteNames.Check] = (Shape.Check, 0),
        [SpriteNames.Lock] = (Shape.Lock, 0),
        [SpriteNames.Star] = (Shape.Star, 0),
        [SpriteNames.Ring] = (Shape.Ring, 0),
        [SpriteNames.Hand] = (Shape.Tap, 0),
        [SpriteNames.Panel] = (Shape.Square, 0),
        [SpriteNames.Square] = (Shape.Square, 0),
        [SpriteNames.ToggleOn] = (Shape.Check, 0),
        [SpriteNames.ToggleOff] = (Shape.Cross, 0),
        [SpriteNames.Coin] = (Shape.Coin, 0),
        [SpriteNames.Gem] = (Shape.Gem, 0),
        [SpriteNames.Puff] = (Shape.Puff, 0),
        [SpriteNames.EmojiAngry] = (Shape.Face, 0),
        [SpriteNames.EmojiLove] = (Shape.Heart, 0),
    };

    /// <summary>The names there is a picture for.</summary>
    public static IEnumerable<string> Names => Pictures.Keys;

    /// <summary>The shape <paramref name="name"/> is drawn as, or null when the game has no such picture.</summary>
    public static Shape? ShapeFor(string name) => Pictures.TryGetValue(name, out var p) ? p.Shape : null;

    /// <summary>RGBA pixels, rows from the top, of the picture for <paramref name="name"/>.</summary>
    public static byte[] Render(string name, int size) => Pictures.TryGetValue(name, out var p)
        ? Render(p.Shape, p.QuarterTurns, (255, 255, 255), size)
        : Render(Shape.Circle, 0, FallbackColour(name), size);

    /// <summary>RGBA pixels of a shape turned <paramref name="quarterTurns"/> counter-clockwise, in white.</summary>
    public static byte[] Render(Shape shape, int quarterTurns, int size) => Render(shape, quarterTurns, (255, 255, 255), size);

    /// <summary>
    /// The tint goes into every pixel, clear ones included, and only alpha carries the shape; the
    /// colour is not multiplied by alpha. A size of zero gives an empty array, as the loops do not
    /// run.
    /// </summary>
    private static byte[] Render(Shape s, int turns, (byte R, byte G, byte B) tint, int size)
    {
        var pixels = new byte[size * size * 4];
        // Width of one pixel in the units the distances use: at size 64 it is 0.03125.
        float texel = 2f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Unit square -1..1, y up, sampled at the pixel centre.
                var p = new Vector2((x + 0.5f) * texel - 1f, 1f - (y + 0.5f) * texel);
                // With one turn the point (0, 1) at the top becomes (1, 0), so the arrow's
                // right-hand tip shows at the top. Only 1, 2 and 3 turn anything: 4 and -1 both
                // leave the picture unturned.
                p = Turn(p, turns);
                var (d, alpha) = Sample(s, p);
                // The edge fades over one pixel: a centre half a pixel inside gets full coverage,
                // one on the outline 0.5 (alpha 128), one half a pixel outside none. This is why
                // Sample must answer in unit-square units.
                float coverage = Math.Clamp(0.5f - d / texel, 0f, 1f) * alpha;
                int i = (y * size + x) * 4;
                pixels[i] = tint.R;
                pixels[i + 1] = tint.G;
                pixels[i + 2] = tint.B;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }
        return pixels;
    }

    private static (byte R, byte G, byte B) FallbackColour(string name)
    {
        // A stable hash (string.GetHashCode differs between runs), turned into a saturated hue.
        uint h = 2166136261;
        // Counts on uint multiplication wrapping round; checked arithmetic would throw here.
        foreach (char c in name) h = (h ^ c) * 16777619;
        // Runs from 0 to just under 6: the whole part picks one of six colour sectors and the
        // fraction blends within it. A remainder of 90 gives 1.5, so up and down are both 147 and
        // the colour is (147, 235, 60).
        float hue = (h % 360) / 60f;
        float f = hue - MathF.Floor(hue);
        byte hi = 235, lo = 60, up = (byte)(lo + (hi - lo) * f), down = (byte)(hi - (hi - lo) * f);
        return ((int)hue) switch
        {
            0 => (hi, up, lo),
            1 => (down, hi, lo),
            2 => (lo, hi, up),
            3 => (lo, down, hi),
            4 => (up, lo, hi),
            _ => (hi, lo, down),
        };
    }

    // Inverse of rotating the picture, so the sample point turns the other way.
    private static Vector2 Turn(Vector2 p, int quarterTurns) => quarterTurns switch
    {
        1 => new Vector2(p.Y, -p.X),
        2 => new Vector2(-p.X, -p.Y),
        3 => new Vector2(-p.Y, p.X),
        _ => p,
    };

    /// <summary>Signed distance (negative inside, in unit-square units) and the opacity inside.</summary>
    private static (float Distance, float Alpha) Sample(Shape shape, Vector2 p)
    {
        // Below, Min joins two shapes, Max keeps what they share, and Max with a negated distance
        // cuts one out of the other. Subtracting a constant grows a shape by that much and rounds
        // its corners, or gives a bare line its half thickness.
        switch (shape)
        {
            case Shape.Ring:
                // A band 0.2 to either side of radius 0.72, so it runs from 0.52 to 0.92.
                return (MathF.Abs(p.Length() - 0.72f) - 0.2f, 1f);
            case Shape.Arrow:
                return (Polygon(p, ArrowPoints), 1f);
            case Shape.Chevron:
                return (MathF.Min(Segment(p, new(-0.35f, 0.7f), new(0.35f, 0f)), Segment(p, new(0.35f, 0f), new(-0.35f, -0.7f))) - 0.17f, 1f);
            case Shape.Star:
                return (Polygon(p, StarPoints), 1f);
            case Shape.Check:
                return (MathF.Min(Segment(p, new(-0.65f, 0.05f), new(-0.2f, -0.45f)), Segment(p, new(-0.2f, -0.45f), new(0.7f, 0.55f))) - 0.15f, 1f);
            case Shape.Cross:
                return (MathF.Min(Segment(p, new(-0.6f, -0.6f), new(0.6f, 0.6f)), Segment(p, new(-0.6f, 0.6f), new(0.6f, -0.6f))) - 0.15f, 1f);
            case Shape.Play:
                return (Polygon(p, PlayPoints) - 0.05f, 1f);
            case Shape.Pause:
                return (MathF.Min(Box(p - new Vector2(-0.35f, 0), new(0.17f, 0.7f)), Box(p - new Vector2(0.35f, 0), new(0.17f, 0.7f))) - 0.05f, 1f);
            case Shape.Heart:
                return (Heart(p), 1f);
            case Shape.Lock:
            {
                float body = Box(p - new Vector2(0, -0.3f), new(0.6f, 0.45f)) - 0.08f;
                // A whole ring around (0, 0.2) with radii 0.27 to 0.49. The body reaches up to
                // 0.23 and is wider, so joining them hides the lower half and leaves a shackle.
                float arc = MathF.Abs((p - new Vector2(0, 0.2f)).Length() - 0.38f) - 0.11f;
                if (p.Y < 0.2f) arc = MathF.Max(arc, MathF.Abs(p.X) - 0.49f);
                return (MathF.Min(body, arc), 1f);
            }
            case Shape.Coin:
            {
                float len = p.Length();
                float disc = len - 0.95f;
                // The groove, from radius 0.67 to 0.77, is cut out and shows as a clear circle
                // within the disc.
                float groove = MathF.Abs(len - 0.72f) - 0.05f;
                return (MathF.Max(disc, -groove), 1f);
            }
            case Shape.Gear:
            {
                float len = p.Length();
                float angle = MathF.Atan2(p.Y, p.X);
                // The cosine is positive in eight stretches of a full turn, which gives eight
                // teeth, one of them centred on the right.
                float teeth = MathF.Cos(angle * 8f) > 0f ? 0.92f : 0.72f;
                return (MathF.Max(len - teeth, -(len - 0.3f)), 1f);
            }
            case Shape.Home:
                return (MathF.Min(Polygon(p, RoofPoints), Box(p - new Vector2(0, -0.4f), new(0.55f, 0.45f))), 1f);
            case Shape.Restart:
            {
                float len = p.Length();
                float arc = MathF.Abs(len - 0.62f) - 0.14f;
                // A gap in the top-right quarter where the arrow head sits.
                if (p.X > 0 && p.Y > 0 && p.Y > p.X * 0.2f) arc = MathF.Max(arc, 0.2f);
                float head = Polygon(p, RestartHeadPoints);
                return (MathF.Min(arc, head), 1f);
            }
            case Shape.Car:
            {
                float body = Box(p, new(0.42f, 0.85f)) - 0.12f;
                float windshield = Box(p - new Vector2(0, 0.28f), new(0.3f, 0.14f)) - 0.04f;
                float rear = Box(p - new Vector2(0, -0.45f), new(0.3f, 0.1f)) - 0.04f;
                // Windows read as a see-through part of the body.
                return MathF.Min(windshield, rear) < 0 ? (MathF.Max(body, -MathF.Min(windshield, rear)), 0.45f) : (body, 1f);
            }
            case Shape.Tap:
            {
                float len = p.Length();
                return (MathF.Min(len - 0.35f, MathF.Abs(len - 0.8f) - 0.08f), 1f);
            }
            case Shape.Square:
                // Half width 0.7 plus 0.22 reaches 0.92, with corners of radius 0.22.
                return (Box(p, new(0.7f, 0.7f)) - 0.22f, 1f);
            case Shape.Face:
            {
                float head = p.Length() - 0.92f;
                float eyes = MathF.Min((p - new Vector2(-0.32f, 0.25f)).Length(), (p - new Vector2(0.32f, 0.25f)).Length()) - 0.13f;
                float mouth = MathF.Abs((p - new Vector2(0f, 0.05f)).Length() - 0.5f) - 0.07f;
                // Keeps just the part of the mouth's ring below -0.2, which reads as a smile.
                // Elsewhere the distance is raised to at least 0.2, so nothing is cut there.
                if (p.Y > -0.2f) mouth = MathF.Max(mouth, 0.2f);
                return (MathF.Max(head, -MathF.Min(eyes, mouth)), 1f);
            }
            case Shape.Gem:
                return (Polygon(p, GemPoints), 1f);
            case Shape.Puff:
            {
                float a = (p - new Vector2(-0.42f, -0.15f)).Length() - 0.45f;
                float b = (p - new Vector2(0.4f, -0.12f)).Length() - 0.48f;
                float c = (p - new Vector2(0f, 0.3f)).Length() - 0.55f;
                return (MathF.Min(a, MathF.Min(b, c)), 1f);
            }
            default:
                // Circle has no case of its own and lands here, as would a new Shape member
                // without one: it draws a disc and raises no error.
                return (p.Length() - 0.92f, 1f);
        }
    }

    /// <summary>
    /// Must point right, as the turns in the name table count from that.
    /// </summary>
    private static readonly Vector2[] ArrowPoints =
    {
        new(-0.85f, -0.22f), new(0.05f, -0.22f), new(0.05f, -0.62f), new(0.9f, 0f),
        new(0.05f, 0.62f), new(0.05f, 0.22f), new(-0.85f, 0.22f),
    };

    private static readonly Vector2[] GemPoints =
    {
        new(-0.9f, 0.3f), new(-0.5f, 0.75f), new(0.5f, 0.75f), new(0.9f, 0.3f), new(0f, -0.9f),
    };

    private static readonly Vector2[] PlayPoints = { new(-0.5f, -0.75f), new(0.75f, 0f), new(-0.5f, 0.75f) };
    private static readonly Vector2[] RoofPoints = { new(-0.9f, 0.05f), new(0f, 0.85f), new(0.9f, 0.05f) };
    private static readonly Vector2[] RestartHeadPoints = { new(0.3f, 0.38f), new(0.92f, 0.3f), new(0.62f, 0.88f) };
    private static readonly Vector2[] StarPoints = MakeStar(0.95f, 0.4f);

    /// <summary>
    /// Ten corners, 36 degrees apart from the top, alternate between the two radii. The shift of
    /// 0.05 balances the height: with an outer radius of 0.95 the star spans about 0.90 down to
    /// -0.82.
    /// </summary>
    private static Vector2[] MakeStar(float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.05f);
        }
        return pts;
    }

    /// <summary>
    /// Signed distance to a box centred on the origin, so callers subtract the centre first. For
    /// half sizes of 0.7, the point (1, 0) gives 0.3 through the first term and (0.5, 0) gives -0.2
    /// through the second.
    /// </summary>
    private static float Box(Vector2 p, Vector2 half)
    {
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    /// <summary>
    /// Distance to a line without thickness, so never negative; callers subtract half the stroke
    /// width. The ends must differ, as their squared distance is a divisor.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // Clamping keeps the nearest point between the ends, which gives strokes round caps.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>
    /// Corners may run either way round, and the last joins the first. At least one is needed, and
    /// neighbours must not coincide, as the squared edge length is a divisor.
    /// </summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // Each crossing of an edge to the right of the point flips inside. The strict
            // comparison on both ends counts a corner at the point's own height once, and skips
            // level edges, which would divide by zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }

    private static float Heart(Vector2 p)
    {
        // Two discs over a rotated square.
        var q = new Vector2(MathF.Abs(p.X), p.Y);
        float disc = (q - new Vector2(0.38f, 0.3f)).Length() - 0.42f;
        // Turns the axes by 45 degrees so that an upright Box stands on its corner. Its lower edge
        // lies at -0.49 here, which puts the heart's tip at about y -0.69; mirroring x makes both
        // sides alike.
        var r = new Vector2((q.X + q.Y) * 0.7071f, (q.Y - q.X) * 0.7071f) - new Vector2(0f, 0.15f);
        float square = Box(r - new Vector2(-0.12f, -0.12f), new(0.52f, 0.52f));
        return MathF.Min(disc, MathF.Max(square, -p.Y - 0.85f));
    }
}
