/*
 * Drives coroutines and delayed calls through a real runtime, one fixed frame at a time, and
 * checks in which frame each one resumes. Start builds a scene with a single Host and steps it
 * once, so a test begins with the host already live. Steps is the routine most tests run: it
 * writes to the host's Trace when it begins and after each wait, with the frame number. A test
 * starts routines, advances the runtime with Step or Run, then compares Trace, so the order of
 * those calls decides the expected frame numbers.
 */
using System.Collections;
using Parkway.Engine;

namespace Parkway.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Trace = new();
        public int Called;
        public void Ping() => Called++;
    }

    private static (Runtime rt, Host host) Start()
    {
        Host h = null!;
        var rt = TestScene.Start(s => h = s.CreateObject("Host").AddComponent<Host>());
        rt.Step(TestScene.Dt);
        return (rt, h);
    }

    /// <summary>
    /// Yields the same wait object count times, so a reused wait has to start afresh at each yield.
    /// With count 2 and a null wait the trace grows to begin, after0 and after1.
    /// </summary>
    private static IEnumerator Steps(Host h, object? wait, int count = 1)
    {
        h.Trace.Add("begin");
        for (int i = 0; i < count; i++)
        {
            yield return wait;
            h.Trace.Add($"after{i}@{h.Time.FrameCount}");
        }
    }

    [Fact]
    public void Runs_at_once_to_the_first_wait_and_a_frame_wait_resumes_next_frame()
    {
        var (rt, h) = Start();
        long f = rt.Time.FrameCount;
        h.StartCoroutine(Steps(h, null, 2));
        Assert.Equal(new[] { "begin" }, h.Trace);
        rt.Step(TestScene.Dt);
        rt.Step(TestScene.Dt);
        Assert.Equal(new[] { "begin", $"after0@{f + 1}", $"after1@{f + 2}" }, h.Trace);
    }

    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(1f, 2f, 30)]   // scaled time runs twice as fast
    [InlineData(0f, 1f, 1)]    // even 0 s waits for the next frame
    public void Scaled_wait_resumes_on_the_expected_frame(float seconds, float scale, int frames)
    {
        var (rt, h) = Start();
        rt.Time.TimeScale = scale;
        long f = rt.Time.FrameCount;
        h.StartCoroutine(Steps(h, new WaitForSeconds(seconds)));
        // Stops one frame short to show that the wait doesn't end early. For 0.5 s at scale 1 that
        // is 29 frames of 1/60 s, and the 30th resumes it; for 0 s it is no frame at all.
        rt.Run(frames - 1);
        Assert.Single(h.Trace);
        rt.Step(TestScene.Dt);
        Assert.Equal($"after0@{f + frames}", h.Trace[1]);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_but_not_real_ones()
    {
        var (rt, h) = Start();
        rt.Time.TimeScale = 0f;
        // A second host on the same object keeps its own Trace, so the two waits can be told
        // apart. 120 frames are two real seconds, enough for the 1 s real wait, while game time
        // stands still.
        var scaled = new Host();
        h.GameObject.AddComponent(scaled);
        h.StartCoroutine(Steps(h, new WaitForSecondsRealtime(1f)));
        scaled.StartCoroutine(Steps(scaled, new WaitForSeconds(0.1f)));
        rt.Run(120);
        Assert.Equal(2, h.Trace.Count);
        Assert.Single(scaled.Trace);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_in_the_frame_it_finishes()
    {
        var (rt, h) = Start();
        IEnumerator Outer()
        {
            // The waiter comes before the awaited routine in the scheduler's order.
            yield return h.StartCoroutine(Steps(h, new WaitForSeconds(0.5f)));
            h.Trace.Add($"outer@{h.Time.FrameCount}");
        }
        h.StartCoroutine(Outer());
        // 30 frames of 1/60 s make up the 0.5 s, so the inner routine ends in the last of them and
        // the outer one must follow in that same frame, not one later.
        rt.Run(30);
        var f = rt.Time.FrameCount;
        Assert.Equal(new[] { "begin", $"after0@{f}", $"outer@{f}" }, h.Trace);
    }

    [Fact]
    public void Yielding_an_enumerator_runs_it_as_a_nested_routine()
    {
        var (rt, h) = Start();
        IEnumerator Outer()
        {
            yield return Steps(h, null, 2);
            h.Trace.Add("outer");
        }
        h.StartCoroutine(Outer());
        rt.Run(3);
        // The four entries are begin, after0, after1 and outer. Only the order is pinned here, not
        // the frame in which the outer routine goes on.
        Assert.Equal(4, h.Trace.Count);
        Assert.Equal("outer", h.Trace[^1]);
    }

    [Fact]
    public void Stopping_one_or_all_routines_ends_them()
    {
        var (rt, h) = Start();
        var a = h.StartCoroutine(Steps(h, null, 5));
        h.StopCoroutine(a);
        rt.Run(3);
        Assert.Single(h.Trace);
        Assert.True(a!.Value.IsDone);
        h.StartCoroutine(Steps(h, null, 5));
        h.StartCoroutine(Steps(h, null, 5));
        h.StopAllCoroutines();
        rt.Run(3);
        // Each StartCoroutine runs its routine to the first wait at once, so two more begin
        // entries join the first before StopAllCoroutines ends them.
        Assert.Equal(3, h.Trace.Count);
        Assert.Equal(0, rt.Scene.Routines.RunningCount);
    }

    [Fact]
    public void Switching_the_object_off_ends_its_routines_and_an_off_object_runs_none()
    {
        var (rt, h) = Start();
        h.StartCoroutine(Steps(h, null, 5));
        // Off and on again with no frame between: the routine must end at the switch itself and
        // not resume when the object comes back.
        h.GameObject.SetActive(false);
        h.GameObject.SetActive(true);
        rt.Run(3);
        Assert.Single(h.Trace);
        h.GameObject.SetActive(false);
        // On an inactive object the routine isn't even run to its first wait, so no second begin
        // appears.
        Assert.Null(h.StartCoroutine(Steps(h, null)));
        Assert.Single(h.Trace);
    }

    [Fact]
    public void Delayed_call_by_name_runs_after_its_game_time()
    {
        var (rt, h) = Start();
        h.Invoke(nameof(Host.Ping), 2f);
        // 2 s are 120 frames at 1/60 s, so the call is still pending after 119.
        rt.Run(119);
        Assert.Equal(0, h.Called);
        rt.Step(TestScene.Dt);
        Assert.Equal(1, h.Called);
    }

    [Fact]
    public void Reused_wait_objects_do_not_allocate_per_wait()
    {
        var (rt, h) = Start();
        var wait = new WaitForSeconds(0.1f);
        IEnumerator Loop()
        {
            while (true) yield return wait;
        }
        h.StartCoroutine(Loop());
        // Lets one-time allocations, such as first-use setup, happen before the measurement
        // starts.
        rt.Run(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Run(600);
        // Integer division rounds down, so the check passes while the 600 frames together allocate
        // less than 9,600 bytes.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
        Assert.True(perFrame < 16, $"{perFrame} bytes per frame");
    }
}
