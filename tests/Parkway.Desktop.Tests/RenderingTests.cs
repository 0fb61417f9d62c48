/*
 * Checks the pieces between the engine and raylib: matrices and cameras turned into raylib's
 * conventions, keys translated, and sprites drawn in code. The geometry tests put the same point
 * through the engine's maths and through a small model of raylib's own, then compare the results
 * with a tolerance. The sprite tests read the rendered bytes, four to a pixel with alpha last, and
 * judge shape by counting solid pixels. None of them opens a window or needs a graphics device.
 */
using System.Numerics;
using Parkway.Desktop.Rendering;
using Parkway.Engine;
using Parkway.Engine.Rendering;
using Parkway.Game.Core;
using Raylib_cs;

namespace Parkway.Desktop.Tests;

public class RenderingTests
{
    /// <summary>
    /// From plain to mixed: a move alone, a quarter turn, then three angles with unequal scales,
    /// where a wrong order of scale and rotation would show.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        // position, euler, scale
        { new(1, 2, 3), Vector3.Zero, Vector3.One },
        { new(-4, 0, 7), new(0, 90, 0), Vector3.One },
        { new(0.5f, -1, 2), new(30, 45, 10), new(2, 1, 0.5f) },
    };

    /// <summary>Raylib multiplies column vectors, so a point goes through the matrix as M * p.</summary>
    private static Vector3 ApplyColumnMajor(Matrix4x4 m, Vector3 p) =>
        new(m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
            m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
            m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_mesh_matrix_lands_local_points_where_the_world_has_them_mirrored_in_x(Vector3 position, Vector3 euler, Vector3 scale)
    {
        // System.Numerics uses row vectors, so scale comes first, then rotation, then translation.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler)) * Matrix4x4.CreateTranslation(position);
        var model = RenderMath.ToRaylibModel(world);
        // The origin shows the translation and the unit vectors each axis, which together settle
        // an affine matrix. The last point mixes all three axes.
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.5f, -0.5f, 0.5f) })
        {
            var expected = Vector3.Transform(local, world);
            var got = ApplyColumnMajor(model, local);
            // Only X changes sign: the origin of a mesh at (1, 2, 3) must land at (-1, 2, 3).
            Assert.True(Vector3.Distance(new Vector3(-expected.X, expected.Y, expected.Z), got) < 1e-4f, $"{local}: {got} vs {expected}");
        }
    }

    /// <summary>Raylib's look-at (right-handed) and projection, applied to a point in raylib space.</summary>
    internal static Vector2 RaylibScreenPoint(Camera3D c, Vector3 p, float width, float height)
    {
        // Forward, right and up are built afresh from position, target and up, so a camera whose
        // up vector leans still gives three axes at right angles.
        var f = Vector3.Normalize(c.Target - c.Position);
        var r = Vector3.Normalize(Vector3.Cross(f, c.Up));
        var u = Vector3.Cross(r, f);
        var d = p - c.Position;
        float x = Vector3.Dot(d, r), y = Vector3.Dot(d, u), z = Vector3.Dot(d, f);
        float aspect = width / height;
        // Half the height seen at the point's depth. An orthographic view has FovY as its whole
        // height at any depth; in perspective it grows with depth, so 90 degrees at depth 5 gives
        // 5.
        float halfH = c.Projection == CameraProjection.Orthographic ? c.FovY * 0.5f : z * MathF.Tan(c.FovY * 0.5f * MathF.PI / 180f);
        // Offsets of -1 to 1 become pixels: x = 0 lands at half the width, 270 of 540. Y is turned
        // over because the result counts from the top.
        return new Vector2((x / (halfH * aspect) + 1f) * 0.5f * width, (1f - y / halfH) * 0.5f * height);
    }

    /// <summary>
    /// The last camera looks straight down, where an up vector fixed to the world's Y would run
    /// along the view and give no right axis.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Cameras => new()
    {
        // camera position, camera euler, orthographic
        { new(0, 0, -10), Vector3.Zero, false },
        { new(4, 15, -1), new(58, 0, 0), false },
        { new(-3, 8, 2), new(40, 120, 5), false },
        { new(2, 20, 0), new(90, 30, 0), true },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Raylib_sees_every_point_where_the_engine_camera_puts_it(Vector3 position, Vector3 euler, bool orthographic)
    {
        var runtime = new Runtime(new SceneBuilder[] { _ => { } }, log: new MemoryLog());
        // The size must match the 540 by 960 passed to RaylibScreenPoint below, or the two sides
        // would work with different aspects.
        runtime.Screen.Width = 540;
        runtime.Screen.Height = 960;
        runtime.Start();
        var go = runtime.Scene.CreateObject("Camera");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 6f;
        var raylib = RenderMath.ToRaylibCamera(camera);

        // Five ahead and 1.5 to the right in the camera's own axes, so it lies in front of each
        // camera and also serves the mirror check at the end.
        var right = position + go.Transform.Forward * 5f + go.Transform.Right * 1.5f;
        foreach (var world in new[] { right, position + go.Transform.Forward * 8f, new Vector3(1, 0, 2), new Vector3(-2, 1, 6) })
        {
            var engine = camera.WorldToScreenPoint(world);
            // The fixed points may fall behind some of the cameras or almost on them, where a
            // projection means nothing, so those are passed over.
            if (engine.Z <= 0.1f) continue;
            var seen = RaylibScreenPoint(raylib, RenderMath.ToRaylib(world), 540, 960);
            Assert.True(Vector2.Distance(new Vector2(engine.X, engine.Y), seen) < 0.05f, $"{world}: engine {engine}, raylib {seen}");
        }
        // A point to the camera's right lands right of the centre: the picture is not mirrored.
        Assert.True(RaylibScreenPoint(raylib, RenderMath.ToRaylib(right), 540, 960).X > 270f);
    }

    /// <summary>
    /// Several raylib keys may give one engine key, as the keypad's 5 and Enter do here. A key with
    /// no counterpart gives None, not an error.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Alpha0)]
    [InlineData(KeyboardKey.Nine, Key.Alpha9)]
    [InlineData(KeyboardKey.Kp5, Key.Alpha5)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Down, Key.Down)]
    [InlineData(KeyboardKey.LeftShift, Key.None)]
    public void Maps_raylib_keys_to_engine_keys(KeyboardKey raylib, Key engine) => Assert.Equal(engine, KeyMap.ToEngine(raylib));

    [Fact]
    public void Every_engine_key_can_be_typed()
    {
        // Runs the map over each raylib key, so it also shows that none of them makes ToEngine
        // throw.
        var reachable = Enum.GetValues<KeyboardKey>().Select(KeyMap.ToEngine).ToHashSet();
        // None is left out because it is the answer for keys that are not mapped.
        Assert.All(Enum.GetValues<Key>().Where(k => k != Key.None), k => Assert.Contains(k, reachable));
    }

    [Theory]
    [InlineData(SpriteNames.ArrowLeft, ProceduralSprites.Shape.Arrow)]
    [InlineData(SpriteNames.Hand, ProceduralSprites.Shape.Tap)]
    [InlineData(SpriteNames.EmojiLove, ProceduralSprites.Shape.Heart)]
    [InlineData(SpriteNames.ToggleOff, ProceduralSprites.Shape.Cross)]
    // Near misses are no picture: a name is exact, never searched for words.
    [InlineData("ArrowLeft", null)]
    [InlineData("arrow_left ", null)]
    [InlineData("Coin", null)]
    [InlineData("coin_icon", null)]
    public void Picks_a_picture_by_its_exact_name(string name, ProceduralSprites.Shape? shape) =>
        Assert.Equal(shape, ProceduralSprites.ShapeFor(name));

    [Fact]
    public void There_is_a_picture_for_every_sprite_name_of_the_game_and_for_no_other()
    {
        // Both sides are sorted, so order does not count but a missing, extra or repeated name
        // does.
        Assert.Equal(SpriteNames.All.Order(), ProceduralSprites.Names.Order());
        // A name repeated on both sides would pass the comparison above, so repeats are ruled out
        // separately.
        Assert.Equal(SpriteNames.All.Count, SpriteNames.All.Distinct().Count());
    }

    [Fact]
    public void Every_picture_has_a_solid_inside_and_a_clear_border()
    {
        const int size = 64;
        foreach (var shape in Enum.GetValues<ProceduralSprites.Shape>())
        {
            var px = ProceduralSprites.Render(shape, 0, size);
            int solid = 0;
            // Starting at 3 and stepping by 4 reads only the alpha bytes.
            for (int i = 3; i < px.Length; i += 4) if (px[i] == 255) solid++;
            // Whole-number division makes the bound 204 of 4096 pixels, so at least 205 must be
            // fully opaque.
            Assert.True(solid > size * size / 20, $"{shape} has almost no solid pixels");
            Assert.Equal(0, px[3]); // top-left corner
            Assert.Equal(0, px[px.Length - 1]); // bottom-right corner
        }
    }

    [Fact]
    public void Pictures_point_the_way_their_name_says()
    {
        const int size = 32;
        // The arrow's head is wider than its shaft: most solid pixels of a right arrow sit in its right half.
        static (int Left, int Right, int Top, int Bottom) Halves(byte[] px)
        {
            int l = 0, r = 0, t = 0, b = 0;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Half-clear edge pixels below 128 are not counted. The pixel at x = 1, y = 0
                    // has its alpha at byte 7.
                    if (px[(y * size + x) * 4 + 3] < 128) continue;
                    if (x < size / 2) l++; else r++;
                    if (y < size / 2) t++; else b++;
                }
            return (l, r, t, b);
        }
        var right = Halves(ProceduralSprites.Render(SpriteNames.ArrowRight, size));
        var left = Halves(ProceduralSprites.Render(SpriteNames.ArrowLeft, size));
        var up = Halves(ProceduralSprites.Render(SpriteNames.ArrowUp, size));
        var down = Halves(ProceduralSprites.Render(SpriteNames.ArrowDown, size));
        // Only the side with more pixels is compared, so the arrow's size and outline may change
        // without breaking this. Row 0 is the top of the picture.
        Assert.True(right.Right > right.Left);
        Assert.True(left.Left > left.Right);
        Assert.True(up.Top > up.Bottom);
        Assert.True(down.Bottom > down.Top);
    }

    [Fact]
    public void Unknown_names_get_a_circle_in_a_colour_of_their_own()
    {
        static (byte, byte, byte) Centre(string name)
        {
            var px = ProceduralSprites.Render(name, 16);
            // The pixel at column 8, row 8 of a 16-wide picture is number 136, starting at byte
            // 544.
            int i = (8 * 16 + 8) * 4;
            Assert.Equal(255, px[i + 3]);
            return (px[i], px[i + 1], px[i + 2]);
        }
        var a = Centre("mystery-a");
        Assert.NotEqual(((byte)255, (byte)255, (byte)255), a);
        // Drawing the same name twice must give the same colour, so the colour cannot come from
        // chance or from the order of calls.
        Assert.Equal(a, Centre("mystery-a"));
        Assert.NotEqual(a, Centre("mystery-b"));
    }
}
