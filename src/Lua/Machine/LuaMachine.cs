using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Files;
using KeraLua;

namespace Fernwhistle.Lua.Machine;

/// <summary>
/// The one Lua virtual machine: created with its loader, started once, called by dotted name, disposed at the end.
/// Main thread only.
/// </summary>
public sealed partial class LuaMachine : IDisposable
{
    private const string BaseScript = "Fernwhistle/Base.lua";

    private readonly ILuaLoader loader;
    private readonly ConcurrentQueue<int> pendingReleases = new();
    private readonly List<HostFunction> functions = [];
    private GCHandle selfHandle;
    private int kernelRef;
    private int messageHandlerRef;
    private int wrapRef;
    private int indexRef;
    private int callDepth;
    private bool stateClosed;

    /// <param name="log">Where prints and failures go; the console unless the host gives its log.</param>
    /// <param name="files">The files scripts may reach through io, os and the host's functions; none unless the host gives a data folder.</param>
    public LuaMachine(ILuaLoader loader, ILuaLog? log = null, ScriptFileAccess? files = null)
    {
        this.loader = loader;
        Log = log ?? ConsoleLuaLog.Instance;
        Files = files ?? ScriptFileAccess.None;
        State = new LuaState(openLibs: false) { Encoding = System.Text.Encoding.UTF8 };
        selfHandle = GCHandle.Alloc(this);
        Objects = new HostObjects(this);
        Delegates = new LuaDelegateKinds();

        // The kernel needs error/select/rawget from the base library; the rest opens in Start.
        State.OpenBasicLibrary();
        State.PushCFunction(Callbacks.MessageHandler);
        messageHandlerRef = State.Ref(LuaRegistry.Index);
        RunKernel();
        Objects.Initialise();
        InstallLoaderFunctions();
        State.SetTop(0);
    }

    /// <summary>The KeraLua state, for code that must speak to the machine directly (native openers).</summary>
    public LuaState State { get; }

    public bool IsStarted { get; private set; }

    /// <summary>Where prints and failures inside the machine are written.</summary>
    public ILuaLog Log { get; }

    /// <summary>The rule for every file a script names; host functions that take a path resolve it here.</summary>
    public ScriptFileAccess Files { get; }

    /// <summary>True from the moment of <see cref="Dispose"/>, even while the native state waits for a running call to end.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Called at every use of the machine with what is used; the host makes it fail off the thread that runs its frames.</summary>
    public Action<string>? ThreadCheck { get; init; }

    /// <summary>Every module and class bound into the machine with its script-visible names, in binding order.</summary>
    public LuaBindingCatalog Catalog { get; } = new();

    /// <summary>Classes registered to be bound on first use, by their path from the globals.</summary>
    internal Dictionary<string, Type> FirstUseNames { get; } = new(StringComparer.Ordinal);

    /// <summary>Binds the class registered under the path if it is still pending; false when there is none.</summary>
    internal bool BindFirstUse(string path) => FirstUseNames.Remove(path, out var type) && Objects.BindPending(type);

    /// <summary>Registry of callback kinds that Lua functions can be turned into.</summary>
    public LuaDelegateKinds Delegates { get; }

    /// <summary>Whether a host object still lives; destroyed objects compare equal to <c>Null</c> and test as null in scripts.</summary>
    public Func<object, bool> IsAlive { get; set; } = DefaultIsAlive;

    internal HostObjects Objects { get; }

    internal IntPtr SelfPointer => GCHandle.ToIntPtr(selfHandle);

    /// <summary>Opens the standard libraries (sandboxed) and runs the layer's base script through the loader.</summary>
    public void Start()
    {
        ThrowIfUnusable();
        if (IsStarted)
        {
            throw new LuaException("The Lua machine is already started; Start runs once per machine.");
        }

        State.OpenPackageLibrary();
        State.OpenCoroutineLibrary();
        State.OpenTableLibrary();
        State.OpenIOLibrary();
        State.OpenOSLibrary();
        State.OpenStringLibrary();
        State.OpenMathLibrary();
        State.OpenUTF8Library();
        State.OpenDebugLibrary();
        State.SetTop(0);
        ApplySandbox();
        InstallHostModule();
        IsStarted = true;
        DoFile(BaseScript);
    }

    /// <summary>Reads the file through the loader, compiles it as "@"+name and runs it; results are discarded.</summary>
    public void DoFile(string fileName)
    {
        ThrowIfUnusable();
        using var entry = new MachineEntry(this);
        ReleasePending();
        var top = State.GetTop();
        try
        {
            var bytes = ReadScript(fileName) ?? throw new LuaScriptException($"cannot open {fileName}", string.Empty);
            LoadChunk(bytes, "@" + fileName, isFile: true);
            RunLoadedChunk(top, 0);
        }
        finally
        {
            State.SetTop(top);
        }
    }

