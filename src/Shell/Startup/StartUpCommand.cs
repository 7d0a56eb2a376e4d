using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Services;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Startup;

/// <summary>Runs on "StartUp": attaches the status view and registers every manager on the manager host.</summary>
public sealed class StartUpCommand(AppFacade facade) : ControllerCommand
{
    /// <summary>Name the scene gives an object nobody named; that object carries the <see cref="AppView"/>.</summary>
    public const string DefaultObjectName = "New Object";

    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment())
        {
            return;
        }

        facade.Shell.Run.World?.Find(DefaultObjectName)?.AddComponent<AppView>();
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, () => new SocketCommand(facade.Shell));

        // The order is part of the contract: each manager's creation hook runs as it is added and
        // may use the ones added before it.
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<GameManager>(ManagerName.Game);
        facade.AddManager<MusicManager>(ManagerName.Music);
        facade.AddManager<ObjectManager>(ManagerName.Object);
    }
}
