using System.Collections;
using System.Reflection;

namespace Parkway.Engine;

/// <summary>Wait of scaled game seconds. Immutable, so one instance can be yielded again and again.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait of real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds, checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A wait of scaled seconds whose length is set just before it is yielded (<c>yield return wait.For(s)</c>).
/// The scheduler reads the length the moment it is yielded, so one instance serves a routine with a varying
/// wait for its whole life, and routines sharing one each keep the length they yielded.
/// </summary>
public sealed class VariableWait
{
    public float Seconds { get; private set; }

    public VariableWait For(float seconds)
    {
        Seconds = seconds;
        return this;
    }
}

/// <summary>
/// Handle to a timed routine. Yield it from another routine to wait for it to finish. The routine's state is
/// pooled; a handle outlives it safely: once the routine has ended the handle stays done, and stopping it
/// does nothing, even after the state has been reused by a later routine.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineTask? _task;
    private readonly int _generation;

    internal Routine(RoutineTask task)
    {
        _task = task;
        _generation = task.Generation;
    }

    /// <summary>The routine's state while this handle still names it; null once it has been reused.</summary>
    internal RoutineTask? Task => _task is not null && _task.Generation == _generation ? _task : null;

    internal bool IsNone => _task is null;

    public bool IsDone => Task is not { IsDone: false };

    public bool Equals(Routine other) => ReferenceEquals(_task, other._task) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Routine r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(_task, _generation);

    public static bool operator ==(Routine a, Routine b) => a.Equals(b);

    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>The pooled state of one routine; <see cref="Generation"/> moves on each time it is reused.</summary>
internal sealed class RoutineTask
{
    internal Component Owner = null!;
    internal IEnumerator Body = null!;
    internal WaitKind Kind;
    internal double WakeAt;
    internal long MinFrame;
    internal Routine WaitingFor;
    internal Func<bool>? Condition;
    internal Routine Child;
    /// <summary>The routine waiting for this one, resumed the moment this one finishes.</summary>
    internal Routine Waiter;
    internal bool IsDone;
    internal int Generation;
    /// <summary>Where this task sits in its owner's list, so it leaves that list in constant time.</summary>
    internal int OwnerIndex;
    /// <summary>Where this task sits in the scheduler's list, and so in its wake times.</summary>
    internal int Index;

    internal enum WaitKind
    {
        Frame,
        Scaled,
        Realtime,
        Routine,
        Condition,
    }
}

