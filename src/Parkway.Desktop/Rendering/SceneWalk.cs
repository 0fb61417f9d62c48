using System.Runtime.CompilerServices;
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
    private readonly WorkerCrew _crew;
    private readonly bool _ownsCrew;
    private readonly Action<int> _work;
    private int _next;

    /// <param name="wanted">Called for live components only; must be safe to call from several threads.</param>
    /// <param name="crew">Threads to walk with, lent by the caller, who disposes of them; by default the walk has its own.</param>
    public SceneWalk(Func<Component, bool> wanted, WorkerCrew? crew = null)
    {
        _wanted = wanted;
        _ownsCrew = crew is null;
        _crew = crew ?? new WorkerCrew("Scene walk");
        _work = _ => WorkStopping();
    }

    /// <summary>Calls <paramref name="take"/> on this thread for each wanted component, in scene order.</summary>
    public void Run(Scene scene, Action<Component> take)
    {
        _items.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) AddItems(roots[i].Transform, 0);
        while (_found.Count < _items.Count) _found.Add(new List<Component>());

        _next = 0;
        // A helper's exception surfaces here, as it would have without the helpers.
        _crew.Run(_work);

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

    /// <summary>Works; on an exception the other threads stop taking items.</summary>
    private void WorkStopping()
    {
        try
        {
            Work();
        }
        catch
        {
            _next = int.MaxValue / 2;
            throw;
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
        if (_ownsCrew) _crew.Dispose();
    }
}
