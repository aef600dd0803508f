using Engine;

/// <summary>One kind of pooled object: its template, how many copies to make at start, and whether more may be made.</summary>
[Serializable]
public class ObjectPoolItem
{
    public SceneObject? objectToPool;
    public int amountToPool;
    public bool shouldExpand;
}

/// <summary>
/// Reusable effect and projectile objects by name ("PlayerHit", "SmokePuff", "FlyingCoin"...). The caller activates
/// and places an object it gets; switching it off returns it to the pool.
/// </summary>
public class Pool : Behaviour
{
    // one world per thread: a simulator running races side by side must not see another thread's instance
    [ThreadStatic]
    private static Pool? s_Instance;

    /// <summary>The last pool created; none once it is destroyed or its world has closed.</summary>
    public static Pool? Instance
    {
        get => s_Instance is { IsAttached: true } p && p.SceneObject.World == World.CurrentOrNull ? p : null;
        private set => s_Instance = value;
    }

    public List<ObjectPoolItem> itemsToPool = new();
    public List<SceneObject> pooledObjects = new();

    protected override void Awake()
    {
        Instance = this;
        foreach (var item in itemsToPool)
            for (int i = 0; i < item.amountToPool; i++) CreateNewObject(item);
    }

    protected override void OnDestroy()
    {
        if (s_Instance == this) s_Instance = null;
    }

    /// <summary>A top-level, inactive copy of the entry's template, named exactly as the template.</summary>
    public SceneObject? CreateNewObject(ObjectPoolItem item)
    {
        if (item.objectToPool == null)
        {
            Log.Error("A pool entry has no object to pool");
            return null;
        }
        var copy = SceneObject.Instantiate(item.objectToPool);
        copy.Name = item.objectToPool.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        copy.SetActive(false);
        pooledObjects.Add(copy);
        return copy;
    }

    /// <summary>The first inactive copy with that name; else a new copy if its entry may expand; else null.</summary>
    public SceneObject? GetPooledObject(string objectToPoolName)
    {
        // copies destroyed with their scene (or by a caller) leave the pool
        pooledObjects.RemoveAll(o => o.IsDestroyed);
        foreach (var o in pooledObjects)
            if (!o.ActiveSelf && o.Name == objectToPoolName) return o;
        foreach (var item in itemsToPool)
            if (item.objectToPool != null && item.objectToPool.Name == objectToPoolName && item.shouldExpand)
                return CreateNewObject(item);
        return null;
    }
}