/// <summary>
/// Runs the timed routines and delayed calls of one scene. A routine resumes at the earliest in the
/// frame after the one in which it waited, so even a wait of 0 seconds passes a frame. Routines resume in
/// the order they were started; each component also lists its own, so stopping an object's routines costs
/// that object's routines, not the scene's. Finished routines' states are reused, so starting one allocates
/// nothing beyond its body.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Scene _scene;
    private readonly List<RoutineTask> _routines = new();
    private readonly Stack<RoutineTask> _free = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly Dictionary<(Type, string), MethodInfo?> _methodCache = new();

    /// <summary>
    /// When each routine of the list may run next, beside the list: a frame checks these in one sweep of a
    /// small array and reads a routine's own state only once it may run, so hundreds of routines waiting out
    /// a timed wait cost nothing beyond it.
    /// </summary>
    private Wake[] _wakes = new Wake[64];

    private struct Wake
    {
        public long MinFrame;
        public double At;
        /// <summary>A timed wait, in game or real seconds; any other wait is checked on the routine itself.</summary>
        public bool Timed, Realtime;
        /// <summary>The routine has ended and waits to be swept from the list.</summary>
        public bool Done;
    }

    // Ended routines still in the list. They cost a check each until swept, and a sweep moves up every
    // routine after the first it drops, so it waits for a few.
    private int _done;
    private const int SweepAfter = 32;
    private bool _ticking;

    private void MarkDone(RoutineTask r)
    {
        r.IsDone = true;
        _wakes[r.Index].Done = true;
        _done++;
    }

    internal RoutineScheduler(Scene scene) => _scene = scene;

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (!r.IsDone) n++;
            return n;
        }
    }

    private FrameClock Clock => _scene.Runtime.Time;

    internal Routine? Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy) return null;
        // An ended routine's state is taken before a new one is made; the list is not swept while a frame walks it.
        if (_free.Count == 0 && _done > 0 && !_ticking) Sweep();
        var r = _free.Count > 0 ? _free.Pop() : new RoutineTask();
        r.Owner = owner;
        r.Body = body;
        r.IsDone = false;
        r.Kind = RoutineTask.WaitKind.Frame;
        var owned = owner.OwnedRoutines ??= new List<RoutineTask>();
        r.OwnerIndex = owned.Count;
        owned.Add(r);
        r.Index = _routines.Count;
        _routines.Add(r);
        if (r.Index == _wakes.Length) Array.Resize(ref _wakes, _wakes.Length * 2);
        _wakes[r.Index] = new Wake { MinFrame = r.MinFrame };
        var handle = new Routine(r);
        Advance(r);
        return handle;
    }

    internal void Stop(Routine? routine)
    {
        var r = routine?.Task;
        while (r is not null && !r.IsDone)
        {
            MarkDone(r);
            r = r.Child.Task;
        }
    }

    internal void StopAll(Component owner)
    {
        var owned = owner.OwnedRoutines;
        if (owned is null) return;
        for (int i = 0; i < owned.Count; i++)
            if (!owned[i].IsDone) MarkDone(owned[i]);
    }

    internal void StopAllOf(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) StopAll(comps[i]);
    }

    internal void Invoke(Component owner, string methodName, float delay)
    {
        var type = owner.GetType();
        MethodInfo? method;
        if (!_methodCache.TryGetValue((type, methodName), out method))
        {
            method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            _methodCache[(type, methodName)] = method;
        }
        if (method is null)
        {
            _scene.Runtime.Log.Warning($"Invoke: {type.Name} has no parameterless method \"{methodName}\".");
            return;
        }
        _calls.Add(new DelayedCall(owner, method, Clock.Time + delay, Clock.FrameCount + 1));
    }

    internal void CancelInvokes(Component owner) => _calls.RemoveAll(c => c.Owner == owner);

    internal void Tick()
    {
        _ticking = true;
        try
        {
            RunRoutines();
        }
        finally
        {
            _ticking = false;
        }
        if (_done >= SweepAfter) Sweep();

        long frame = Clock.FrameCount;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (frame < c.MinFrame || Clock.Time < c.At - 1e-6) continue;
            _calls.RemoveAt(i--);
            if (c.Owner.IsDestroyed || !c.Owner.GameObject.ActiveInHierarchy) continue;
            c.Method.Invoke(c.Owner, null);
        }
    }

    private void RunRoutines()
    {
        long frame = Clock.FrameCount;
        double time = Clock.Time, real = Clock.RealTime;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            // A routine that may run is checked through its task, its owner and the owner's object, and run
            // through its body and (mostly) the owner's transform, each read from the one before: each is
            // asked for a few routines before its turn, once what it is read from has come.
            if (i + 4 * FetchAhead < count && MayRun(i + 4 * FetchAhead, frame, time, real)) MemoryHints.Fetch(_routines[i + 4 * FetchAhead], 2);
            if (i + 3 * FetchAhead < count && MayRun(i + 3 * FetchAhead, frame, time, real))
            {
                var later = _routines[i + 3 * FetchAhead];
                MemoryHints.Fetch(later.Owner);
                MemoryHints.Fetch(later.Body);
            }
            if (i + 2 * FetchAhead < count && MayRun(i + 2 * FetchAhead, frame, time, real)) MemoryHints.Fetch(_routines[i + 2 * FetchAhead].Owner?.GameObject);
            if (i + FetchAhead < count && MayRun(i + FetchAhead, frame, time, real)) MemoryHints.Fetch(_routines[i + FetchAhead].Owner?.GameObject.Transform);
            // Read afresh each turn: a routine started by another's step may have grown the array.
            if (!MayRun(i, frame, time, real)) continue;
            var r = _routines[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy) continue;
            bool ready = r.Kind switch
            {
                RoutineTask.WaitKind.Routine => r.WaitingFor.IsDone,
                RoutineTask.WaitKind.Condition => r.Condition!(),
                _ => true, // a frame's wait, or a timed one that is over
            };
            if (ready) Advance(r);
        }
    }

    /// <summary>Whether routine <paramref name="i"/> of the list is past its frame and, for a timed wait, its time.</summary>
    private bool MayRun(int i, long frame, double time, double real)
    {
        ref readonly Wake w = ref _wakes[i];
        return !w.Done && frame >= w.MinFrame && (!w.Timed || (w.Realtime ? real : time) >= w.At - 1e-6);
    }

    // How many routines apart the steps of fetching ahead in RunRoutines are.
    private const int FetchAhead = 2;

    /// <summary>Drops ended routines, keeping the others in start order, and keeps their states for reuse.</summary>
    private void Sweep()
    {
        _done = 0;
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            if (!_wakes[i].Done)
            {
                if (kept != i)
                {
                    var next = _routines[i];
                    _wakes[kept] = _wakes[i];
                    next.Index = kept;
                    _routines[kept] = next;
                }
                kept++;
                continue;
            }
            var r = _routines[i];
            var owned = r.Owner.OwnedRoutines!;
            int last = owned.Count - 1;
            var moved = owned[last];
            owned[r.OwnerIndex] = moved;
            moved.OwnerIndex = r.OwnerIndex;
            owned.RemoveAt(last);
            Recycle(r);
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private void Recycle(RoutineTask r)
    {
        r.Generation++;
        r.Owner = null!;
        r.Body = null!;
        r.Condition = null;
        r.WaitingFor = default;
        r.Child = default;
        r.Waiter = default;
        _free.Push(r);
    }

    private void Advance(RoutineTask r)
    {
        r.WaitingFor = default;
        r.Condition = null;
        r.Child = default;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch
        {
            MarkDone(r);
            throw;
        }
        if (r.IsDone) return; // stopped from inside its own step
        if (!more)
        {
            MarkDone(r);
            var waiter = r.Waiter.Task;
            var self = new Routine(r);
            r.Waiter = default;
            // The waiting routine carries on in the same frame, as if the awaited steps were its own.
            if (waiter is { IsDone: false, Kind: RoutineTask.WaitKind.Routine } && waiter.WaitingFor == self
                && !waiter.Owner.IsDestroyed && waiter.Owner.GameObject.ActiveInHierarchy)
                Advance(waiter);
            return;
        }
        r.MinFrame = Clock.FrameCount + 1;
        switch (r.Body.Current)
        {
            case WaitForSeconds w:
                r.Kind = RoutineTask.WaitKind.Scaled;
                r.WakeAt = Clock.Time + w.Seconds;
                break;
            case VariableWait w:
                r.Kind = RoutineTask.WaitKind.Scaled;
                r.WakeAt = Clock.Time + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.Kind = RoutineTask.WaitKind.Realtime;
                r.WakeAt = Clock.RealTime + w.Seconds;
                break;
            case Routine other:
                r.Kind = RoutineTask.WaitKind.Routine;
                r.WaitingFor = other;
                if (other.Task is { IsDone: false } awaited && awaited.Waiter.IsNone) awaited.Waiter = new Routine(r);
                break;
            case IEnumerator nested:
                var child = Start(r.Owner, nested);
                if (child is not { } started)
                {
                    r.Kind = RoutineTask.WaitKind.Frame;
                }
                else
                {
                    r.Kind = RoutineTask.WaitKind.Routine;
                    r.WaitingFor = started;
                    r.Child = started;
                    if (started.Task is { IsDone: false } c && c.Waiter.IsNone) c.Waiter = new Routine(r);
                }
                break;
            case WaitUntil u:
                r.Kind = RoutineTask.WaitKind.Condition;
                r.Condition = u.Condition;
                break;
            default:
                r.Kind = RoutineTask.WaitKind.Frame;
                break;
        }
        _wakes[r.Index] = new Wake
        {
            MinFrame = r.MinFrame,
            At = r.WakeAt,
            Timed = r.Kind is RoutineTask.WaitKind.Scaled or RoutineTask.WaitKind.Realtime,
            Realtime = r.Kind == RoutineTask.WaitKind.Realtime,
        };
    }

    private readonly record struct DelayedCall(Component Owner, MethodInfo Method, double At, long MinFrame);
}
