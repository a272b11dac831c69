using Tether;
using Velko;

namespace Corvane;

/// <summary>Named pools of scene objects parked under one root node ("ObjectPool"), for client code only. Main thread.</summary>
public class ObjectPoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new(StringComparer.Ordinal);

    /// <summary>The root node of all pooled objects, created under this manager on first use (or after it was destroyed).</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject is null || !m_PoolRootObject.IsAlive)
            {
                var objectPool = new GameObject("ObjectPool");
                objectPool.Transform.SetParent(Transform);
                objectPool.Transform.LocalScale = Vector3.One;
                objectPool.Transform.LocalPosition = Vector3.Zero;
                m_PoolRootObject = objectPool.Transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Builds a pool and stores it under its name, replacing a pool of the same name.</summary>
    [LuaHidden]
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, GameObject prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    /// <summary>The pool, or null.</summary>
    [LuaHidden]
    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    /// <summary>An active object from the pool, or null with a log line.</summary>
    [LuaHidden]
    public GameObject? Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out GameObjectPool? pool))
        {
            EngineLog.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        GameObject? result = pool.NextAvailableObject();
        if (result is null)
            EngineLog.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return result;
    }

    /// <summary>Parks <paramref name="go"/> in the named pool; a warning when there is none.</summary>
    [LuaHidden]
    public void Release(string poolName, GameObject go)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out GameObjectPool? pool))
            pool.ReturnObjectToPool(poolName, go);
        else
            EngineLog.Warning("No pool available with name: " + poolName);
    }
}
