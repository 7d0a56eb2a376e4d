/*
 * Exercises the manager registry behind AppFacade, with a new ShellScene for each test. Managers
 * added by type become components of the scene object named Facade.ManagerHostName, so CreateHost
 * must come before them; ready-made objects need no host. The nested managers expose what the base
 * class offers and record their creation and destruction, so the tests can see when the registry
 * calls those hooks.
 */
using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Tests.Core;

namespace Fernwhistle.Shell.Tests.Messaging;

public sealed class FacadeTests : IDisposable
{
    /// <summary>
    /// Must stay above facade: initialisers run in text order, and AppFacade.Instance belongs to
    /// the current run, which is the scene's.
    /// </summary>
    private readonly ShellScene scene = new();
    private readonly AppFacade facade = AppFacade.Instance;

    public void Dispose() => scene.Dispose();

    private SceneObject CreateHost() => scene.World.CreateObject(Facade.ManagerHostName);

    [Fact]
    public void The_first_registration_of_a_name_wins()
    {
        var name = "Probe.FirstWins";
        var first = new object();

        facade.AddManager(name, first);
        // The later object is dropped silently: no exception is thrown and nothing is replaced.
        facade.AddManager(name, new object());

        Assert.Same(first, facade.GetManager<object>(name));
    }

    [Fact]
    public void Adding_by_type_attaches_once_and_returns_only_what_was_already_there()
    {
        var host = CreateHost();
        var name = "Probe.ByType";

        var firstCall = facade.AddManager<ProbeManager>(name);
        var created = facade.GetManager<ProbeManager>(name);
        var secondCall = facade.AddManager<ProbeManager>(name);

        // Null here means "newly made", not failure. A caller who wants the new manager has to ask
        // GetManager for it, as above; only a repeated call returns the instance.
        Assert.Null(firstCall);
        Assert.NotNull(created);
        // OnCreate has already run by the time the first call returns.
        Assert.True(created.CreatedDuringRegistration);
        Assert.Same(created, secondCall);
        Assert.Single(host.Components);
    }

    [Fact]
    public void Misuse_of_the_registry_fails_and_registers_nothing()
    {
        var name = "Probe.Misuse";

        var noHost = Assert.Throws<ManagerRegistryException>(() => facade.AddManager<ProbeManager>(name));
        Assert.Contains("\"GameManager\"", noHost.Message);
        // The failed call must not reserve the name, or a later attempt with a host in place would
        // find it taken.
        Assert.Null(facade.GetManager<ProbeManager>(name));

        var host = CreateHost();
        // A string now holds the name, so adding or getting a ProbeManager under it throws instead
        // of returning null. The empty component list shows that the type is checked before
        // anything is attached.
        facade.AddManager(name, "not a manager");
        Assert.Throws<ManagerRegistryException>(() => facade.AddManager<ProbeManager>(name));
        Assert.Throws<ManagerRegistryException>(() => facade.GetManager<ProbeManager>(name));
        Assert.Empty(host.Components);
    }

    [Fact]
    public void Removing_a_manager_destroys_it_and_frees_the_name()
    {
        CreateHost();
        var name = "Probe.Remove";
        facade.AddManager<ProbeManager>(name);
        var manager = facade.GetManager<ProbeManager>(name)!;

        facade.RemoveManager(name);
        // Removing a name that is no longer there does nothing.
        facade.RemoveManager(name);

        Assert.True(manager.IsDestroyed);
        Assert.Null(facade.GetManager<ProbeManager>(name));
    }

    [Fact]
    public void A_manager_may_empty_the_registry_from_its_own_destruction_hook()
    {
        CreateHost();
        var own = "Probe.TearDown";
        var other = "Probe.Other";
        facade.AddManager<TearDownManager>(own);
        facade.AddManager<ProbeManager>(other);
        var otherManager = facade.GetManager<ProbeManager>(other)!;
        TearDownManager.Names = [own, other];

        // Removing own runs OnDestroy, which removes own again and then other. The nested call
        // must find nothing left to destroy under own, or DestroyCount would pass 1.
        facade.RemoveManager(own);

        Assert.Equal(1, TearDownManager.DestroyCount);
        Assert.True(otherManager.IsDestroyed);
        Assert.Null(facade.GetManager<ProbeManager>(other));
    }

    [Fact]
    public void The_host_is_looked_up_anew_after_it_was_destroyed()
    {
        var old = CreateHost();
        Assert.Same(old, facade.AppGameManager);

        scene.World.Destroy(old);
        // A destroyed host must not be handed out from a remembered reference; the property gives
        // null until a new object carries the name.
        Assert.Null(facade.AppGameManager);

        var replacement = CreateHost();
        Assert.Same(replacement, facade.AppGameManager);
    }

    [Fact]
    public void Base_accessors_follow_the_registry()
    {
        var host = CreateHost();
        // Attached directly and never registered, so its accessors can only be answering from the
        // registry.
        var probe = host.AddComponent<ProbeManager>();
        Assert.Null(probe.Lua);

        facade.AddManager<LuaManager>(ManagerName.Lua);
        var first = probe.Lua;
        Assert.Same(facade.GetManager<LuaManager>(ManagerName.Lua), first);

        facade.RemoveManager(ManagerName.Lua);
        facade.AddManager<LuaManager>(ManagerName.Lua);

        Assert.NotNull(probe.Lua);
        // After the swap the accessor has to give the new manager, so it may not hold on to the
        // one it returned first.
        Assert.NotSame(first, probe.Lua);
        Assert.Same(AppFacade.Instance, probe.Facade);
    }

    [Fact]
    public void A_facade_made_after_destroy_maps_start_up_again_in_the_same_controller()
    {
        // The controller belongs to the run, not to the facade, so this removal would outlast the
        // old facade. HasCommand is true at the end only because making the new facade registers
        // START_UP again.
        facade.RemoveCommand(NotiConst.START_UP);
        AppFacade.Forget(ShellRun.Of(scene.World));

        var fresh = AppFacade.Instance;

        Assert.NotSame(facade, fresh);
        Assert.True(ShellRun.Of(scene.World).Controller.HasCommand(NotiConst.START_UP));
    }

    private sealed class TearDownManager : Manager
    {
        public static string[] Names = [];
        public static int DestroyCount;

        /// <summary>
        /// The count is static, so each new instance starts it over; a second TearDownManager
        /// within one test would wipe out the first one's count.
        /// </summary>
        public TearDownManager() => DestroyCount = 0;

        protected override void OnDestroy()
        {
            DestroyCount++;
            foreach (var name in Names)
            {
                facade.RemoveManager(name);
            }
        }
    }

    private sealed class ProbeManager : Manager
    {
        public bool CreatedDuringRegistration { get; private set; }

        public LuaManager? Lua => LuaManager;

        public AppFacade Facade => facade;

        protected override void OnCreate() => CreatedDuringRegistration = true;
    }
}
