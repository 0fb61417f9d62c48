using System.Collections;

namespace Parkway.Engine;

/// <summary>
/// Behaviour attached to a scene object. The scene calls, for each component:
/// <list type="number">
/// <item><see cref="Awake"/> once, when created on an active object or at its object's first activation;</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> whenever it becomes live or stops being live
/// (live = enabled and its object active in the hierarchy);</item>
/// <item><see cref="Start"/> once, at the beginning of the first frame in which it is live;</item>
/// <item><see cref="Update"/> every frame while live;</item>
/// <item><see cref="OnApplicationQuit"/> when the run ends; <see cref="OnDestroy"/> when destroyed (only if awoken).</item>
/// </list>
/// Within a frame the order is: pending Starts, Updates, timed routines and delayed calls, tweens,
/// end-of-frame destruction, scene reload, preference flush. Components run in creation order.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _updateOff;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public Runtime Runtime => GameObject.Scene.Runtime;

    // Shortcuts so behaviour code reads like the services it uses.
    public FrameClock Time => Runtime.Time;
    public InputState Input => Runtime.Input;
    public IRandomSource Random => Runtime.Random;
    public ILog Log => Runtime.Log;
    public PreferenceStore Prefs => Runtime.Prefs;
    public Physics.PhysicsWorld Physics => Scene.Physics;
    public Tweening.TweenRunner Tweens => Scene.Tweens;

    public string Name => GameObject.Name;
    public bool IsDestroyed { get; internal set; }

    /// <summary>False once destroyed; the scene-singleton convention treats a destroyed component as absent.</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool Awoken;
    internal bool Started;
    internal bool LiveNotified;
    internal int CreationOrder;

    /// <summary>Place in the scene's update order, given at registration to components with an Update; -1 otherwise.</summary>
    internal long UpdateKey = -1;

    /// <summary>This component's routines, running or finished but not yet swept; made at its first routine.</summary>
    internal List<RoutineTask>? OwnedRoutines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (this is Rendering.Renderer r) Scene.RenderChanges?.Note(r);
            Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>
    /// Whether the scene visits <see cref="Update"/> each frame (on unless switched off). A component with
    /// nothing to do for a while switches it off and then costs nothing per frame. Switching takes effect at
    /// once, even during the frame's updates: the frame goes on as if every component were visited in order
    /// and those switched off were skipped at their turn. May be set in the constructor.
    /// </summary>
    public bool UpdateEnabled
    {
        get => !_updateOff;
        protected set
        {
            if (_updateOff == !value) return;
            _updateOff = !value;
            if (UpdateKey >= 0) Scene.OnUpdateSwitched(this);
        }
    }

    public bool IsLive => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => GameObject = go;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>The main camera came to see this object, a render group's root (<see cref="GameObject.IsVisible"/>).</summary>
    protected virtual void OnBecameVisible() { }

    /// <summary>The main camera no longer sees this object, a render group's root (<see cref="GameObject.IsVisible"/>).</summary>
    protected virtual void OnBecameInvisible() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnBecameVisible() => OnBecameVisible();
    internal void CallOnBecameInvisible() => OnBecameInvisible();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Starts a timed routine; it runs at once up to its first wait. Returns null on an inactive object.</summary>
    public Routine? StartCoroutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => Scene.Routines.Stop(routine);

    public void StopAllCoroutines() => Scene.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Scene.Routines.Invoke(this, methodName, delaySeconds);

    public void CancelInvoke() => Scene.Routines.CancelInvokes(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Extra fields this component adds to its object's line of the scene dump.</summary>
    public virtual void DescribeForDump(IDictionary<string, object?> fields) { }
}
