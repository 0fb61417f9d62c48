/*
 * Start fills each registered pool with ten switched-off clones, and GetObject then lends from
 * that stock or grows it by one. No record is kept of what is lent: a clone counts as taken only
 * while it is active in the hierarchy. A caller must therefore switch its object on before the
 * next request for the same kind, or both requests get the same object. A pool has to be in
 * ObjectPools before Start to receive its holder and first clones.
 */
using Parkway.Engine;
using Parkway.Game.Core;

namespace Parkway.Game.Effects;

/// <summary>
/// One pool of template clones per kind. A clone is free while it is switched off; users take one,
/// place it and switch it on, and it returns by being switched off again.
/// </summary>
public sealed class PoolManager : Component
{
    private static PoolManager? instance;

    public static PoolManager? Instance => SceneSingleton.Live(instance);

    public enum NameObject
    {
        Car = 0,
        SmokeExposion = 1,
        CoinUI = 2,
        Emoji_Angry = 3,
        Emoji_Love = 4,
    }

    public sealed class ObjectPool
    {
        public Transform? parent;
        public Prefab objectTemplate = null!;
        public NameObject nameObject;
        public readonly List<GameObject> listObject = new();
    }

    public readonly List<ObjectPool> ObjectPools = new();

    protected override void Awake() => SceneSingleton.RegisterFirst(ref instance, this);

    protected override void Start() => GenerateObjectPool();

    public void GenerateObjectPool()
    {
        int n = ObjectPools.Count;
        for (int i = 0; i < n; i++)
        {
            var pool = ObjectPools[i];
            if (pool.parent is null)
            {
                var holder = Scene.CreateObject(pool.nameObject.ToString());
                holder.Transform.SetParent(Transform, worldPositionStays: true);
                pool.parent = holder.Transform;
            }
            // Appends without looking at what is there, so a second call would leave 20 clones in
            // each pool.
            for (int k = 0; k < 10; k++) pool.listObject.Add(NewClone(pool));
        }
    }

    public GameObject? GetObject(NameObject name)
    {
        ObjectPool? pool = null;
        // The loop runs to the end, so if two pools share a name the later one is used.
        foreach (var p in ObjectPools)
            if (p.nameObject == name) pool = p;
        if (pool is null) return null;
        int count = pool.listObject.Count;
        for (int i = 0; i < count; i++)
        {
            var go = pool.listObject[i];
            if (!go.ActiveInHierarchy) return go;
        }
        // With all ten clones in use, an eleventh is made and kept, so a pool grows to its peak
        // demand.
        var clone = NewClone(pool);
        pool.listObject.Add(clone);
        return clone;
    }

    /// <summary>Drops an object from its pool for good (a towed car): the pool makes a new clone when it runs short.</summary>
    public void Forget(GameObject go)
    {
        // Only the list entry goes; the object itself is neither switched off nor destroyed here.
        foreach (var pool in ObjectPools) pool.listObject.Remove(go);
    }

    public void RefreshItem(NameObject name)
    {
        foreach (var pool in ObjectPools)
        {
            if (pool.nameObject != name) continue;
            foreach (var go in pool.listObject)
            {
                // Brings back clones that a user moved under another parent, keeping their world
                // position.
                go.Transform.SetParent(pool.parent, worldPositionStays: true);
                go.SetActive(false);
            }
        }
    }

    public void RefreshAll()
    {
        // The bound is the last enum value, so a kind added after Emoji_Love needs it moved.
        for (int v = 0; v <= (int)NameObject.Emoji_Love; v++) RefreshItem((NameObject)v);
    }

    private GameObject NewClone(ObjectPool pool)
    {
        var clone = Scene.Instantiate(pool.objectTemplate, pool.parent);
        clone.SetActive(false);
        return clone;
    }

    public override void DescribeForDump(IDictionary<string, object?> fields)
    {
        var sizes = new Dictionary<string, object?>();
        foreach (var p in ObjectPools) sizes[p.nameObject.ToString()] = p.listObject.Count;
        fields["pools"] = sizes;
    }
}
