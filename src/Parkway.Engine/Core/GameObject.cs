using System.Numerics;

namespace Parkway.Engine;

/// <summary>A named object of the scene with a transform, components and an own active flag.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    internal GameObject(Scene scene, string name, int instanceId)
    {
        Scene = scene;
        Name = name;
        InstanceId = instanceId;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>Unique in the run; objects a scene builds in the same order get the same identifiers every run.</summary>
    public int InstanceId { get; }

    public bool IsDestroyed { get; internal set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            _layer = value;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        _components.Add(component);
        if (component is Rendering.Renderer) _renderers++;
        Scene.RegisterComponent(component);
        if (component is Rendering.Renderer r) Scene.RenderChanges?.Note(r);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy) GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        UpdateActiveInHierarchy();
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        if (c is Rendering.Renderer r)
        {
            _renderers--;
            Scene.RenderChanges?.Note(r);
        }
    }

    /// <summary>
    /// Whether the renderers below this object move with it as one unit (a car and its parts): a move of
    /// this object, or of one above it, is noted once for the object (<see cref="Rendering.RenderChanges.TakeGroups"/>)
    /// instead of once for every renderer below it. Changes below it (a wheel turning, a part hidden) are
    /// still noted for the renderers they touch; this object's own renderers are noted as any others.
    /// </summary>
    public bool RenderGroup
    {
        get => _renderGroup;
        set
        {
            if (value != _renderGroup) Scene.HierarchyVersion++;
            _renderGroup = value;
            if (value && !RenderGroupListed) Scene.AddRenderGroup(this);
        }
    }

    private bool _renderGroup;
    private int _renderers; // how many of its components are renderers
    internal bool RenderGroupListed; // in the scene's list of render groups, whose visibility it keeps

    /// <summary>
    /// How far across the ground the renderers below a <see cref="RenderGroup"/> reach from it, however they move
    /// within it, in units of its own scale: from it to a renderer's object, plus half the larger of the renderer's
    /// width and length. The host files and skips the group's renderers by it; unknown (infinite) by default.
    /// </summary>
    public float RenderGroupReach { get; set; } = float.PositiveInfinity;

    /// <summary><see cref="RenderGroupReach"/> in world units: times the largest of this object's scales in the world.</summary>
    public float RenderGroupWorldReach
    {
        get
        {
            var s = Transform.LossyScale;
            return RenderGroupReach * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    /// <summary>The host's number for this object as a render group, kept for it by the host; -1 when it has none.</summary>
    public int RenderGroupSlot { get; set; } = -1;

    internal bool GroupMoveNoted;

    /// <summary>
    /// For a <see cref="RenderGroup"/>'s root: whether the main camera may see any renderer below it, as the scene
    /// works out at the end of each frame from the camera's <see cref="Rendering.Camera.SeenGround"/>, where the
    /// root is and how far its renderers reach. True for every other object, and where the scene has no main camera.
    /// </summary>
    public bool IsVisible { get; private set; } = true;

    /// <summary>Sets <see cref="IsVisible"/>; the object's live components hear of a change (<see cref="Component.OnBecameVisible"/>, <see cref="Component.OnBecameInvisible"/>).</summary>
    internal void SetVisible(bool visible)
    {
        if (IsVisible == visible) return;
        IsVisible = visible;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.LiveNotified || c.IsDestroyed) continue;
            if (visible) c.CallOnBecameVisible();
            else c.CallOnBecameInvisible();
        }
    }

    internal void NoteGroupMove()
    {
        Scene.RenderChanges?.NoteGroup(this);
        Scene.NoteVisibilityChange(this);
    }

    internal bool VisibilityNoted; // waits in the scene's list of groups to look at again

    /// <summary>Tells the host's render index that this object's renderers moved or were shown or hidden.</summary>
    internal void NoteRenderChange()
    {
        // Most objects that move carry no renderer of their own (a car's root, the transforms above its parts).
        if (_renderers == 0 || Scene.RenderChanges is not { } changes) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Rendering.Renderer r) changes.Note(r);
    }

    internal void OnParentChanged() => UpdateActiveInHierarchy();

    internal void UpdateActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        NoteRenderChange();
        if (now && _renderGroup) Scene.NoteVisibilityChange(this);
        if (now)
        {
            Scene.OnObjectActivated(this);
            UpdateChildrenActive();
        }
        else
        {
            // Children go off first, so a parent's OnDisable sees them already off.
            UpdateChildrenActive();
            Scene.OnObjectDeactivated(this);
        }
    }

    // Indexed, not foreach over the read-only view: switching pooled objects on and off must not allocate.
    private void UpdateChildrenActive()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.UpdateActiveInHierarchy();
    }

    internal void InitActiveAsRoot() => ActiveInHierarchy = _activeSelf;

    public override string ToString() => $"{Name} ({InstanceId})";

    /// <summary>Path of names from the root, joined by "/".</summary>
    public string Path
    {
        get
        {
            var names = new List<string>();
            for (var t = Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
            names.Reverse();
            return string.Join('/', names);
        }
    }

    public Vector3 Position => Transform.Position;
}
