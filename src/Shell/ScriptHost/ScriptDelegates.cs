using Fernwhistle.Engine;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Tasks;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Core;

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

        // The engine's own callback kinds that exist in this engine: scene loads and log messages.
        machine.Module("Engine.SceneManagement")
            .DelegateKind<Action<string>>("SceneLoaded", f => sceneName => f.Invoke(sceneName));
        machine.Module("Engine.Application")
            .DelegateKind<Action<LogEntry>>("LogCallback", f => entry => f.Invoke(entry.Text, entry.StackTrace, entry.Level.ToString()));
    }
}
