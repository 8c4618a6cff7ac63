using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// The object-pool manager: pools by name, all living under one inactive holder object that is
/// kept across scene loads. Should the holder be gone (an engine that was replaced), a new one
/// is made and the pools of the old engine are forgotten. Main thread only.
/// </summary>
public sealed class SceneObjectPoolManager : ISceneObjectPoolManager
{
    private static SceneObjectPoolManager? _instance;

    /// <summary>Pools by name.</summary>
    public readonly Dictionary<string, ScenePool> dict = new();
    /// <summary>The component on the holder object.</summary>
    public ScenePoolManager? scenePoolManager;

    /// <summary>The single instance, created at first use.</summary>
    public static SceneObjectPoolManager Instance => _instance ??= new SceneObjectPoolManager();

    /// <summary>Made by the framework's start-up; logs "SceneObjectPoolManager init".</summary>
    public SceneObjectPoolManager()
    {
        Utility.Debug.LogFM("SceneObjectPoolManager init");
        if (Runtime.Current != null)
            InitPoolManager();
    }

    internal static void ResetInstance() => _instance = null;

    /// <summary>
    /// Makes a new holder object. Live pools stay in the map (a later <see cref="DestroyAllPool"/>
    /// still destroys them); only pools whose objects are gone, with an engine that was replaced,
    /// are forgotten.
    /// </summary>
    public void InitPoolManager()
    {
        var holder = new SceneObject(nameof(ScenePoolManager));
        scenePoolManager = holder.AddComponent<ScenePoolManager>();
        holder.SetActive(false);
        foreach (var name in dict.Where(p => !p.Value.IsAlive()).Select(p => p.Key).ToList())
            dict.Remove(name);
    }

    private Transform Holder()
    {
        if (!scenePoolManager.IsAlive())
            InitPoolManager();
        return scenePoolManager!.Transform;
    }

    /// <summary>A pool of copies of <paramref name="prototype"/>, at most <paramref name="maxCacheSize"/> kept.</summary>
    public ScenePool CreatePool(string poolName, SceneObject prototype, int maxCacheSize) =>
        CreatePool(poolName, prototype, null, false, maxCacheSize);

    /// <summary>A pool of copies of <paramref name="prototype"/> made under <paramref name="parent"/>, at most <paramref name="maxCacheSize"/> kept.</summary>
    public ScenePool CreatePool(string poolName, SceneObject prototype, Transform? parent, bool instantiateInWorldSpace, int maxCacheSize)
    {
        var holder = Holder();
        if (GetPool(poolName) is { } existing)
        {
            existing.SetParent(parent, instantiateInWorldSpace);
            return existing;
        }
        ArgumentNullException.ThrowIfNull(prototype);
        var owner = new SceneObject(poolName);
        var pool = owner.AddComponent<ScenePool>();
        owner.Transform.SetParent(holder, false);
        pool.Init(prototype, parent, instantiateInWorldSpace, maxCacheSize);
        dict[poolName] = pool;
        return pool;
    }

    /// <summary>The pool of that name, or none (also for a pool whose object was destroyed).</summary>
    public ScenePool? GetPool(string poolName)
    {
        if (!dict.TryGetValue(poolName, out var pool))
            return null;
        if (pool.IsAlive() && !pool.Owner.IsDestroyPending)
            return pool;
        dict.Remove(poolName);
        return null;
    }

    /// <summary>Destroys the pool of that name and its objects.</summary>
    public void DestroyPool(string poolName)
    {
        if (!dict.Remove(poolName, out var pool))
            return;
        SceneObject.Destroy(pool.Owner);
    }

    /// <summary>Destroys every pool and its objects.</summary>
    public void DestroyAllPool()
    {
        foreach (var pool in dict.Values)
            if (pool.IsAlive())
                SceneObject.Destroy(pool.Owner);
        dict.Clear();
    }
}
