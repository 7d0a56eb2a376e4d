/*
 * Makes scripts load code through the host's loader and as text only. InstallLoaderFunctions
 * replaces base library globals and needs the kernel to have run; ApplySandbox needs the standard
 * libraries open, and hands its script the function that finds modules. Both loader functions read
 * through ReadScript and return the number of values they leave on the stack.
 */
using Fernwhistle.Lua.Binding;
using KeraLua;

namespace Fernwhistle.Lua.Machine;

public sealed partial class LuaMachine
{
    /// <summary>dofile, loadfile and load of the base library, redirected to the loader and to text chunks.</summary>
    private void InstallLoaderFunctions()
    {
        PushHostFunction(new RawHostFunction("loadfile", LoadFileThroughLoader));
        // SetGlobal pops one copy; the other stays as the argument for the kernel's dofile, whose
        // result becomes the global dofile.
        State.PushCopy(-1);
        State.SetGlobal("loadfile");
        PushKernelField("dofile");
        State.Insert(-2);
        State.Call(1, 1);
        State.SetGlobal("dofile");

        PushKernelField("textOnlyLoad");
        // The existing load is passed in before the global is overwritten with the kernel's
        // version.
        State.GetGlobal("load");
        State.Call(1, 1);
        State.SetGlobal("load");
    }

    /// <summary>Removes the native and process entry points and routes require through the loader.</summary>
    private void ApplySandbox()
    {
        var top = State.GetTop();
        LoadChunk(BuiltInScripts.Read("Fernwhistle/Sandbox.lua")!, "@Fernwhistle/Sandbox.lua", isFile: true);
        PushHostFunction(new RawHostFunction("require", SearchThroughLoader));
        State.Call(1, 0);
        State.SetTop(top);
    }

    private int LoadFileThroughLoader(LuaCall call)
    {
        var lua = call.State;
        var fileName = call.Get<string>(1) ?? throw new LuaArgumentException(1, "file name expected, got nil");
        var bytes = ReadScript(fileName);
        if (bytes is null)
        {
            lua.PushNil();
            LuaText.Push(lua, $"cannot open {fileName}");
            return 2;
        }

        if (LoadFileText(lua, bytes, "@" + fileName) != LuaStatus.OK)
        {
            // The compiler's message is already on top; nil goes beneath it to give the pair nil,
            // message.
            lua.PushNil();
            lua.Insert(-2);
            return 2;
        }

        // Tests the count, not the value, so an explicit nil environment is still applied.
        if (call.ArgumentCount >= 3)
        {
            // The environment replaces the chunk's first upvalue, as the base library's loadfile does.
            lua.PushCopy(3);
            lua.SetUpValue(-2, 1);
        }

        return 1;
    }

    /// <summary>Module "a.b" is the file "a/b.lua" of the loader.</summary>
    private int SearchThroughLoader(LuaCall call)
    {
        var lua = call.State;
        var module = call.Get<string>(1) ?? throw new LuaArgumentException(1, "module name expected, got nil");
        // Dropped before dots become slashes: "a.b.lua" gives "a/b.lua", not "a/b/lua.lua".
        var path = module.EndsWith(".lua", StringComparison.Ordinal) ? module[..^4] : module;
        var fileName = path.Replace('.', '/') + ".lua";
        var bytes = ReadScript(fileName);
        if (bytes is null)
        {
            // A missing file is reported as a string, which lets require try its next searcher; a
            // compile error below throws instead.
            LuaText.Push(lua, $"\n\tno file '{fileName}' in the script loader");
            return 1;
        }

        if (LoadFileText(lua, bytes, "@" + fileName) != LuaStatus.OK)
        {
            var message = LuaText.Read(lua, -1);
            throw new LuaException($"error loading module '{module}' from file '{fileName}':\n\t{message}");
        }

        LuaText.Push(lua, fileName);
        return 2;
    }
}
