using Fernwhistle.Lua.Layer;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.ScriptHost.Bindings;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// Binds every script-facing class into a new machine, module by module. The engine module comes first
/// so that host classes deriving from engine classes (every manager is a component) inherit their members:
/// the binding layer links a class to its nearest base bound before it.
/// </summary>
public static class ScriptBindings
{
    public static void BindAll(LuaMachine machine)
    {
        EngineModuleBinding.Bind(machine.Module("Engine"));
        SceneManagementBinding.Bind(machine.Module("Engine.SceneManagement"));

        var global = machine.Module(string.Empty);
        AppStoreBinding.Bind(global);
        AESHelperBinding.Bind(global);
        PagedViewBinding.Bind(global);
        BaseBinding.Bind(global);
        ManagerBinding.Bind(global);
        ViewBinding.Bind(global);
        UiToolkitBindings.Bind(global);
        BindingLayerClasses.BindGlobal(global);
        BindingLayerClasses.BindModule(machine);

        var quenlit = machine.Module("Quenlit");
        UtilBinding.Bind(quenlit);
        WrapGridBinding.Bind(quenlit);
        AppConstBinding.Bind(quenlit);
        LuaHelperBinding.Bind(quenlit);
        ByteBufferBinding.Bind(quenlit);
        LuaBehaviourBinding.Bind(quenlit);
        GameManagerBinding.Bind(quenlit);
        LuaManagerBinding.Bind(quenlit);
        PanelManagerBinding.Bind(quenlit);
        SoundManagerBinding.Bind(quenlit);
        TimerManagerBinding.Bind(quenlit);
        ThreadManagerBinding.Bind(quenlit);
        NetworkManagerBinding.Bind(quenlit);
        ResourceManagerBinding.Bind(quenlit);
        MusicManagerBinding.Bind(quenlit);
        ObjectManagerBinding.Bind(quenlit);
        GameStartUIBinding.Bind(quenlit);
        // Beyond the framework classes: what scripts need to make timer entries and to pool objects.
        TimerManagerBinding.BindEntries(quenlit);
        ObjectPoolBinding.Bind(quenlit);

        SkeletalBinding.Bind(machine.Module(SkeletalBinding.ModuleName));

        // Toolkit callback kinds add their constructors to the class tables bound above.
        UiToolkitBindings.BindDelegateKinds(machine);
        SkeletalBinding.BindDelegateKinds(machine);
    }
}
