using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Shell.Startup;

/// <summary>
/// Takes the manager host apart when its game manager is destroyed: the registry ends empty and the
/// facade forgotten, so a reload of the game scene builds the host anew. Each step runs whatever the
/// one before it did, so a restart always finds an empty registry.
/// </summary>
public sealed class ManagerHostTearDown(AppFacade facade)
{
    /// <summary>The managers removed, in this order.</summary>
    private static readonly string[] RemovalOrder =
    [
        ManagerName.Lua, ManagerName.Panel, ManagerName.Sound, ManagerName.Timer, ManagerName.Network, ManagerName.Resource,
        ManagerName.Thread, ManagerName.ObjectPool, ManagerName.Game, ManagerName.Music, ManagerName.Object,
    ];

    /// <summary>Runs one step; a failing step is logged and the tear-down goes on.</summary>
    public static void Step(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e, "GameManager tear-down: " + what);
        }
    }

    /// <summary>Unloads the network, closes the Lua machine, removes every manager and the start-up command, and forgets the facade.</summary>
    public void RemoveManagers(NetworkManager? network, LuaManager? scripts)
    {
        if (network is not null && EngineObject.IsAlive(network))
        {
            Step("unload the network", network.Unload);
        }

        if (scripts is not null && EngineObject.IsAlive(scripts))
        {
            Step("close the Lua machine", scripts.Close);
        }

        foreach (var name in RemovalOrder)
        {
            Step("remove " + name, () => facade.RemoveManager(name));
        }

        Step("remove the start-up command", () => facade.RemoveCommand(NotiConst.START_UP));
        AppFacade.Forget(facade.Shell);
    }
}
