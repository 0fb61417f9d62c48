/*
 * Checks how coroutines are tied to the component that started them, in what order they resume,
 * and how finished ones give their internal state back for reuse. StartCoroutine runs a body up to
 * its first yield at once, and each later frame resumes it when its wait is over. The bodies write
 * to a trace list, which the tests compare with frame counts at 60 frames a second. Handles matter
 * as much as order: an old one must not act on a newer routine that has taken over its state.
 */
using System.Collections;
using Parkway.Engine;

namespace Parkway.Engine.Tests.Core;

/// <summary>Routines indexed by their owner, and their pooled states.</summary>
public class RoutineOwnershipTests
{
    /// <summary>
    /// Empty on purpose: a routine needs a component as its owner, and no callback of its own
    /// should disturb the trace.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Adds its name once on starting and once in each later frame. With a count of 1 the name is
    /// added at the start, and the next frame ends the routine. The default of 1000 outlasts the
    /// frames run here.
    /// </summary>
    private static IEnumerator Ticks(List<string> trace, string name, int count = 1000)
    {
        for (int i = 0; i < count; i++)
        {
            trace.Add(name);
            yield return null;
        }
    }

    public enum StopBy { StopAllCoroutines, ObjectOff, ParentOff, ComponentDestroyed }

    [Theory]
    [InlineData(StopBy.StopAllCoroutines)]
    [InlineData(StopBy.ObjectOff)]
    [InlineData(StopBy.ParentOff)]
    [InlineData(StopBy.ComponentDestroyed)]
    public void Stopping_one_owner_keeps_the_others_in_start_order(StopBy how)
    {
        Host a = null!, b = null!, c = null!;
        GameObject parent = null!;
        var rt = TestScene.Start(s =>
        {
            a = s.CreateObject("A").AddComponent<Host>();
            // Parent exists so that ParentOff can stop b through the hierarchy, without touching
            // the object that b sits on.
            parent = s.CreateObject("Parent");
            b = s.CreateObject("B", parent.Transform).AddComponent<Host>();
            c = s.CreateObject("C").AddComponent<Host>();
        });
        rt.Step(TestScene.Dt);
        var trace = new List<string>();
        // Interleaved, so the survivors' order would show if the stop disturbed the list.
        c.StartCoroutine(Ticks(trace, "c1"));
        b.StartCoroutine(Ticks(trace, "b1"));
        a.StartCoroutine(Ticks(trace, "a1"));
        b.StartCoroutine(Ticks(trace, "b2"));
        c.StartCoroutine(Ticks(trace, "c2"));
        rt.Step(TestScene.Dt);
        switch (how)
        {
            case StopBy.StopAllCoroutines: b.StopAllCoroutines(); break;
            case StopBy.ObjectOff: b.GameObject.SetActive(false); break;
            case StopBy.ParentOff: parent.SetActive(false); break;
            case StopBy.ComponentDestroyed: rt.Scene.Destroy(b); break;
        }
        trace.Clear();
        // These two frames are not compared. Destroy takes effect at the end of a frame, so the
        // trace is cleared once more after it has had time to act.
        rt.Run(2);
        // A routine started now goes after the older ones, also in a state freed by the stopped ones.
        a.StartCoroutine(Ticks(trace, "a2"));
        // Starting a2 has already added its name once, so clearing here leaves exactly two full
        // frames to compare.
        trace.Clear();
        rt.Run(2);
        Assert.Equal(new[] { "c1", "a1", "c2", "a2", "c1", "a1", "c2", "a2" }, trace);
        // Five were started, the two of b were stopped and a2 was added: 5 - 2 + 1 = 4.
        Assert.Equal(4, rt.Scene.Routines.RunningCount);
    }

    [Fact]
    public void A_handle_stays_done_after_its_state_is_reused_and_stopping_it_spares_the_new_routine()
    {
        Host h = null!;
        var rt = TestScene.Start(s => h = s.CreateObject("Host").AddComponent<Host>());
        rt.Step(TestScene.Dt);
        var trace = new List<string>();
        var old = h.StartCoroutine(Ticks(trace, "old", 1))!.Value;
        rt.Run(2); // finished and swept: its state is free
        var fresh = h.StartCoroutine(Ticks(trace, "new", 5))!.Value;
        Assert.True(old.IsDone);
        Assert.False(fresh.IsDone);
        Assert.NotEqual(old, fresh);
        // The old handle may point to the state that the new routine now uses, so stopping it must
        // do nothing.
        h.StopCoroutine(old);
        rt.Run(2);
        Assert.False(fresh.IsDone);
        // "new" appears once at its start and once in each of the two frames, which shows that the
        // stop did not reach it.
        Assert.Equal(new[] { "old", "new", "new", "new" }, trace);
    }

    [Fact]
    public void Waiting_for_a_handle_whose_state_was_reused_resumes_the_next_frame()
    {
        Host h = null!;
        var rt = TestScene.Start(s => h = s.CreateObject("Host").AddComponent<Host>());
        rt.Step(TestScene.Dt);
        var trace = new List<string>();
        var old = h.StartCoroutine(Ticks(trace, "old", 1));
        rt.Run(2);
        // Its 100 rounds far outlast the three frames run below, so a waiter that followed the
        // reused state and not the handle would not resume in time.
        h.StartCoroutine(Ticks(trace, "reuser", 100)); // takes the old state
        IEnumerator Waiter()
        {
            yield return old;
            trace.Add($"waited@{h.Time.FrameCount}");
        }
        // The waiter starts and reaches its yield in frame f. The routine it waits for is already
        // over, so it goes on in frame f + 1.
        long f = rt.Time.FrameCount;
        h.StartCoroutine(Waiter());
        rt.Run(3);
        Assert.Contains($"waited@{f + 1}", trace);
    }

