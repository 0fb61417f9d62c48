namespace Parkway.Engine.Rendering;

/// <summary>
/// The renderers whose drawing may have changed since the host last took them: moved (itself or an
/// ancestor), shown, hidden, enabled, disabled, added, destroyed, or given another material or shape.
/// A host that keeps its own index of the scene attaches one to <see cref="Scene.RenderChanges"/> and
/// takes the list each frame, so it never has to walk the whole scene to find what changed.
/// </summary>
/// <remarks>
/// A move is reported when a transform turns dirty; one already dirty reports nothing more, so a host
/// reads the world matrix of each renderer it takes (which cleans it and its ancestors) to hear of the next move,
/// and that of each render group's root it takes for the group's next move. Below a render group's root, a
/// change of a renderer's own object is reported even while it is dirty; one of a transform above it is not,
/// and shows in that transform's <see cref="Transform.Version"/>.
/// </remarks>
public sealed class RenderChanges
{
    private List<Renderer> _pending = new();
    private List<Renderer> _taken = new();

    public int PendingCount => _pending.Count;

    internal void Note(Renderer r)
    {
        if (r.ChangeNoted) return;
        r.ChangeNoted = true;
        _pending.Add(r);
    }

    private List<GameObject> _pendingGroups = new();
    private List<GameObject> _takenGroups = new();

    internal void NoteGroup(GameObject root)
    {
        if (root.GroupMoveNoted) return;
        root.GroupMoveNoted = true;
        _pendingGroups.Add(root);
    }

    /// <summary>
    /// The render groups (<see cref="GameObject.RenderGroup"/>) that moved since the last call, each once, their
    /// renderers below them not noted for it; the list is reused by the call after next. A host takes these
    /// with <see cref="Take"/>, each frame.
    /// </summary>
    public List<GameObject> TakeGroups()
    {
        (_pendingGroups, _takenGroups) = (_takenGroups, _pendingGroups);
        _pendingGroups.Clear();
        for (int i = 0; i < _takenGroups.Count; i++) _takenGroups[i].GroupMoveNoted = false;
        return _takenGroups;
    }

    /// <summary>The renderers noted since the last call, each once; the list is reused by the call after next.</summary>
    public List<Renderer> Take()
    {
        (_pending, _taken) = (_taken, _pending);
        _pending.Clear();
        for (int i = 0; i < _taken.Count; i++) _taken[i].ChangeNoted = false;
        return _taken;
    }
}
