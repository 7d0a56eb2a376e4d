using Fernwhistle.Engine;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Scenes;
using Fernwhistle.Engine.Tasks;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Messaging;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// The callback kinds a Lua function can be turned into, each with a constructor in its module
/// (System.Action_int(f), ...). A kind outside these fails with "Delegate {kind} not register".
/// </summary>
public static class ScriptDelegates
{
    public static void Register(LuaMachine machine)
    {
        machine.Module("System")
            .DelegateKind<Action>("Action", f => () => f.Invoke())
            .DelegateKind<Action<NotiData>>("Action_NotiData", f => data => f.Invoke(data))
            .DelegateKind<Action<IAsyncOperation>>("Action_AsyncOperation", f => operation => f.Invoke(operation))
            .DelegateKind<Action<bool>>("Action_bool", f => value => f.Invoke(value))
            .DelegateKind<Action<int>>("Action_int", f => value => f.Invoke(value))
            .DelegateKind<Action<string>>("Action_string", f => value => f.Invoke(value))
            .DelegateKind<Comparison<Transform>>("Comparison_Transform", f => (a, b) => f.Evaluate<Transform, Transform, int>(a, b))
            .DelegateKind<Comparison<int>>("Comparison_int", f => (a, b) => f.Evaluate<int, int, int>(a, b))
            .DelegateKind<Func<bool>>("Func_bool", f => () => f.Evaluate<bool>())
            .DelegateKind<Func<int, int>>("Func_int_int", f => value => f.Evaluate<int, int>(value))
            .DelegateKind<Predicate<int>>("Predicate_int", f => value => f.Evaluate<int, bool>(value));

        // The engine's 10 kinds, in four sub-modules of the engine module. Scenes are known by name.
        machine.Module("Engine.Events")
            .DelegateKind<Action>("Action", f => () => f.Invoke())
            .DelegateKind<Action<string>>("Action_Scene", f => scene => f.Invoke(scene))
            .DelegateKind<Action<string, LoadSceneMode>>("Action_Scene_LoadSceneMode", f => (scene, mode) => f.Invoke(scene, mode.ToString()))
            .DelegateKind<Action<string, string>>("Action_Scene_Scene", f => (from, to) => f.Invoke(from, to));
        machine.Module("Engine.Camera")
            .DelegateKind<Action<Camera>>("CameraCallback", f => camera => f.Invoke(camera));
        machine.Module("Engine.Application")
            .DelegateKind<Action<string, bool, string>>("AdvertisingIdentifierCallback", f => (id, tracking, error) => f.Invoke(id, tracking, error))
            .DelegateKind<Action>("LowMemoryCallback", f => () => f.Invoke())
            .DelegateKind<Action<LogEntry>>("LogCallback", f => entry => f.Invoke(entry.Text, entry.StackTrace, entry.Level.ToString()));
        machine.Module("Engine.AudioClip")
            .DelegateKind<Action<float[]>>("PCMReaderCallback", f => data => f.Invoke(data))
            .DelegateKind<Action<int>>("PCMSetPositionCallback", f => position => f.Invoke(position));

        // Any other name in System is a kind this host does not have: making it fails as the host's conversion does.
        machine.DoString("""
            local kinds = System
            setmetatable(kinds, { __index = function(_, name)
                if type(name) ~= "string" then return nil end
                return function() error("Delegate System." .. name .. " not register", 2) end
            end })
            """, "=ScriptDelegates");
    }
}
