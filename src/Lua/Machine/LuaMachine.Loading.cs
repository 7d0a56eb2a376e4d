using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Files;
using KeraLua;

namespace Fernwhistle.Lua.Machine;

public sealed partial class LuaMachine
{
    /// <summary>
    /// dofile, loadfile and load of the base library, redirected to the loader and to text chunks. The
    /// base library's own functions are replaced, not wrapped: a wrapped one would still be reachable
    /// (a call hook sees every function called), and it would load bytecode the machine does not verify.
    /// </summary>
    private void InstallLoaderFunctions()
    {
        PushHostFunction(new RawHostFunction("loadfile", LoadFileThroughLoader));
        State.PushCopy(-1);
        State.SetGlobal("loadfile");
        PushKernelField("dofile");
        State.Insert(-2);
        State.Call(1, 1);
        State.SetGlobal("dofile");

        PushHostFunction(new RawHostFunction("load", LoadTextChunk));
        State.SetGlobal("load");
    }

    /// <summary>Removes the native and process entry points, keeps io and os to the data folder and routes require through the loader.</summary>
    private void ApplySandbox()
    {
        var top = State.GetTop();
        LoadChunk(BuiltInScripts.Read("Fernwhistle/Sandbox.lua")!, "@Fernwhistle/Sandbox.lua", isFile: true);
        PushHostFunction(new RawHostFunction("require", SearchThroughLoader));
        PushHostFunction(new RawHostFunction("resolve", ResolveScriptFile));
        State.Call(2, 0);
        State.SetTop(top);
    }

    /// <summary>resolve(path, "read" | "write", function): the real path, or nil and why the policy refuses it.</summary>
    private int ResolveScriptFile(LuaCall call)
    {
        var lua = call.State;
        var use = LuaText.Read(lua, 2) == "write" ? ScriptFileUse.Write : ScriptFileUse.Read;
        var function = LuaText.Read(lua, 3) ?? "?";
        if (lua.Type(1) != LuaType.String)
        {
            lua.PushNil();
            LuaText.Push(lua, $"bad argument #1 to '{function}' (file name expected, got {lua.TypeName(lua.Type(1))})");
            return 2;
        }

        try
        {
            LuaText.Push(lua, Files.Resolve(LuaText.Read(lua, 1), use, function));
            return 1;
        }
        catch (ScriptFileRefusedException refused)
        {
            lua.PushNil();
            LuaText.Push(lua, refused.Message);
            return 2;
        }
    }

    /// <summary>load(chunk [, chunkName [, mode [, env]]]): a string or a reader function, compiled as text whatever the mode says.</summary>
    private int LoadTextChunk(LuaCall call)
    {
        var lua = call.State;
        var name = lua.Type(2) switch
        {
            LuaType.None or LuaType.Nil => null,
            LuaType.String or LuaType.Number => LuaText.Read(lua, 2),
            var other => throw new LuaArgumentException(2, $"string expected, got {lua.TypeName(other)}"),
        };
        byte[] text;
        switch (lua.Type(1))
        {
            case LuaType.String:
                text = LuaText.ReadBytes(lua, 1)!;
                name ??= LuaText.Read(lua, 1)!;
                break;
            case LuaType.Function:
                if (!TryReadPieces(lua, out text))
                {
                    return 2;
                }

                name ??= "=(load)";
                break;
            default:
                throw new LuaArgumentException(1, $"string expected, got {lua.TypeName(lua.Type(1))}");
        }

        if (LoadText(lua, text, name) != LuaStatus.OK)
        {
            lua.PushNil();
            lua.Insert(-2);
            return 2;
        }

        if (call.ArgumentCount >= 4)
        {
            // The environment replaces the chunk's first upvalue, as the base library's load does.
            lua.PushCopy(4);
            lua.SetUpValue(-2, 1);
        }

        return 1;
    }

    /// <summary>Calls load's reader function until it returns nil or ""; on failure leaves nil and the message.</summary>
    private static bool TryReadPieces(LuaState lua, out byte[] text)
    {
        using var pieces = new MemoryStream();
        text = [];
        while (true)
        {
            lua.PushCopy(1);
            if (lua.PCall(0, 1, 0) != LuaStatus.OK)
            {
                lua.PushNil();
                lua.Insert(-2);
                return false;
            }

            var kind = lua.Type(-1);
            if (kind == LuaType.Nil || (kind == LuaType.String && LuaText.View(lua, -1).IsEmpty))
            {
                lua.Pop(1);
                text = pieces.ToArray();
                return true;
            }

            if (kind != LuaType.String)
            {
                lua.Pop(1);
                lua.PushNil();
                LuaText.Push(lua, "reader function must return a string");
                return false;
            }

            pieces.Write(LuaText.View(lua, -1));
            lua.Pop(1);
        }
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
