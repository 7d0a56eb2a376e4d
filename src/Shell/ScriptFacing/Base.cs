using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Services;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// Common base of managers, views and script behaviours: the facade and the managers, each looked
/// up in the registry on first use and again whenever the cached one is gone (destroyed or never
/// registered), so a rebuilt manager host is found without restarting anything.
/// </summary>
public abstract class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private MusicManager? m_MusicMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;
    private ObjectManager? m_ObjectMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Of(ShellRun.Of(World));

    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);

    protected ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);

    protected NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);

    protected SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);

    protected MusicManager? MusicManager => Cached(ref m_MusicMgr, ManagerName.Music);

    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);

    protected ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);

    protected ObjectPoolManager? ObjPoolManager => Cached(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    protected ObjectManager? ObjectManager => Cached(ref m_ObjectMgr, ManagerName.Object);

    /// <summary>Makes <paramref name="view"/> listen to the names; an absent or empty list does nothing.</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages is { Count: > 0 })
        {
            ShellRun.Of(World).Controller.RegisterViewCommand(view, [.. messages]);
        }
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is { Count: > 0 })
        {
            ShellRun.Of(World).Controller.RemoveViewCommand(view, [.. messages]);
        }
    }

    private T? Cached<T>(ref T? cache, string key)
        where T : Component
    {
        if (!IsAlive(cache))
        {
            cache = facade.GetManager<T>(key);
        }

        return cache;
    }
}
