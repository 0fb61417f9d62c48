/*
 * Checks what a frame sees of the input and of the clock, and that seeded random numbers repeat.
 * Input is fed between steps through SetPointer, MovePointer and PressKey, and each Step then
 * presents one frame's state, which the Reader component or the test notes down. Pointer changes
 * that arrive faster than frames are queued and handed out one a frame, which the expected
 * sequences spell out.
 */
using System.Numerics;
using Parkway.Engine;

namespace Parkway.Engine.Tests.Core;

public class InputAndClockTests
{
    /// <summary>
    /// Writes one string a frame: D for button down, H for held, U for up, k for the D key's press.
    /// A press therefore reads DH, and a frame without input gives an empty string.
    /// </summary>
    private sealed class Reader : Component
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            Seen.Add($"{(Input.GetMouseButtonDown(0) ? "D" : "")}{(Input.GetMouseButton(0) ? "H" : "")}{(Input.GetMouseButtonUp(0) ? "U" : "")}{(Input.GetKeyDown(Key.D) ? "k" : "")}");
        }
    }

    [Fact]
    public void Pointer_edges_and_keys_last_one_frame()
    {
        Reader r = null!;
        var rt = TestScene.Start(s => r = s.CreateObject("R").AddComponent<Reader>());
        rt.Input.SetPointer(new Vector2(10, 10), true);
        rt.Input.PressKey(Key.D);
        rt.Step(TestScene.Dt);
        // A second step with no new input: the button is still held but both the down edge and the
        // key press are over, leaving H.
        rt.Step(TestScene.Dt);
        rt.Input.SetPointer(new Vector2(10, 10), false);
        rt.Step(TestScene.Dt);
        rt.Step(TestScene.Dt);
        Assert.Equal(new[] { "DHk", "H", "U", "" }, r.Seen);
        Assert.Equal(new Vector2(10, 10), rt.Input.PointerPosition);
    }

    // Each frame's pointer changes, given before that frame's step: '+' press, '-' release, '.' nothing.
    [Theory]
    [InlineData(new[] { "+-", ".", "." }, new[] { "DH", "U", "" })]                // a quick click
    [InlineData(new[] { "+-+-", ".", ".", "." }, new[] { "DH", "U", "DH", "U" })]  // two of them
    [InlineData(new[] { "+", "-+", ".", "-" }, new[] { "DH", "U", "DH", "U" })]    // released and pressed again at once
    [InlineData(new[] { "+-", "+", "." }, new[] { "DH", "U", "DH" })]              // a press behind a queued release waits its turn
    [InlineData(new[] { "++", "--", "." }, new[] { "DH", "U", "" })]               // repeats of a state are no change
    public void Every_press_and_release_is_seen_for_a_frame_of_its_own(string[] frames, string[] expected)
    {
        Reader r = null!;
        var rt = TestScene.Start(s => r = s.CreateObject("R").AddComponent<Reader>());
        // All changes in a string go in before its one step, so "+-+-" leaves three of them
        // waiting and needs the three "." frames to come out as U, DH, U.
        foreach (var changes in frames)
        {
            foreach (var c in changes)
                if (c != '.') rt.Input.SetPointer(new Vector2(10, 10), c == '+');
            rt.Step(TestScene.Dt);
        }
        Assert.Equal(expected, r.Seen);
    }

    [Fact]
    public void A_quick_click_is_seen_where_it_happened_then_the_pointer_where_it_is()
    {
        var rt = TestScene.Start(_ => { });
        var seen = new List<Vector2>();
        rt.Input.SetPointer(new Vector2(5, 5), true);
        rt.Input.SetPointer(new Vector2(6, 5), false);
        // The move comes last but must not overtake the queued click: frame one reports the press
        // at (5, 5), frame two the release at (6, 5), and only the third this point.
        rt.Input.MovePointer(new Vector2(200, 300));
        for (int i = 0; i < 3; i++)
        {
            rt.Step(TestScene.Dt);
            seen.Add(rt.Input.PointerPosition);
        }
        Assert.Equal(new[] { new Vector2(5, 5), new Vector2(6, 5), new Vector2(200, 300) }, seen);
    }

    [Fact]
    public void Clock_scales_game_time_only()
    {
        var rt = TestScene.Start(_ => { });
        rt.Time.TimeScale = 2f;
        // 60 steps of 1/60 s are one real second, which the scale of 2 turns into two seconds of
        // game time.
        rt.Run(60);
        Assert.Equal(2.0, rt.Time.Time, 3);
        Assert.Equal(1.0, rt.Time.RealTime, 3);
        Assert.Equal(60, rt.Time.FrameCount);
        Assert.Equal(2f / 60f, rt.Time.DeltaTime, 5);
        Assert.Equal(1f / 60f, rt.Time.UnscaledDeltaTime, 5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Seeded_random_repeats_and_stays_in_range(int seed)
    {
        // Two generators with one seed agree only while both make the same draws in the same
        // order, so each call on a is matched by one on b.
        var a = new SeededRandom(seed);
        var b = new SeededRandom(seed);
        for (int i = 0; i < 1000; i++)
        {
            float f = a.Range(0.3f, 0.4f);
            Assert.Equal(f, b.Range(0.3f, 0.4f));
            Assert.InRange(f, 0.3f, 0.4f);
            // For whole numbers the upper bound is left out: Range(1, 4) gives 1, 2 or 3.
            int n = a.Range(1, 4);
            Assert.Equal(n, b.Range(1, 4));
            Assert.InRange(n, 1, 3);
        }
    }
}
