/*
 * Checks both kinds of pool that ObjectPoolManager keeps. A typed pool stores plain objects that
 * callers release into it and reports to two callbacks, while a named pool clones a scene object
 * up front and parents the idle clones under a shared root. Misuse is mostly reported through the
 * engine log instead of an exception, so the tests compare the logged texts word for word.
 * Managers are added through the facade, which needs the GameManager object of the KernelWorld.
 */
using System.Numerics;
using Velmor;

namespace VelmorFramework.Tests;

public class ObjectPoolManagerTests
{
    /// <summary>
    /// This class and the one below share the short name Item but are different types, which is
    /// what the key test needs.
    /// </summary>
    private static class Ui { public sealed class Item; }
    private static class Net { public sealed class Item; }
    private sealed class Bullet;

    private static ObjectPoolManager NewManager(KernelWorld world) =>
        VelmorAppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);

    [Fact]
    public void Releasing_the_same_element_twice_in_a_row_is_reported_once_and_stacked_twice()
    {
        using var world = new KernelWorld();
        var manager = NewManager(world);
        var got = new List<Bullet>();
        var released = new List<Bullet>();
        // The first callback runs when an element is taken, the second when one is released; both
        // lists serve as call counters.
        var pool = manager.CreatePool<Bullet>(got.Add, released.Add);
        var bullet = new Bullet();

        manager.Release(bullet);
        manager.Release(bullet);

        // The repeated release is reported but not refused: the element is stacked again and the
        // callback runs again. The single logged error belongs to the second call, as the first
        // found an empty stack.
        Assert.Equal(2, pool.countInactive);
        Assert.Equal(2, released.Count);
        Assert.Single(world.EngineTexts(LogType.Error),
            "Internal error. Trying to destroy object that is already released to pool.");
        Assert.Same(bullet, manager.Get<Bullet>());
        Assert.Single(got);
    }

    [Fact]
    public void Typed_pools_are_keyed_by_short_type_name()
    {
        using var world = new KernelWorld();
        var manager = NewManager(world);
        manager.CreatePool<Ui.Item>(null, null);
        manager.CreatePool<Net.Item>(null, null);

        // Both pools fall under the key Item, so the later one takes the place of the earlier.
        // Asking for the displaced type gives null, not the other type's pool.
        Assert.Null(manager.GetPool<Ui.Item>());
        Assert.NotNull(manager.GetPool<Net.Item>());
        // Without a pool for the type, taking gives null and releasing is accepted without an
        // exception.
        Assert.Null(manager.Get<Bullet>());
        manager.Release(new Bullet());
    }

    [Fact]
    public void Taking_from_an_empty_typed_pool_raises_a_clear_error()
    {
        using var world = new KernelWorld();
        var pool = NewManager(world).CreatePool<Bullet>(null, null);

        // A typed pool does not create elements itself, so an empty one has nothing to give. The
        // error has to name the element type. Null callbacks are allowed when the pool is created.
        var e = Assert.Throws<InvalidOperationException>(() => pool.Get());
        Assert.Contains("Bullet", e.Message);
        // countActive is worked out from countAll and the idle elements: 3 in all with 0 idle
        // makes 3 active.
        pool.countAll = 3;
        Assert.Equal(3, pool.countActive);
    }

    [Fact]
    public void A_named_pool_hands_out_idle_clones_last_released_first_and_never_grows()
    {
        using var world = new KernelWorld();
        var manager = NewManager(world);
        var prefab = new SceneObject("Coin");
        // The first number sets how many clones are made at once: 2 here, and 0 in the test of
        // mismatched names.
        manager.CreatePool("coins", 2, 2, prefab);
        var root = manager.PoolRootObject;

        Assert.Equal("ObjectPool", root.SceneObject.Name);
        Assert.Same(world.GameManager!.Transform, root.Parent);
        Assert.Equal(Vector3.One, root.LocalScale);
        Assert.Equal(2, root.ChildCount);
        Assert.All(root.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        var first = manager.Get("coins")!;
        var second = manager.Get("coins")!;
        Assert.True(first.ActiveSelf);
        // Both clones are out, so the third request gives null and the pool does not grow. That
        // one failed call writes both warnings below.
        Assert.Null(manager.Get("coins"));
        Assert.Equal(["No object available & cannot grow pool: coins",
            "No object available in pool. Consider setting fixedSize to false.: coins"],
            world.EngineTexts(LogType.Warning));

        // Idle clones behave as a stack: released as first, second, they come back as second,
        // first. A release also deactivates the clone and hangs it under the pool root again.
        manager.Release("coins", first);
        manager.Release("coins", second);
        Assert.False(second.ActiveSelf);
        Assert.Same(root, second.Transform.Parent);
        Assert.Same(second, manager.Get("coins"));
        Assert.Same(first, manager.Get("coins"));
    }

    [Fact]
    public void Unknown_and_mismatched_pool_names_are_reported()
    {
        using var world = new KernelWorld();
        var manager = NewManager(world);
        // The pool starts with no clones, so the count of 0 at the end proves that the stray
        // object was turned away.
        var pool = manager.CreatePool("empty", 0, 4, new SceneObject("Template"));
        var stray = new SceneObject("Stray");

        Assert.Null(manager.Get("missing"));
        manager.Release("missing", stray);
        // Called on the pool itself, past the manager's lookup, to reach the pool's own comparison
        // of names. The two calls for "missing" leave one error and one warning between them.
        pool.ReturnObjectToPool("other", stray);

        Assert.Equal(["Invalid pool name specified: missing", "Trying to add object to incorrect pool empty "],
            world.EngineTexts(LogType.Error));
        Assert.Equal(["No pool available with name: missing"], world.EngineTexts(LogType.Warning));
        Assert.Equal(0, pool.AvailableCount);
    }
}