    [Fact]
    public void Two_routines_sharing_one_wait_object_each_keep_their_own_length()
    {
        Host h = null!;
        var rt = TestScene.Start(s => h = s.CreateObject("Host").AddComponent<Host>());
        rt.Step(TestScene.Dt);
        var trace = new List<string>();
        var variable = new VariableWait();
        var fixedWait = new WaitForSeconds(0.5f);
        // Takes a function so that For is called as the routine reaches its yield. The second call
        // gives the shared object a new length while the first routine is already waiting on it.
        IEnumerator Wait(string name, Func<object> wait)
        {
            yield return wait();
            trace.Add($"{name}@{h.Time.FrameCount}");
        }
        long f = rt.Time.FrameCount;
        h.StartCoroutine(Wait("one", () => variable.For(1f)));
        h.StartCoroutine(Wait("two", () => variable.For(2f)));
        h.StartCoroutine(Wait("fixedEarly", () => fixedWait));
        rt.Run(15);
        h.StartCoroutine(Wait("fixedLate", () => fixedWait));
        rt.Run(120);
        // At 60 frames a second, 0.5 s is 30 frames. The late one starts 15 frames in and so ends
        // at f + 45, while 1 s and 2 s end at f + 60 and f + 120.
        Assert.Equal(new[] { $"fixedEarly@{f + 30}", $"fixedLate@{f + 45}", $"one@{f + 60}", $"two@{f + 120}" }, trace);
    }

    /// <summary>A body that can be run again and again, so only the scheduler could allocate.</summary>
    private sealed class Twice : IEnumerator
    {
        /// <summary>
        /// MoveNext returns true at 0 and 1 and false at 2, so a run has two yields and then ends.
        /// Reset must wait until that run is over.
        /// </summary>
        private int _step;
        public object? Current => null;
        public bool MoveNext() => _step++ < 2;
        public void Reset() => _step = 0;
    }

    [Fact]
    public void A_crowd_started_mid_frame_with_mixed_waits_runs_in_start_order_and_stopped_ones_never_again()
    {
        // More routines than the scheduler first has room for, started from inside another's step, then
        // some stopped and some ending while ended ones wait to be swept.
        Host h = null!;
        var rt = TestScene.Start(s => h = s.CreateObject("Host").AddComponent<Host>());
        rt.Step(TestScene.Dt);
        var trace = new List<string>();
        var handles = new List<Routine>();
        var wait = new WaitForSeconds(0.05f); // three frames at 60 a second
        IEnumerator Crowd(int n)
        {
            for (int round = 0; round < 3; round++)
            {
                yield return n % 3 == 0 ? wait : null;
                trace.Add($"{n}:{round}");
            }
        }
        // Yields once first, so the 150 starts happen while the scheduler is stepping this routine
        // and not from the test itself.
        IEnumerator Starter()
        {
            yield return null;
            for (int n = 0; n < 150; n++) handles.Add(h.StartCoroutine(Crowd(n))!.Value);
        }
        h.StartCoroutine(Starter());
        rt.Step(TestScene.Dt); // the crowd starts, each to its first wait
        // Stops 15 routines that are still in their first wait, so none of them may appear in the
        // trace at all.
        for (int n = 0; n < 150; n += 10) h.StopCoroutine(handles[n]);

        // Works out the expected trace with a plain model: next holds the rounds each routine has
        // done, and due the frame in which it resumes. Going through n in rising order stands for
        // start order.
        var expected = new List<string>();
        var next = new int[150];
        var due = new long[150];
        long f = rt.Time.FrameCount;
        for (int n = 0; n < 150; n++) due[n] = n % 3 == 0 ? f + 3 : f + 1;
        // The slowest routines need 3 rounds of 3 frames, so they end at f + 9. The remaining
        // frames would show a routine that ran on too long.
        for (long frame = f + 1; frame <= f + 12; frame++)
        {
            for (int n = 0; n < 150; n++)
            {
                if (n % 10 == 0 || next[n] == 3 || frame < due[n]) continue;
                expected.Add($"{n}:{next[n]++}");
                // Routine 1 is due at f + 1, f + 2 and f + 3, and routine 3 at f + 3, f + 6 and f
                // + 9. In frame f + 3 both run, 1 before 3.
                due[n] = n % 3 == 0 ? frame + 3 : frame + 1;
            }
        }
        rt.Run(12);
        Assert.Equal(expected, trace);
        Assert.All(handles, r => Assert.True(r.IsDone));
        Assert.Equal(0, rt.Scene.Routines.RunningCount);
    }

    [Fact]
    public void Starting_routines_reuses_finished_states_instead_of_allocating()
    {
        Host h = null!;
        var rt = TestScene.Start(s => h = s.CreateObject("Host").AddComponent<Host>());
        rt.Step(TestScene.Dt);
        // Eight bodies take turns. Each is done two frames after its start, well before its turn
        // comes round again and Reset is called.
        var bodies = Enumerable.Range(0, 8).Select(_ => new Twice()).ToArray();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                var body = bodies[i % bodies.Length];
                body.Reset();
                h.StartCoroutine(body);
                rt.Step(TestScene.Dt);
            }
        }
        // Warm-up: lists and pooled states grow to their working size here, so the measured frames
        // should need nothing new.
        Frames(60);
        // Counts this thread alone, so tests running in parallel do not disturb the figure. It
        // includes the frame step as well as the start of the routine.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes for 600 routine starts");
    }
}
