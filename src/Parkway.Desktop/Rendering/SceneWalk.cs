using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Parkway.Engine;
using Transform = Parkway.Engine.Transform;

namespace Parkway.Desktop.Rendering;

/// <summary>
/// Finds a scene's live components that pass a filter, in scene order (an object's own components, then
/// its children's subtrees in order). A scene has tens of thousands of objects, and the walk is bound by
/// memory latency rather than work, so the subtrees below the top levels are shared out to worker
/// threads, each filling its own list, and the lists are read back in order. The renderer walks a scene
/// once, when it arrives, to fill its render index.
/// </summary>
/// <remarks>
/// Workers only read the scene, but a transform refreshes its cached matrix when read; the subtrees are
/// disjoint, and the levels above them are refreshed on the calling thread first, so no two threads
/// touch the same transform. The scene must not change during <see cref="Run"/>.
/// The per-object methods here and in the renderer are compiled optimised straight away: the first
/// frames would otherwise run them, and the engine getters they call, unoptimised for about a second.
/// </remarks>
public sealed class SceneWalk : IDisposable
{
    // Roots, their children and grandchildren are walked here; great-grandchildren's subtrees are shared out.
    private const int SplitDepth = 2;

    private readonly record struct Item(Transform Node, bool Subtree);

    private readonly Func<Component, bool> _wanted;
    private readonly List<Item> _items = new();
    private readonly List<List<Component>> _found = new();
    private readonly Thread[] _workers;
    private readonly Barrier _barrier;
    private int _next;
    private Exception? _failure;
    private volatile bool _disposed;

    /// <param name="wanted">Called for live components only; must be safe to call from several threads.</param>
    public SceneWalk(Func<Component, bool> wanted)
    {
        _wanted = wanted;
        // A few helpers are enough: beyond three the walk got no faster, being bound by memory, not cores.
        int count = Math.Clamp(Environment.ProcessorCount - 1, 0, 3);
        _workers = new Thread[count];
        _barrier = new Barrier(count + 1);
        for (int i = 0; i < count; i++)
        {
            _workers[i] = new Thread(WorkerLoop) { IsBackground = true, Name = $"Scene walk {i}" };
            _workers[i].Start();
        }
    }

    /// <summary>Calls <paramref name="take"/> on this thread for each wanted component, in scene order.</summary>
    public void Run(Scene scene, Action<Component> take)
    {
        _items.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) AddItems(roots[i].Transform, 0);
        while (_found.Count < _items.Count) _found.Add(new List<Component>());

        _next = 0;
        _failure = null;
        if (_workers.Length > 0) _barrier.SignalAndWait(); // start the workers
        WorkCatching();
        if (_workers.Length > 0) _barrier.SignalAndWait(); // wait for them
        // A worker's exception surfaces here, as it would have without the workers.
        if (_failure is { } failure) ExceptionDispatchInfo.Throw(failure);

        for (int i = 0; i < _items.Count; i++)
        {
            var found = _found[i];
            for (int j = 0; j < found.Count; j++) take(found[j]);
            found.Clear();
        }
    }

    private void AddItems(Transform t, int depth)
    {
        // An inactive object's whole subtree is inactive.
        if (!t.GameObject.ActiveInHierarchy) return;
        if (depth == SplitDepth)
        {
            _items.Add(new Item(t, Subtree: true));
            return;
        }
        _ = t.LocalToWorld; // refreshed here, so the workers below only read it
        _items.Add(new Item(t, Subtree: false));
        for (int i = 0; i < t.ChildCount; i++) AddItems(t.GetChild(i), depth + 1);
    }

    private void WorkerLoop()
    {
        while (true)
        {
            _barrier.SignalAndWait();
            if (_disposed) return;
            WorkCatching();
            _barrier.SignalAndWait();
        }
    }

    /// <summary>Works, keeping the first exception for <see cref="Run"/>, so every thread still meets at the barrier.</summary>
    private void WorkCatching()
    {
        try
        {
            Work();
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _failure, e, null);
            _next = int.MaxValue / 2; // the others stop taking items
        }
    }

    /// <summary>Takes items until none are left; called by every thread at once.</summary>
    private void Work()
    {
        for (int i = Interlocked.Increment(ref _next) - 1; i < _items.Count; i = Interlocked.Increment(ref _next) - 1)
        {
            var item = _items[i];
            var found = _found[i];
            found.Clear(); // already empty, unless the last run failed
            if (item.Subtree) Walk(item.Node, found);
            else Visit(item.Node.GameObject, found);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Walk(Transform t, List<Component> found)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        Visit(go, found);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), found);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Visit(GameObject go, List<Component> found)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsLive && _wanted(c)) found.Add(c);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_workers.Length > 0) _barrier.SignalAndWait(); // wakes the workers to see the flag
        foreach (var w in _workers) w.Join();
        _barrier.Dispose();
    }
}
