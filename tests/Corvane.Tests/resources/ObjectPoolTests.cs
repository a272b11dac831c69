/*
 * Checks the two object pools: the named GameObject pools that ObjectPoolManager hands out, and
 * the generic ObjectPool<T> with its callbacks. xUnit builds a new instance of the class for each
 * test, so each one starts with its own headless player, log capture and manager, and no pool
 * carries over. Tests go through the manager by pool name, or hold the returned pool to reach it
 * directly, and then compare object state with the captured log lines.
 */
using Corvane.Tests.Support;
using Velko;

namespace Corvane.Tests.Resources;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly LogCapture _log = new();
    private readonly ObjectPoolManager _pools;
    private readonly GameObject _prefab = new("bullet");

    public ObjectPoolTests()
    {
        _pools = new GameObject("GameManager").AddComponent<ObjectPoolManager>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _player.Dispose();
    }

    [Fact]
    public void A_pool_of_two_gives_two_objects_then_nothing_until_one_is_released()
    {
        _pools.CreatePool("shots", initSize: 2, maxSize: 10, _prefab);
        Transform root = _pools.PoolRootObject;
        // Both initial objects exist before the first Get, parked inactive as children of the
        // shared root, which itself hangs under the manager's transform.
        Assert.Equal("ObjectPool", root.GameObject.Name);
        Assert.Same(_pools.Transform, root.Parent);
        Assert.Equal(2, root.ChildCount);
        Assert.All(Enumerable.Range(0, 2), i => Assert.False(root.GetChild(i).GameObject.ActiveSelf));

        GameObject a = _pools.Get("shots")!;
        GameObject b = _pools.Get("shots")!;
        Assert.NotSame(a, b);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        // The third Get gives null although maxSize is 10: the pool holds the two objects made at
        // creation and does not grow towards the maximum. Two warnings tell the caller why.
        Assert.Null(_pools.Get("shots"));
        Assert.True(_log.Has("No object available & cannot grow pool: shots", LogType.Warning));
        Assert.True(_log.Has("No object available in pool. Consider setting fixedSize to false.: shots", LogType.Warning));

        _pools.Release("shots", b);
        Assert.False(b.ActiveSelf);
        Assert.Same(root, b.Transform.Parent);
        Assert.Same(b, _pools.Get("shots"));
    }

    [Fact]
    public void Returning_to_another_pool_name_logs_and_leaves_the_object_where_it_was()
    {
        GameObjectPool pool = _pools.CreatePool("shots", 1, 1, _prefab);
        GameObject go = _pools.Get("shots")!;
        Transform? parentBefore = go.Transform.Parent;

        // The name passed differs from the pool's own, so the return is refused before the object
        // is touched: it stays active, keeps its parent, and the available count stays 0.
        pool.ReturnObjectToPool("other", go);

        Assert.Contains("Trying to add object to incorrect pool shots ", _log.Of(LogType.Error));
        Assert.True(go.ActiveSelf);
        Assert.Same(parentBefore, go.Transform.Parent);
        Assert.Equal(0, pool.AvailableCount);
    }

    [Fact]
    public void Unknown_pool_names_are_reported_and_give_nothing()
    {
        Assert.Null(_pools.Get("none"));
        _pools.Release("none", _prefab);

        Assert.Contains("Invalid pool name specified: none", _log.Of(LogType.Error));
        Assert.Contains("No pool available with name: none", _log.Of(LogType.Warning));
        Assert.Null(_pools.GetPool("none"));
    }

    [Fact]
    public void Creating_a_pool_again_replaces_it_and_a_destroyed_root_is_made_anew()
    {
        GameObjectPool first = _pools.CreatePool("p", 0, 0, _prefab);
        GameObjectPool second = _pools.CreatePool("p", 1, 1, _prefab);
        Assert.NotSame(first, second);
        Assert.Same(second, _pools.GetPool("p"));

        Transform root = _pools.PoolRootObject;
        // Destroying the root must not leave the property handing out a dead transform; the next
        // read has to build another root.
        EngineObject.DestroyImmediate(root.GameObject);
        Assert.NotSame(root, _pools.PoolRootObject);
    }

    [Fact]
    public void The_generic_pool_never_creates_and_reports_a_double_release()
    {
        var got = new List<string>();
        var released = new List<string>();
        var pool = new ObjectPool<string>(got.Add, released.Add);

        Assert.Throws<InvalidOperationException>(() => pool.Get());
        // Nothing was ever obtained, so both releases are surplus. The second logs an error but is
        // still stored, and the release callback runs for it too.
        pool.Release("a");
        pool.Release("a");
        Assert.Contains("Internal error. Trying to destroy object that is already released to pool.", _log.Of(LogType.Error));
        // Active is derived as all minus inactive: 0 created minus 2 stored gives -2.
        Assert.Equal((0, 2, -2), (pool.countAll, pool.countInactive, pool.countActive));
        Assert.Equal("a", pool.Get());
        Assert.Equal(["a"], got);
        Assert.Equal(["a", "a"], released);
    }
}