    /// <summary>Compiles and runs a text chunk, for tools and consoles; results are discarded.</summary>
    public void DoString(string chunk, string chunkName = "=(string)")
    {
        ThrowIfUnusable();
        using var entry = new MachineEntry(this);
        var top = State.GetTop();
        try
        {
            LoadChunk(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName, isFile: false);
            RunLoadedChunk(top, 0);
        }
        finally
        {
            State.SetTop(top);
        }
    }

    /// <summary>
    /// Looks a function up by (dotted) name: split at the last "."; no "." or a leading one means a global,
    /// otherwise the part before is a path of tables from the globals and the last part is read raw.
    /// Returns null when there is no function of that name.
    /// </summary>
    public LuaFunctionHandle? GetFunction(string name)
    {
        ThrowIfUnusable();
        using var entry = new MachineEntry(this);
        ReleasePending();
        var top = State.GetTop();
        try
        {
            State.RawGetInteger(LuaRegistry.Index, messageHandlerRef);
            State.RawGetInteger(LuaRegistry.Index, kernelRef);
            var parts = LuaNamedFunction.NameParts(name);
            var arguments = parts.Length;
            if (arguments == 1)
            {
                State.GetField(-1, "lookupGlobal");
                LuaText.Push(State, name);
            }
            else
            {
                State.GetField(-1, "lookupPath");
                if (!State.CheckStack(arguments + 3))
                {
                    throw new LuaException("stack overflow");
                }

                // The function's name first, then the path's tables.
                LuaText.Push(State, parts[^1]);
                foreach (var part in parts.AsSpan(0, arguments - 1))
                {
                    LuaText.Push(State, part);
                }
            }

            State.Remove(-2 - arguments);
            if (State.PCall(arguments, 1, top + 1) != LuaStatus.OK)
            {
                throw ScriptErrorFromTop();
            }

            if (State.Type(-1) != LuaType.Function)
            {
                return null;
            }

            return new LuaFunctionHandle(this, State.Ref(LuaRegistry.Index), name);
        }
        finally
        {
            State.SetTop(top);
        }
    }

    /// <summary>
    /// A dotted name as a handle that finds its function afresh at every call, by the rule of
    /// <see cref="GetFunction"/>: for names the host calls again and again while scripts may define,
    /// replace or remove the function at any time.
    /// </summary>
    public LuaNamedFunction GetNamedFunction(string name)
    {
        ThrowIfUnusable();
        using var entry = new MachineEntry(this);
        ReleasePending();
        return LuaNamedFunction.Create(this, name);
    }

    /// <summary>Calls the named function with the arguments; null when no such function exists.</summary>
    public object?[]? CallFunction(string name, params object?[] args)
    {
        using var function = GetFunction(name);
        return function?.Call(args);
    }

    /// <summary>Empties the machine's stack.</summary>
    public void ClearStack()
    {
        ThrowIfUnusable();
        State.SetTop(0);
    }

    /// <summary>One full garbage collection.</summary>
    public void FullCollect()
    {
        ThrowIfUnusable();
        using var entry = new MachineEntry(this);
        ReleasePending();
        State.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>The bytes the machine's heap holds now, as its collector counts them.</summary>
    public long HeapBytes
    {
        get
        {
            ThrowIfUnusable();
            return (State.GarbageCollector(LuaGC.Count, 0) * 1024L) + State.GarbageCollector(LuaGC.Countb, 0);
        }
    }

    /// <summary>
    /// Closes the machine. Asked for by a script (through a host function) while the machine runs, the
    /// native state closes only when the outermost host call into the machine has returned: closing it
    /// under the running script would pull the stack from under it.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        if (callDepth == 0)
        {
            CloseState();
        }
    }

    internal void EnterCall() => callDepth++;

    internal void LeaveCall()
    {
        callDepth--;
        if (callDepth == 0 && IsDisposed)
        {
            CloseState();
        }
    }

    private void CloseState()
    {
        if (stateClosed)
        {
            return;
        }

        stateClosed = true;
        State.Close();
        selfHandle.Free();
    }

    internal static LuaMachine FromPointer(IntPtr pointer) => (LuaMachine)GCHandle.FromIntPtr(pointer).Target!;

    internal HostFunction FunctionAt(int id) => functions[id];

    /// <summary>Every use of the machine starts here: it must be alive and on its main thread.</summary>
    internal void ThrowIfUnusable()
    {
        ThreadCheck?.Invoke("The Lua machine");
        if (IsDisposed)
        {
            throw new LuaException("The Lua machine was disposed; create a new machine to run scripts again.");
        }
    }

    /// <summary>Releases registry references whose handles were collected on the finaliser thread.</summary>
    internal void ReleasePending()
    {
        while (pendingReleases.TryDequeue(out var reference))
        {
            State.Unref(LuaRegistry.Index, reference);
        }
    }

    internal void QueueRelease(int reference)
    {
        if (!IsDisposed)
        {
            pendingReleases.Enqueue(reference);
        }
    }

    /// <summary>Pushes a host function as a Lua function that raises the host's errors from script side.</summary>
    internal void PushHostFunction(HostFunction function)
    {
        var id = functions.Count;
        functions.Add(function);
        PushHostFunctionById(State, id);
    }

