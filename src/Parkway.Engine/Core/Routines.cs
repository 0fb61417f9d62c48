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

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal readonly Component Owner;
    internal readonly IEnumerator Body;
    internal WaitKind Kind;
    internal double WakeAt;
    internal long MinFrame;
    internal Routine? WaitingFor;
    internal Func<bool>? Condition;
    internal Routine? Child;
    /// <summary>The routine waiting for this one, resumed the moment this one finishes.</summary>
    internal Routine? Waiter;

    public bool IsDone { get; internal set; }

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
/// frame after the one in which it waited, so even a wait of 0 seconds passes a frame.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly Dictionary<(Type, string), MethodInfo?> _methodCache = new();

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
        var r = new Routine(owner, body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        while (r is not null && !r.IsDone)
        {
            r.IsDone = true;
            r = r.Child;
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var r in _routines)
            if (r.Owner.GameObject == go) r.IsDone = true;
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
        long frame = Clock.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || frame < r.MinFrame) continue;
            if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy) continue;
            bool ready = r.Kind switch
            {
                Routine.WaitKind.Frame => true,
                Routine.WaitKind.Scaled => Clock.Time >= r.WakeAt - 1e-6,
                Routine.WaitKind.Realtime => Clock.RealTime >= r.WakeAt - 1e-6,
                Routine.WaitKind.Routine => r.WaitingFor!.IsDone,
                Routine.WaitKind.Condition => r.Condition!(),
                _ => true,
            };
            if (ready) Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);

        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (frame < c.MinFrame || Clock.Time < c.At - 1e-6) continue;
            _calls.RemoveAt(i--);
            if (c.Owner.IsDestroyed || !c.Owner.GameObject.ActiveInHierarchy) continue;
            c.Method.Invoke(c.Owner, null);
        }
    }

    private void Advance(Routine r)
    {
        r.WaitingFor = null;
        r.Condition = null;
        r.Child = null;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch
        {
            r.IsDone = true;
            throw;
        }
        if (r.IsDone) return; // stopped from inside its own step
        if (!more)
        {
            r.IsDone = true;
            var waiter = r.Waiter;
            r.Waiter = null;
            // The waiting routine carries on in the same frame, as if the awaited steps were its own.
            if (waiter is { IsDone: false, Kind: Routine.WaitKind.Routine } && waiter.WaitingFor == r
                && !waiter.Owner.IsDestroyed && waiter.Owner.GameObject.ActiveInHierarchy)
                Advance(waiter);
            return;
        }
        r.MinFrame = Clock.FrameCount + 1;
        switch (r.Body.Current)
        {
            case WaitForSeconds w:
                r.Kind = Routine.WaitKind.Scaled;
                r.WakeAt = Clock.Time + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.Kind = Routine.WaitKind.Realtime;
                r.WakeAt = Clock.RealTime + w.Seconds;
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.WaitingFor = other;
                if (!other.IsDone) other.Waiter ??= r;
                break;
            case IEnumerator nested:
                var child = Start(r.Owner, nested);
                if (child is null)
                {
                    r.Kind = Routine.WaitKind.Frame;
                }
                else
                {
                    r.Kind = Routine.WaitKind.Routine;
                    r.WaitingFor = child;
                    r.Child = child;
                    if (!child.IsDone) child.Waiter ??= r;
                }
                break;
            case WaitUntil u:
                r.Kind = Routine.WaitKind.Condition;
                r.Condition = u.Condition;
                break;
            default:
                r.Kind = Routine.WaitKind.Frame;
                break;
        }
    }

    private readonly record struct DelayedCall(Component Owner, MethodInfo Method, double At, long MinFrame);
}
