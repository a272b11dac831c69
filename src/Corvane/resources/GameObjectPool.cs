using System.Globalization;
using Velko;

namespace Corvane;

/// <summary>
/// A named pool of pre-instantiated scene objects parked, inactive, under a root node. It never
/// grows on demand; <c>maxSize</c> and <c>poolSize</c> are recorded only.
/// </summary>
public class GameObjectPool
{
    private readonly int maxSize;
    private readonly int poolSize;
    private readonly string poolName;
    private readonly Transform poolRoot;
    private readonly GameObject poolObjectPrefab;
    private readonly Stack<GameObject> availableObjStack = new();

    /// <summary>Creates the pool and instantiates <paramref name="initCount"/> objects into it. Main thread.</summary>
    public GameObjectPool(string poolName, GameObject poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = pool;
        this.poolObjectPrefab = poolObjectPrefab;
        for (int index = 0; index < initCount; index++)
            AddObjectToPool(NewObjectInstance());
    }

    /// <summary>The size limit given at creation.</summary>
    public int MaxSize => maxSize;

    /// <summary>The initial count given at creation.</summary>
    public int PoolSize => poolSize;

    /// <summary>Idle objects.</summary>
    public int AvailableCount => availableObjStack.Count;

    /// <summary>A new instance of the template.</summary>
    public GameObject NewObjectInstance() => Instantiator.Instantiate(poolObjectPrefab);

    /// <summary>Parks an object: inactive, on the stack, under the pool root with its local placement values.</summary>
    public void AddObjectToPool(GameObject? go)
    {
        if (!EngineObject.Alive(go))
            return;
        go!.SetActive(false);
        availableObjStack.Push(go);
        go.Transform.SetParent(poolRoot, worldPositionStays: false);
    }

    /// <summary>The last parked object, activated; null (with a warning) when none is idle.</summary>
    public GameObject? NextAvailableObject()
    {
        if (availableObjStack.Count == 0)
        {
            EngineLog.Warning("No object available & cannot grow pool: " + poolName);
            return null;
        }
        GameObject go = availableObjStack.Pop();
        if (EngineObject.Alive(go))
            go.SetActive(true);
        return go;
    }

    /// <summary>Parks <paramref name="po"/> when <paramref name="pool"/> is this pool's name; otherwise an error line.</summary>
    public void ReturnObjectToPool(string pool, GameObject po)
    {
        if (string.Equals(poolName, pool, StringComparison.Ordinal))
            AddObjectToPool(po);
        else
            EngineLog.Error(string.Format(CultureInfo.CurrentCulture, "Trying to add object to incorrect pool {0} ", poolName));
    }
}
