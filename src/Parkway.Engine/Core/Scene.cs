namespace Parkway.Engine;

/// <summary>A template: code that builds a fresh object hierarchy. Every clone is independent.</summary>
public sealed class Prefab(string name, Action<GameObject> build)
{
    public string Name { get; } = name;

    /// <summary>Fills the new root object (already named and parented) with children and components.</summary>
    public Action<GameObject> Build { get; } = build;
}

/// <summary>
/// The objects of one loaded scene, with their routines, tweens and physics.
/// Awake and OnEnable of objects made while the scene is being built, or while a template is being
/// cloned, wait until that whole hierarchy exists, so components can rely on fields set by the builder.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new();
    // Only components whose class has its own Update, and that have not switched it off, are visited every
    // frame; most of a scene has none. Kept in update-key order (registration order).
    private readonly List<Component> _updaters = new();
    private long _nextUpdateKey;
    // Index of the component whose Update runs now, while the updates are walked; -1 otherwise.
    private int _walk = -1;
    private readonly Dictionary<Type, bool> _hasUpdate = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _toDestroy = new();
    private readonly List<Component> _deferredAwake = new();
    private int _deferDepth;
    private bool _hasDestroyedComponents;

    internal Scene(Runtime runtime, int buildIndex)
    {
        Runtime = runtime;
        BuildIndex = buildIndex;
        Routines = new RoutineScheduler(this);
        Physics = new Physics.PhysicsWorld();
        Tweens = new Tweening.TweenRunner(this);
    }

    public Runtime Runtime { get; }
    public int BuildIndex { get; }
    public bool IsUnloaded { get; internal set; }
    public RoutineScheduler Routines { get; }
    public Physics.PhysicsWorld Physics { get; }
    public Tweening.TweenRunner Tweens { get; }
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>The camera scene code treats as the main one (set by the scene builder).</summary>
    public Rendering.Camera? MainCamera { get; set; }

    /// <summary>Set by a host that indexes the scene's renderers, to hear which of them changed.</summary>
    public Rendering.RenderChanges? RenderChanges { get; set; }

    /// <summary>The screen canvas that receives the pointer, if any.</summary>
    public UI.Canvas? Canvas { get; set; }

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, Runtime.NextInstanceId());
        _roots.Add(go);
        go.InitActiveAsRoot();
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>Clones a template under <paramref name="parent"/>, placed at its local origin.</summary>
    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        BeginDefer();
        GameObject go;
        try
        {
            go = CreateObject(prefab.Name, parent);
            prefab.Build(go);
        }
        finally
        {
            EndDefer();
        }
        return go;
    }

    /// <summary>Runs <paramref name="build"/> with Awake and OnEnable held back until it returns.</summary>
    public void Batch(Action build)
    {
        BeginDefer();
        try { build(); }
        finally { EndDefer(); }
    }

    /// <summary>Destroys the object and its children at the end of the current frame.</summary>
    public void Destroy(GameObject go)
    {
        if (!go.IsDestroyed && !_toDestroy.Contains(go)) _toDestroy.Add(go);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchy && go.ActiveSelf)
        {
            go.SetActive(false);
        }
        else if (go.ActiveInHierarchy)
        {
            OnObjectDeactivated(go);
        }
        DestroyTree(go);
        go.Transform.DetachFromParentForDestroy();
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.LiveNotified)
        {
            SetLive(c, false);
            c.CallOnDisable();
        }
        Routines.StopAll(c);
        if (c.Awoken) c.CallOnDestroy();
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        _hasDestroyedComponents = true;
    }

    private void DestroyTree(GameObject go)
    {
        // Children first, as they were made after their parents' components in the usual case.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(go.Transform.GetChild(i).GameObject);
        Routines.StopAllOf(go);
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            if (c.LiveNotified)
            {
                SetLive(c, false);
                c.CallOnDisable();
            }
            if (c.Awoken) c.CallOnDestroy();
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
        _hasDestroyedComponents = true;
    }

    /// <summary>Depth-first walk over every object, roots in order, children by index.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>Finds an object by its path of names from the root ("Canvas/InGameUI/ArrowLeft").</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/');
        GameObject? cur = null;
        foreach (var r in _roots)
            if (r.Name == parts[0]) { cur = r; break; }
        for (int i = 1; cur is not null && i < parts.Length; i++)
            cur = cur.Transform.Find(parts[i])?.GameObject;
        return cur;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) return t;
        return null;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) without allocating.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) into.Add(t);
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);
    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    /// <summary>Rises whenever a transform changes parent or an object becomes or stops being a render group's root.</summary>
    internal int HierarchyVersion;

    internal void BeginDefer() => _deferDepth++;

    internal void EndDefer()
    {
        if (--_deferDepth > 0) return;
        // Awake may create more objects; those run as they come, in order.
        for (int i = 0; i < _deferredAwake.Count; i++)
        {
            var c = _deferredAwake[i];
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Wake(c);
        }
        _deferredAwake.Clear();
    }

    internal void RegisterComponent(Component c)
    {
        c.CreationOrder = _components.Count;
        _components.Add(c);
        if (HasOwnUpdate(c.GetType()))
        {
            // Listed once it is live (enabled on an active object), see SetLive.
            c.UpdateKey = _nextUpdateKey++;
        }
        if (!c.GameObject.ActiveInHierarchy) return;
        if (_deferDepth > 0) _deferredAwake.Add(c);
        else Wake(c);
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.CallAwake();
        }
        if (c.Enabled && !c.LiveNotified && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) NotifyLive(c);
    }

    private void NotifyLive(Component c)
    {
        SetLive(c, true);
        if (!c.Started) _pendingStart.Add(c);
        c.CallOnEnable();
    }

    internal void OnObjectActivated(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (_deferDepth > 0)
            {
                if (!_deferredAwake.Contains(c)) _deferredAwake.Add(c);
            }
            else
            {
                Wake(c);
            }
        }
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        Routines.StopAllOf(go);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.LiveNotified) continue;
            SetLive(c, false);
            c.CallOnDisable();
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (_deferDepth > 0) { if (!_deferredAwake.Contains(c)) _deferredAwake.Add(c); }
            else Wake(c);
        }
        else if (c.LiveNotified)
        {
            SetLive(c, false);
            c.CallOnDisable();
        }
    }

    /// <summary>
    /// A component went live or stopped being so. Only live components with their Update on are listed for the
    /// frame's updates: a switched-off car in a pool of hundreds costs the walk nothing.
    /// </summary>
    private void SetLive(Component c, bool live)
    {
        c.LiveNotified = live;
        if (c.UpdateKey >= 0) OnUpdateSwitched(c);
    }

    private bool HasOwnUpdate(Type type)
    {
        if (!_hasUpdate.TryGetValue(type, out var has))
        {
            var m = type.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            has = m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
            _hasUpdate[type] = has;
        }
        return has;
    }

    internal void RunStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.IsLive) continue;
            c.Started = true;
            c.CallStart();
        }
        _pendingStart.Clear();
    }

    private const int UpdateFetchAhead = 2;

    internal void RunUpdates()
    {
        // Components registered during the walk wait for the next frame (they have not started anyway).
        long limit = _nextUpdateKey;
        try
        {
            for (_walk = 0; _walk < _updaters.Count; _walk++)
            {
                // Each component, and the object and transform it mostly reads, asked for a few turns ahead.
                int n = _updaters.Count, a = UpdateFetchAhead;
                if (_walk + 3 * a < n) MemoryHints.Fetch(_updaters[_walk + 3 * a], 2);
                if (_walk + 2 * a < n) MemoryHints.Fetch(_updaters[_walk + 2 * a].GameObject);
                if (_walk + a < n) MemoryHints.Fetch(_updaters[_walk + a].GameObject.Transform, 2);
                var c = _updaters[_walk];
                if (c.UpdateKey >= limit) break;
                if (!c.Started || !c.LiveNotified || c.IsDestroyed) continue;
                c.CallUpdate();
                if (Runtime.SceneChangePending) return;
            }
        }
        finally
        {
            _walk = -1;
        }
    }

    /// <summary>
    /// A component switched its Update on or off, or went live or stopped being so: it joins or leaves the list in
    /// its place in the order.
    /// </summary>
    internal void OnUpdateSwitched(Component c)
    {
        int i = FindUpdater(c.UpdateKey);
        bool listed = i < _updaters.Count && _updaters[i] == c;
        bool wanted = c.UpdateEnabled && c.LiveNotified && !c.IsDestroyed;
        if (wanted && !listed)
        {
            _updaters.Insert(i, c);
            // Before the walk's position: it missed its turn this frame, as a skipped component would.
            if (_walk >= 0 && i <= _walk) _walk++;
        }
        else if (!wanted && listed)
        {
            _updaters.RemoveAt(i);
            if (_walk >= 0 && i <= _walk) _walk--;
        }
    }

    private readonly List<GameObject> _renderGroups = new();
    // Groups that moved or were switched on since the last look; the rest can only change with the camera.
    private readonly List<GameObject> _visibilityNoted = new();
    private Rendering.Camera? _visibilityCamera;
    private int _visibilitySeenStamp = -1;

    internal void AddRenderGroup(GameObject root)
    {
        root.RenderGroupListed = true;
        _renderGroups.Add(root);
        NoteVisibilityChange(root);
    }

    internal void NoteVisibilityChange(GameObject root)
    {
        if (root.VisibilityNoted) return;
        root.VisibilityNoted = true;
        _visibilityNoted.Add(root);
    }

    /// <summary>
    /// Tells each active render group's root whether the main camera may see it (<see cref="GameObject.IsVisible"/>):
    /// it touches the camera's seen ground, given where it is and how far its renderers reach. Worked out here,
    /// whether or not anything draws, so a run plays alike with a window and without one. While the camera's
    /// seen ground stays the same only the groups that moved or were switched on are looked at again, so a
    /// city full of parked cars costs nothing a frame.
    /// </summary>
    internal void UpdateVisibility()
    {
        if (MainCamera is not { } camera || !camera.IsLive) return;
        var seen = camera.SeenGround;
        if (camera != _visibilityCamera || camera.SeenStamp != _visibilitySeenStamp)
        {
            _visibilityCamera = camera;
            _visibilitySeenStamp = camera.SeenStamp;
            int kept = 0;
            for (int i = 0; i < _renderGroups.Count; i++)
            {
                var root = _renderGroups[i];
                if (root.IsDestroyed || !root.RenderGroup)
                {
                    root.RenderGroupListed = false;
                    root.SetVisible(true);
                    continue;
                }
                _renderGroups[kept++] = root;
                LookAgain(root, seen);
            }
            _renderGroups.RemoveRange(kept, _renderGroups.Count - kept);
        }
        else
        {
            for (int i = 0; i < _visibilityNoted.Count; i++)
                if (_visibilityNoted[i] is { IsDestroyed: false, RenderGroup: true } root) LookAgain(root, seen);
        }
        for (int i = 0; i < _visibilityNoted.Count; i++) _visibilityNoted[i].VisibilityNoted = false;
        _visibilityNoted.Clear();
    }

    private static void LookAgain(GameObject root, in Rendering.GroundRect seen)
    {
        if (!root.ActiveInHierarchy) return;
        // Reading where it is also cleans its transform, so its next move is noted again.
        root.SetVisible(seen.Touches(root.Transform.Position, root.RenderGroupWorldReach));
    }

    /// <summary>Index of the first updater whose key is not below <paramref name="key"/>.</summary>
    private int FindUpdater(long key)
    {
        int lo = 0, hi = _updaters.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_updaters[mid].UpdateKey < key) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    internal void EndOfFrame()
    {
        for (int i = 0; i < _toDestroy.Count; i++) DestroyImmediate(_toDestroy[i]);
        _toDestroy.Clear();
        if (_hasDestroyedComponents)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _updaters.RemoveAll(static c => c.IsDestroyed);
            for (int i = 0; i < _components.Count; i++) _components[i].CreationOrder = i;
            _hasDestroyedComponents = false;
        }
    }

    internal void Quit()
    {
        foreach (var c in _components.ToArray())
            if (c.Awoken && !c.IsDestroyed) c.CallOnApplicationQuit();
    }

    internal void Unload()
    {
        foreach (var root in _roots.ToArray()) DestroyImmediate(root);
        _components.Clear();
        _updaters.Clear();
        _renderGroups.Clear();
        _visibilityNoted.Clear();
        _pendingStart.Clear();
        IsUnloaded = true;
    }
}
