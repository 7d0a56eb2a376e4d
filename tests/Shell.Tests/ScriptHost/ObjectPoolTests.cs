/*
 * Exercises two kinds of pool: the named pools of scene objects held by ObjectPoolManager, and the
 * plain ObjectPool that runs an action on taking and on releasing. Objects waiting in a named pool
 * are inactive and sit under a common root; Get activates one and Release puts it back. Misuse is
 * mostly reported through the log and not by exceptions, so the tests compare captured warnings
 * and errors as exact lists.
 */
using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Tests.Core;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly ShellScene scene = new();
    private readonly LogCapture log;

    public ObjectPoolTests()
    {
        scene.LoadGame();
        // Capturing begins after the game is loaded, so that messages from loading do not end up
        // in the exact lists compared below.
        log = new LogCapture();
    }

    public void Dispose()
    {
        log.Dispose();
        scene.Dispose();
    }

    private ObjectPoolManager Pools => AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool)!;

    private IEnumerable<string> Logged(LogLevel level) => log.Entries.Where(e => e.Level == level).Select(e => e.Text);

    [Fact]
    public void A_pool_of_three_hands_out_the_last_made_first_then_nothing_with_two_warnings()
    {
        var template = scene.World.CreateObject("Coin");
        var pool = Pools.CreatePool("coins", 3, 5, template);
        // A stack enumerates from the top, so reversing it gives the objects in the order they
        // were made; reversing again below gives the order of handing out.
        var made = pool.availableObjStack.Reverse().ToArray();
        Assert.All(made, o => Assert.False(o.ActiveSelf));
        Assert.All(made, o => Assert.Same(Pools.PoolRootObject, o.Transform.Parent));
        Assert.Equal("ObjectPool", Pools.PoolRootObject.Name);
        Assert.Same(scene.ManagerHost!.Transform, Pools.PoolRootObject.Parent);

        var handedOut = new[] { Pools.Get("coins"), Pools.Get("coins"), Pools.Get("coins") };

        Assert.Equal(made.Reverse(), handedOut);
        Assert.All(handedOut, o => Assert.True(o!.ActiveSelf));
        // The pool was created with 3 and 5, but the fourth Get does not grow it to the larger
        // number: it returns null and logs two warnings.
        Assert.Null(Pools.Get("coins"));
        Assert.Equal(
            ["No object available & cannot grow pool: coins", "No object available in pool. Consider setting fixedSize to false.: coins"],
            Logged(LogLevel.Warning));
    }

    [Fact]
    public void A_released_object_waits_again_and_is_the_next_handed_out()
    {
        var pool = Pools.CreatePool("coins", 1, 1, scene.World.CreateObject("Coin"));
        var coin = Pools.Get("coins")!;
        // Taking the object away from its parent first makes the later parent check prove that
        // Release moves it back.
        coin.Transform.SetParent(null);

        Pools.Release("coins", coin);

        Assert.False(coin.ActiveSelf);
        Assert.Same(pool.poolRoot, coin.Transform.Parent);
        Assert.Same(coin, Pools.Get("coins"));
    }

    [Fact]
    public void Unknown_and_wrong_pool_names_are_logged_and_leave_the_object_alone()
    {
        var pool = Pools.CreatePool("coins", 0, 0, scene.World.CreateObject("Coin"));
        var stray = scene.World.CreateObject("Stray");

        Pools.Release("nope", stray);
        Assert.Null(Pools.Get("nope"));
        // Here the pool exists but is given another pool's name, so it refuses the object; the
        // stray stays active, without a parent and out of the stack.
        pool.ReturnObjectToPool("gems", stray);

        Assert.True(stray.ActiveSelf);
        Assert.Null(stray.Transform.Parent);
        Assert.Empty(pool.availableObjStack);
        Assert.Equal(["No pool available with name: nope"], Logged(LogLevel.Warning));
        Assert.Equal(["Invalid pool name specified: nope", "Trying to add object to incorrect pool coins "], Logged(LogLevel.Error));
    }

    [Fact]
    public void A_pool_of_the_same_name_replaces_the_old_one_whose_instances_stay_and_no_template_fails()
    {
        var first = Pools.CreatePool("coins", 2, 2, scene.World.CreateObject("Coin"));
        var second = Pools.CreatePool("coins", 1, 1, scene.World.CreateObject("Gem"));

        Assert.Same(second, Pools.GetPool("coins"));
        // Two instances of the first pool plus one of the second: replacing a pool under its name
        // does not remove the old instances from the common root.
        Assert.Equal(3, Pools.PoolRootObject.ChildCount);
        Assert.Equal(2, first.availableObjStack.Count);
        Assert.Throws<InvalidOperationException>(() => Pools.CreatePool("empty", 1, 1, null));
    }

    [Fact]
    public void The_plain_pool_runs_its_actions_and_reports_a_second_release_of_the_top_element()
    {
        var got = new List<string>();
        var released = new List<string>();
        // countAll is set by hand because the strings are made outside the pool. After three
        // releases the active count is 5 - 3 = 2.
        var pool = new ObjectPool<string>(got.Add, released.Add) { countAll = 5 };

        pool.Release("a");
        pool.Release("b");
        // Releasing the element already on top logs an error but still pushes it and runs the
        // action, which is why "b" comes out twice below.
        pool.Release("b");

        Assert.Equal((3, 2), (pool.countInactive, pool.countActive));
        Assert.Equal(["Internal error. Trying to destroy object that is already released to pool."], Logged(LogLevel.Error));
        Assert.Equal(["b", "b", "a"], new[] { pool.Get(), pool.Get(), pool.Get() });
        Assert.Equal(["a", "b", "b"], released);
        Assert.Equal(["b", "b", "a"], got);
        // The three elements are used up, and this pool throws when empty where a named pool
        // returns null.
        Assert.Throws<InvalidOperationException>(pool.Get);
    }

    [Fact]
    public void Scripts_create_pools_and_take_and_return_objects()
    {
        var machine = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        machine.Start();
        scene.World.CreateObject("Row");
        machine.DoString("""
            local pools = Engine.SceneObject.Find("GameManager"):GetComponent("ObjectPoolManager")
            local pool = pools:CreatePool("rows", 2, 4, Engine.SceneObject.Find("Row"))
            local a, b = pools:Get("rows"), pools:Get("rows")
            pools:Release("rows", a)
            function Report() return pool.poolName, pool.available, a.ActiveSelf, b.ActiveSelf, pools:Get("rows") == a end
            """);

        // Two objects were taken and one returned, so one is available, a is inactive and b
        // active. These values are read before the Get at the end of the return list, which hands
        // a out again.
        Assert.Equal(["rows", 1L, false, true, true], machine.CallFunction("Report"));
    }
}
