using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Lua.Files;
using Fernwhistle.Lua.Libraries;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Lua.Tasks;
using Fernwhistle.Protocol.Bundles;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// Owns the one Lua virtual machine; registered as "LuaManager". The machine is built when the component
/// is created, started by <see cref="InitStart"/> and closed by <see cref="Close"/>. Main thread only.
/// </summary>
public sealed class LuaManager : Manager, IDisposable
{
    private const string MainScript = "Main.lua";
    private const string MainFunction = "Main";

    private LuaTaskScheduler? tasks;
    private ScriptCallGate? gate;

    /// <summary>The machine; null after <see cref="Close"/>.</summary>
    public LuaMachine? lua { get; set; }

    /// <summary>The script loader; null after <see cref="Close"/>.</summary>
    public LuaLoader? loader { get; private set; }

    /// <summary>The frame-event pump on the manager host; null before <see cref="InitStart"/> and after <see cref="Close"/>.</summary>
    public LuaLooper? loop { get; private set; }

    /// <summary>Mounts the script bundles, starts the machine, runs "Main.lua" and its "Main", and attaches the pump.</summary>
    public void InitStart()
    {
        var machine = Machine;
        InitLuaPath();
        InitLuaBundle();
        machine.Start();
        StartMain(machine);
        StartLooper(machine);
    }

    /// <summary>Runs one script file through the loader; fails with the machine's message.</summary>
    public void DoFile(string filename) => Machine.DoFile(filename);

    /// <summary>The results of the named (possibly dotted) script function, or null when there is none.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args) => Gate(funcName)?.Call(args);

    /// <summary>The gate of a dotted function name, for callers that call it often; null once the machine is closed.</summary>
    public ScriptFunction? Gate(string funcName) => IsMachineLive ? gate!.For(funcName) : null;

    /// <summary>The gate of module + "." + func without "(Clone)"; null once the machine is closed.</summary>
    public ScriptFunction? Gate(string module, string func) => IsMachineLive ? gate!.For(module, func) : null;

    /// <summary>How many names the call gate keeps (bounded by <see cref="ScriptCallGate.Capacity"/>).</summary>
    internal int GateCount => gate?.Count ?? 0;

    /// <summary>What the machine's heap holds, in bytes; null once the machine is closed.</summary>
    public long? ScriptHeapBytes => IsMachineLive ? lua!.HeapBytes : null;

    public void LuaGC()
    {
        if (IsMachineLive)
        {
            lua!.FullCollect();
        }
    }

    /// <summary>Destroys the pump and disposes of the machine; safe to call again.</summary>
    public void Close()
    {
        if (IsAlive(loop))
        {
            World.Destroy(loop);
        }

        loop = null;
        tasks?.StopAll();
        tasks = null;
        gate?.Dispose();
        gate = null;
        if (lua is { IsDisposed: false })
        {
            lua.Dispose();
        }

        lua = null;
        loader?.UnloadAll();
        loader = null;
    }

    internal bool IsMachineLive => lua is { IsDisposed: false } && gate is not null;

    protected override void OnCreate()
    {
        loader = new LuaLoader(World);
        var files = new ScriptFileAccess(Util.DataPath, ClientFiles.IsOwn);
        var machine = new LuaMachine(loader, new EngineLuaLog(World.Run.Events), files) { IsAlive = IsScriptObjectAlive, ThreadCheck = World.MainThread.Check };
        lua = machine;
        LuaOpeners.OpenAll(machine);
        machine.ClearStack();
        ScriptBindings.BindAll(machine);
        ScriptDelegates.Register(machine);
        tasks = new LuaTaskScheduler(machine, () => World.Time.Time);
        tasks.Install();
        gate = new ScriptCallGate(machine);
        if (ShellRun.Of(World).Settings is { } settings && settings[SettingNames.LogOnScreen] == "true")
        {
            MissingMemberWarnings.Install(machine);
        }
    }

    protected override void OnUpdate()
    {
        if (IsMachineLive)
        {
            tasks?.Tick();
            if (tasks?.Count > 0)
            {
                World.Frames.RequestNextFrame();
            }
        }
    }

    // A manager host destroyed without the game manager's tear-down must not leave the native machine behind.
    protected override void OnDestroy() => Close();

    /// <inheritdoc cref="Close"/>
    public void Dispose() => Close();

    private LuaMachine Machine => lua is { IsDisposed: false } machine
        ? machine
        : throw new InvalidOperationException("The Lua machine is closed: scripts run only between the LuaManager's creation and its Close.");

    private static bool IsScriptObjectAlive(object obj) => obj switch
    {
        EngineObject engineObject => !engineObject.IsDestroyed,
        Transform transform => !transform.SceneObject.IsDestroyed,
        ILuaLiveObject live => live.IsAlive,
        _ => true,
    };

    private void InitLuaPath()
    {
        var path = Util.DataPath + "lua";
        if (!Path.IsPathFullyQualified(path))
        {
            throw new InvalidOperationException(path + " is not a full path");
        }

        var searchPaths = loader!.SearchPaths;
        if (!searchPaths.Contains(path))
        {
            searchPaths.Add(path);
        }
    }

    private void InitLuaBundle()
    {
        if (!loader!.BundleMode)
        {
            return;
        }

        foreach (var name in ScriptBundles.Names)
        {
            loader.AddBundle(name);
        }
    }

    private static void StartMain(LuaMachine machine)
    {
        machine.DoFile(MainScript);
        using var main = machine.GetFunction(MainFunction)
            ?? throw new InvalidOperationException($"\"{MainScript}\" defines no global function \"{MainFunction}\"; the scripts cannot start.");
        main.Invoke();
    }

    private void StartLooper(LuaMachine machine)
    {
        loop = SceneObject.AddComponent<LuaLooper>();
        loop.Attach(machine);
    }
}
