/*
 * Checks the values tweens write: exact end values, easing by enum or curve, and the geometry of
 * axis moves, rotations, jumps, paths and shakes. Each test creates its tween between steps, so
 * after n steps of 1/60 s a one-second tween has progress n / 60, and expected positions are
 * worked out from that. Linear easing is set wherever the geometry itself is measured, because the
 * default is OutQuad.
 */
using System.Numerics;
using Parkway.Engine.Tweening;
using Parkway.Engine.UI;

namespace Parkway.Engine.Tests.Tweening;

public class TweenValueTests
{
    [Theory]
    [InlineData("Move")]
    [InlineData("MoveLocal")]
    [InlineData("Rotate")]
    [InlineData("Scale")]
    [InlineData("ScaleUniform")]
    [InlineData("Jump")]
    [InlineData("Path")]
    [InlineData("Float")]
    [InlineData("Vector3")]
    [InlineData("Fade")]
    public void Every_kind_of_tween_ends_exactly_on_its_end_value(string kind)
    {
        var rig = new TweenRig();
        var box = rig.Box;
        // With such decimals, start + (end - start) need not round back to end in float, so the
        // exact comparisons below would catch an end reached only by interpolation.
        box.Position = new Vector3(1.1f, 2.2f, -3.3f);
        var end = new Vector3(7.3f, -1.1f, 2.9f);
        var euler = new Vector3(12.5f, 200.1f, 33.3f);
        float value = 0.1f;
        var vector = Vector3.One;
        var image = box.GameObject.AddComponent<UIImage>();

        Tween tween = kind switch
        {
            "Move" => rig.Tweens.Move(box, end, 1f),
            "MoveLocal" => rig.Tweens.MoveLocal(box, end, 1f),
            "Rotate" => rig.Tweens.Rotate(box, euler, 1f),
            "Scale" => rig.Tweens.Scale(box, end, 1f),
            "ScaleUniform" => rig.Tweens.Scale(box, 1.35f, 1f),
            "Jump" => rig.Tweens.Jump(box, end, 2f, 3, 1f),
            "Path" => rig.Tweens.Path(box, new[] { Vector3.Zero, end * 2f, end }, 1f),
            "Float" => rig.Tweens.To(() => value, v => value = v, 0.77f, 1f),
            "Vector3" => rig.Tweens.To(() => vector, v => vector = v, end, 1f),
            "Fade" => rig.Tweens.Fade(image, 0.25f, 1f),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // OutElastic swings around the end value until late in the tween, so landing exactly on it
        // cannot come from the curve settling early.
        tween.SetEase(Ease.OutElastic);
        rig.Step(60);

        Assert.True(tween.IsComplete);
        switch (kind)
        {
            // The box has no parent, so local and world position agree and MoveLocal can share
            // this check.
            case "Move" or "MoveLocal" or "Jump" or "Path": Assert.Equal(end, box.Position); break;
            case "Rotate": Assert.Equal(Quaternion.Normalize(MathUtil.Euler(euler)), box.Rotation); break;
            case "Scale": Assert.Equal(end, box.LocalScale); break;
            case "ScaleUniform": Assert.Equal(new Vector3(1.35f), box.LocalScale); break;
            case "Float": Assert.Equal(0.77f, value); break;
            case "Vector3": Assert.Equal(end, vector); break;
            case "Fade": Assert.Equal(0.25f, image.Color.A); break;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutBack)]
    public void Progress_follows_the_ease_with_out_quad_by_default(Ease? ease)
    {
        var rig = new TweenRig();
        var tween = rig.Tweens.Move(rig.Box, new Vector3(10, 0, 0), 1f);
        // With null, SetEase is not called and the default shows. Progress 0.25 under OutQuad is 1
        // - 0.75 * 0.75 = 0.4375, so X is 4.375.
        if (ease is Ease e) tween.SetEase(e);
        rig.Step(15);
        Assert.Equal(10f * Easing.Evaluate(ease ?? Ease.OutQuad, 0.25f), rig.Box.Position.X, 3);
    }

    [Fact]
    public void A_curve_can_serve_as_the_ease()
    {
        var rig = new TweenRig();
        // The curve reaches 1 at half time. Its last two keys have equal values and zero slopes,
        // so it stays at 1 between them, and X reads 10 at both frame 30 and frame 45.
        var arriveEarly = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1f, 0f), new Keyframe(1, 1));
        rig.Tweens.Move(rig.Box, new Vector3(10, 0, 0), 1f).SetEase(arriveEarly);
        rig.Step(30);
        Assert.Equal(10f, rig.Box.Position.X, 3);
        rig.Step(15);
        Assert.Equal(10f, rig.Box.Position.X, 3);
    }

    [Fact]
    public void A_curve_that_returns_to_zero_brings_the_value_back_to_its_start()
    {
        var rig = new TweenRig();
        // The last key is 0, so completion must apply the curve's final value instead of forcing
        // the target scale. The box therefore ends at scale 1, not 1.2.
        var swell = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.35f, 1f, 0f), new Keyframe(1, 0));
        var done = false;
        rig.Tweens.Scale(rig.Box, 1.2f, 0.4f).SetEase(swell).OnComplete(() => done = true);
        rig.Step(9); // 0.35 of the way: the peak
        // Nine of 24 frames is 0.375, just past the peak key, where the curve is still about
        // 0.996. The scale of about 1.199 rounds to 1.20 at two decimals.
        Assert.Equal(1.2f, rig.Box.LocalScale.X, 2);
        rig.Step(30);
        Assert.True(done);
        Assert.Equal(Vector3.One, rig.Box.LocalScale);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void An_axis_move_leaves_the_other_coordinates_to_other_code(int axis, bool world)
    {
        var rig = new TweenRig();
        var parent = rig.CreateObject("Parent", new Vector3(5, -3, 2));
        // Turning the parent by 90 degrees makes its local X and Z differ from the world's, so a
        // tween working in the wrong space would disturb other coordinates.
        parent.EulerAngles = new Vector3(0, 90, 0);
        var box = rig.Box;
        box.SetParent(parent, worldPositionStays: false);

        if (world) (axis switch { 0 => rig.Tweens.MoveX(box, 4f, 0.5f), 1 => rig.Tweens.MoveY(box, 4f, 0.5f), _ => rig.Tweens.MoveZ(box, 4f, 0.5f) }).SetEase(Ease.Linear);
        else rig.Tweens.MoveLocalAxis(box, axis, 4f, 0.5f).SetEase(Ease.Linear);

        Vector3 Read() => world ? box.Position : box.LocalPosition;
        void Write(Vector3 v) { if (world) box.Position = v; else box.LocalPosition = v; }
        float Coord(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

        Vector3 others = default;
        // The tween lasts 30 frames. The ten extra ones show that it stops writing once it is
        // done.
        for (int frame = 1; frame <= 40; frame++)
        {
            // Something else drives the free coordinates every frame.
            var v = Read();
            // The free values change every frame, so a tween that wrote back coordinates
            // remembered from its start would overwrite them and fail the final comparison.
            others = new Vector3(frame * 0.1f, -frame * 0.2f, frame * 0.3f);
            v = axis switch { 0 => v with { Y = others.Y, Z = others.Z }, 1 => v with { X = others.X, Z = others.Z }, _ => v with { X = others.X, Y = others.Y } };
            Write(v);
            rig.Step();
        }

        var end = Read();
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == axis ? 4f : Coord(others, i), Coord(end, i), 3);
    }

    /// <summary>
    /// From 350 to 10 the short arc is 20 degrees through 0, whereas plain interpolation of the
    /// numbers would pass 180. From 170 to -170 the arc is also 20 degrees, through 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f, false)]
    [InlineData(10f, 350f, 0f, false)]
    [InlineData(170f, -170f, 180f, false)]
    [InlineData(350f, 10f, 0f, true)]
    [InlineData(300f, 60f, 0f, true)]
    public void Rotation_takes_the_short_way_on_each_axis(float from, float to, float midway, bool local)
    {
        var rig = new TweenRig();
        var parent = rig.CreateObject("Parent", Vector3.Zero);
        // World and local yaw now differ by 45 degrees, so mixing up the two spaces cannot pass.
        parent.EulerAngles = new Vector3(0, 45, 0);
        var box = rig.Box;
        box.SetParent(parent, worldPositionStays: false);
        if (local) box.LocalEulerAngles = new Vector3(0, from, 0);
        else box.EulerAngles = new Vector3(0, from, 0);
        float Yaw() => local ? box.LocalEulerAngles.Y : box.EulerAngles.Y;

        (local ? rig.Tweens.RotateLocal(box, new Vector3(0, to, 0), 1f) : rig.Tweens.Rotate(box, new Vector3(0, to, 0), 1f))
            .SetEase(Ease.Linear);
        float arc = MathF.Abs(MathUtil.DeltaAngle(from, to));
        for (int frame = 1; frame <= 60; frame++)
        {
            rig.Step();
            float yaw = Yaw();
            // On the short arc: the distances to both ends add up to the arc.
            Assert.Equal(arc, MathF.Abs(MathUtil.DeltaAngle(from, yaw)) + MathF.Abs(MathUtil.DeltaAngle(yaw, to)), 2);
            if (frame == 30) Assert.Equal(0f, MathUtil.DeltaAngle(midway, yaw), 2);
        }
        // Compared as an angle difference, because the yaw read back may differ from the target by
        // a full turn, such as 190 for -170.
        Assert.Equal(0f, MathUtil.DeltaAngle(to, Yaw()), 3);
    }

    [Theory]
    [InlineData(1, 0f, Ease.Linear)]
    [InlineData(1, 1.5f, Ease.Linear)]
    [InlineData(2, 0f, Ease.Linear)]
    [InlineData(3, -1f, Ease.Linear)]
    [InlineData(1, 0f, Ease.OutQuad)]
    [InlineData(2, 1f, Ease.InOutSine)]
    public void A_jump_rides_the_eased_line_with_equal_hops_and_lands_on_the_end(int jumps, float endY, Ease ease)
    {
        var rig = new TweenRig();
        var end = new Vector3(6, endY, 3);
        const float power = 2f;
        rig.Tweens.Jump(rig.Box, end, power, jumps, 1f).SetEase(ease);
        // Frames per hop: 60, 30 or 20, all dividing evenly, so peaks and landings fall on whole
        // frames. Three jumps peak at frames 10, 30 and 50.
        int hop = 60 / jumps;
        for (int frame = 1; frame <= 60; frame++)
        {
            rig.Step();
            float t = frame / 60f;
            // Only the base line is eased. The hops follow plain time, so the peaks checked below
            // stay evenly spaced even under OutQuad.
            var line = end * Easing.Evaluate(ease, t);
            var p = rig.Box.Position;
            Assert.Equal(line.X, p.X, 1e-3f);
            Assert.Equal(line.Z, p.Z, 1e-3f);
            Assert.InRange(p.Y - line.Y, -1e-3f, power + 1e-3f);
            if (frame % hop == hop / 2) Assert.Equal(line.Y + power, p.Y, 1e-3f);
            // The last landing is left to the exact comparison after the loop.
            if (frame % hop == 0 && frame < 60) Assert.Equal(line.Y, p.Y, 1e-3f);
        }
        Assert.Equal(end, rig.Box.Position);
    }

    /// <summary>
    /// The path is 12 units long, so each frame covers 0.2. Frame 15 has gone 3 units and sits on
    /// the first point. Frame 50 has gone 10, which is 3 of the last segment's 5: X = 2 + 3 * 0.6 =
    /// 3.8 and Y = 2 + 4 * 0.6 = 4.4.
    /// </summary>
    [Theory]
    [InlineData(15, 2f, 2f, 1f)]
    [InlineData(30, 2f, 2f, 4f)]
    [InlineData(50, 3.8f, 4.4f, 5f)]
    [InlineData(60, 5f, 6f, 5f)]
    public void A_path_runs_through_its_points_at_constant_speed(int frame, float x, float y, float z)
    {
        var rig = new TweenRig();
        var origin = new Vector3(1, -1, 2);
        rig.Box.Position = origin;
        // Segments of lengths 3, 4 and 5 from the current position.
        var points = new List<Vector3> { origin + new Vector3(2, 2, 1), origin + new Vector3(2, 2, 5), origin + new Vector3(5, 6, 5) };
        var path = rig.Tweens.Path(rig.Box, points, 1f).SetEase(Ease.Linear);
        // The tween must not depend on the caller's list after creation, so emptying it may not
        // change the path.
        points.Clear();

        rig.Step(frame);
        TweenAssert.Near(origin + new Vector3(x, y, z), rig.Box.Position);
        Assert.Equal(12f, path.Length, 4);
    }

    /// <summary>
    /// The lengths 10, 10 and about 14.14 total 34.14. Frames 9, 26 and 48 are about 5.1, 14.8 and
    /// 27.3 units along, well inside the three segments and clear of the turns. Frame 70 is past
    /// the end, where the last heading must remain.
    /// </summary>
    [Theory]
    [InlineData(9, 1f, 0f, 0f)]
    [InlineData(26, 0f, 0f, 1f)]
    [InlineData(48, 0f, 1f, 1f)]
    [InlineData(70, 0f, 1f, 1f)]
    public void A_looking_path_turns_toward_the_point_just_ahead(int frame, float x, float y, float z)
    {
        var rig = new TweenRig();
        var points = new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(10, 10, 20) };
        rig.Tweens.Path(rig.Box, points, 1f).SetEase(Ease.Linear).SetLookAt(0.01f);
        rig.Step(frame);

        TweenAssert.Near(Vector3.Normalize(new Vector3(x, y, z)), rig.Box.Forward, 1e-3f);
        Assert.Equal(0f, rig.Box.Right.Y, 4); // no roll
    }

    [Theory]
    [InlineData(ShakeMode.Harmonic)]
    [InlineData(ShakeMode.Full)]
    public void A_fading_shake_swings_through_shrinking_offsets_and_returns_to_the_start(ShakeMode mode)
    {
        var rig = new TweenRig();
        var start = MathUtil.Euler(10, 40, 0);
        rig.Box.LocalRotation = start;
        // 9 offsets over 1 s: keys every 6 frames.
        rig.Tweens.ShakeRotation(rig.Box, 1f, new Vector3(0, 0, 30), vibrato: 9, mode: mode).SetEase(Ease.Linear);

        // Nine offsets split the second into ten intervals, the last one leading back to the
        // start. The fade scales offset k by 1 - k / 10, so the roll shrinks from 27 degrees at k
        // = 1 to 3 at k = 9.
        float previous = 0f;
        for (int k = 1; k <= 9; k++)
        {
            rig.Step(6);
            // Removes the start rotation to leave the shake alone. It turns about Z only, so its
            // signed angle is twice atan2(Z, W).
            var offset = Quaternion.Inverse(start) * rig.Box.LocalRotation;
            float roll = 2f * MathF.Atan2(offset.Z, offset.W) * MathUtil.Rad2Deg;
            Assert.Equal(30f * (1f - k / 10f), MathF.Abs(roll), 2);
            // Opposite signs are required only in Harmonic mode, and only from the second key on,
            // when there is a previous roll to compare.
            if (mode == ShakeMode.Harmonic && k > 1) Assert.True(MathF.Sign(roll) == -MathF.Sign(previous), $"key {k} did not swing back");
            previous = roll;
        }
        rig.Step(6);
        AssertSameRotation(start, rig.Box.LocalRotation);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(90f)]
    public void Harmonic_shake_directions_turn_at_most_the_randomness_from_swinging_back(float randomness)
    {
        var rig = new TweenRig();
        var strength = new Vector3(10, 20, 30);
        rig.Tweens.ShakeRotation(rig.Box, 1f, strength, vibrato: 9, randomness: randomness, fadeOut: false).SetEase(Ease.Linear);

        Vector3? previous = null;
        float largestTurn = 0f;
        for (int k = 1; k <= 9; k++)
        {
            rig.Step(6);
            var e = rig.Box.LocalEulerAngles;
            // DeltaAngle turns 0 to 360 readings into signed ones, 350 becoming -10. Dividing by
            // the strength per axis then undoes the scaling and leaves a unit direction.
            var direction = new Vector3(MathUtil.DeltaAngle(0, e.X), MathUtil.DeltaAngle(0, e.Y), MathUtil.DeltaAngle(0, e.Z)) / strength;
            // Without fading every offset is a full-strength direction.
            Assert.Equal(1f, direction.Length(), 3);
            if (previous is Vector3 p)
            {
                // Measures the angle from swinging straight back, which is -p. The clamp matters
                // because rounding can push the cosine past 1, where Acos returns NaN.
                float turn = MathF.Acos(Math.Clamp(Vector3.Dot(direction, -p) / direction.Length(), -1f, 1f)) * MathUtil.Rad2Deg;
                Assert.InRange(turn, 0f, randomness + 0.5f);
                largestTurn = MathF.Max(largestTurn, turn);
            }
            previous = Vector3.Normalize(direction);
        }
        // Without this lower bound, a shake that only swung back and forth would pass. The rig's
        // fixed seed keeps the outcome the same on each run.
        Assert.True(largestTurn > randomness * 0.3f, "directions should wander");
        rig.Step(6);
        AssertSameRotation(Quaternion.Identity, rig.Box.LocalRotation);
    }

    [Fact]
    public void A_shake_killed_with_completion_snaps_back_to_its_start()
    {
        var rig = new TweenRig();
        var start = MathUtil.Euler(0, 120, 0);
        rig.Box.LocalRotation = start;
        var shake = rig.Tweens.ShakeRotation(rig.Box, 2f, new Vector3(15, 15, 15), mode: ShakeMode.Full);
        rig.Step(17);
        // Makes sure the box has really been turned, since otherwise the check after the kill
        // would prove nothing.
        Assert.NotEqual(start, rig.Box.LocalRotation);
        shake.Kill(complete: true);
        AssertSameRotation(start, rig.Box.LocalRotation);
    }

    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between them, so the limit allows about 0.16
        // degrees.
        float dot = MathF.Abs(Quaternion.Dot(expected, actual));
        Assert.True(dot > 1f - 1e-6f, $"Expected {expected}, got {actual}.");
    }
}