    internal void PushHostFunctionById(LuaState lua, int id)
    {
        lua.RawGetInteger(LuaRegistry.Index, wrapRef);
        lua.PushLightUserData(SelfPointer);
        lua.PushInteger(id);
        lua.PushCClosure(Callbacks.HostEntry, 2);
        lua.Call(1, 1);
    }

    internal void PushKernelField(string name)
    {
        State.RawGetInteger(LuaRegistry.Index, kernelRef);
        State.GetField(-1, name);
        State.Remove(-2);
    }

    /// <summary>Pushes the kernel's ordinary indexing (t, k) -> t[k], which runs metamethods; pcall it with the message handler.</summary>
    internal void PushIndexer(LuaState lua) => lua.RawGetInteger(LuaRegistry.Index, indexRef);

    /// <summary>Pushes the message handler that appends a traceback; pcall it with its index.</summary>
    internal void PushMessageHandler(LuaState lua) =>
        Libraries.LuaFastCalls.RawGetInteger(lua.Handle, (int)LuaRegistry.Index, messageHandlerRef);

    /// <summary>Calls the function below the arguments with the message handler at its index; a script error fails it.</summary>
    internal void CallProtected(LuaState lua, int argumentCount, int resultCount, int handlerIndex)
    {
        if (lua.PCall(argumentCount, resultCount, handlerIndex) != LuaStatus.OK)
        {
            throw ScriptErrorFrom(lua);
        }
    }

    /// <summary>Builds the exception for the handler-produced error value at the top of the main stack.</summary>
    internal LuaScriptException ScriptErrorFromTop() => ScriptErrorFrom(State);

    internal static LuaScriptException ScriptErrorFrom(LuaState lua)
    {
        var text = LuaText.Read(lua, -1) ?? $"(error object is a {lua.TypeName(lua.Type(-1))} value)";
        const string marker = "\nstack traceback:";
        var split = text.LastIndexOf(marker, StringComparison.Ordinal);
        return split < 0
            ? new LuaScriptException(text, string.Empty)
            : new LuaScriptException(text[..split], text[(split + 1)..]);
    }

    /// <summary>Script bytes: the layer's own scripts first, then the host loader.</summary>
    internal byte[]? ReadScript(string fileName) => BuiltInScripts.Read(fileName) ?? loader.ReadFile(fileName);

    /// <summary>Compiles text chunks only: precompiled bytecode is not verified by the machine and could corrupt it.</summary>
    internal static LuaStatus LoadText(LuaState lua, byte[] bytes, string chunkName) => lua.LoadBuffer(bytes, chunkName, "t");

    /// <summary>
    /// Compiles the text of a script file: a byte-order mark (which editors save and the compiler rejects)
    /// and a first line starting with "#" (a Unix interpreter line) are skipped, as the standalone interpreter
    /// skips them; the line's end stays, so error messages keep their line numbers.
    /// </summary>
    internal static LuaStatus LoadFileText(LuaState lua, byte[] bytes, string chunkName) =>
        LoadText(lua, SkipFileHeader(bytes), chunkName);

    private static bool DefaultIsAlive(object obj) => obj is not ILuaLiveObject live || live.IsAlive;

    private static byte[] SkipFileHeader(byte[] bytes)
    {
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        if (start < bytes.Length && bytes[start] == (byte)'#')
        {
            var lineEnd = Array.IndexOf(bytes, (byte)'\n', start);
            start = lineEnd < 0 ? bytes.Length : lineEnd;
        }

        return start == 0 ? bytes : bytes[start..];
    }

    private void LoadChunk(byte[] bytes, string chunkName, bool isFile)
    {
        if ((isFile ? LoadFileText(State, bytes, chunkName) : LoadText(State, bytes, chunkName)) != LuaStatus.OK)
        {
            throw new LuaScriptException(LuaText.Read(State, -1) ?? "compile error", string.Empty);
        }
    }

    /// <summary>Runs the chunk on top of the stack under the traceback handler.</summary>
    private void RunLoadedChunk(int top, int results)
    {
        PushMessageHandler(State);
        State.Insert(top + 1);
        if (State.PCall(0, results, top + 1) != LuaStatus.OK)
        {
            throw ScriptErrorFromTop();
        }
    }

    private void RunKernel()
    {
        var bytes = BuiltInScripts.Read("Fernwhistle/Kernel.lua")!;
        LoadChunk(bytes, "@Fernwhistle/Kernel.lua", isFile: true);
        State.PushLightUserData(Callbacks.ErrorMarker);
        State.PushLightUserData(Callbacks.HostObjectKey);
        State.PushGlobalTable();
        State.Call(3, 1);
        State.PushCopy(-1);
        kernelRef = State.Ref(LuaRegistry.Index);
        State.GetField(-1, "wrap");
        wrapRef = State.Ref(LuaRegistry.Index);
        State.GetField(-1, "index");
        indexRef = State.Ref(LuaRegistry.Index);
        State.Pop(1);
    }
}
