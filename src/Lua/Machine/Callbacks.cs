using System.Runtime.InteropServices;
using Fernwhistle.Lua.Binding;
using KeraLua;

namespace Fernwhistle.Lua.Machine;

/// <summary>
/// The native entry points. Each is a static delegate held for the life of the process, so the machine
/// can never call a collected delegate. None of them raises a Lua error: failures are returned as
/// (marker, message, level) and the kernel's wrapper raises them after the host frames have returned.
/// </summary>
internal static unsafe class Callbacks
{
    /// <summary>First result of a host function that failed; the second is the message.</summary>
    public static readonly IntPtr ErrorMarker = (IntPtr)NativeMemory.Alloc(1);

    /// <summary>Key present in every metatable of a host object.</summary>
    public static readonly IntPtr HostObjectKey = (IntPtr)NativeMemory.Alloc(1);

    public static readonly LuaFunction HostEntry = InvokeHost;
    public static readonly LuaFunction MessageHandler = AddTraceback;
    public static readonly LuaFunction ObjectCollected = CollectObject;
    public static readonly LuaFunction ObjectEquals = CompareObjects;
    public static readonly LuaFunction ObjectText = DescribeObject;

    /// <summary>
    /// Makes a host function raise the value on top of the stack unchanged (no position added) once its frames have
    /// returned: its result is what the function returns. For an error of a script's function caught by a host
    /// function, and for the machine's own messages that a native function raises without a position.
    /// </summary>
    public static int RaiseTopAsItStands(LuaState lua)
    {
        lua.PushLightUserData(ErrorMarker);
        lua.Insert(-2);
        lua.PushInteger(0);
        return 3;
    }

    private static int InvokeHost(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        string message;
        try
        {
            var machine = LuaMachine.FromPointer(lua.ToUserData(LuaState.UpValueIndex(1)));
            var function = machine.FunctionAt((int)lua.ToInteger(LuaState.UpValueIndex(2)));
            try
            {
                return function.Invoke(new LuaCall(lua, machine, function.Name, lua.GetTop()));
            }
            catch (LuaArgumentException failure)
            {
                message = function.NamedByCaller ? NativeArgumentError.Describe(lua, failure) : failure.Describe(function.Name);
            }
            catch (LuaErrorValueException failure)
            {
                lua.PushCopy(failure.Index);
                return RaiseTopAsItStands(lua);
            }
        }
        catch (LuaException failure)
        {
            message = failure.Message;
        }
        catch (Exception failure)
        {
            message = failure.Message;
        }

        lua.SetTop(0);
        lua.PushLightUserData(ErrorMarker);
        LuaText.Push(lua, message);
        lua.PushInteger(2);
        return 3;
    }

    private static int AddTraceback(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        var message = LuaText.Read(lua, 1) ?? $"(error object is a {lua.TypeName(lua.Type(1))} value)";
        lua.Traceback(lua, message, 1);
        return 1;
    }

    private static int CollectObject(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        LuaMachine? machine = null;
        try
        {
            machine = LuaMachine.FromPointer(lua.ToUserData(LuaState.UpValueIndex(1)));
            // Scripts reach __gc through getmetatable and may hand it any userdata: only a host object's holds a slot.
            var block = HostObjects.IsHostUserData(lua, 1) ? lua.ToUserData(1) : IntPtr.Zero;
            if (block != IntPtr.Zero)
            {
                var slot = *(int*)block;

                // A finaliser of another object may bring this userdata back; with no slot it then
                // finds nothing, rather than whatever object takes the slot next.
                *(int*)block = 0;
                machine.Objects.Free(slot);
            }
        }
        catch (Exception failure)
        {
            (machine?.Log ?? ConsoleLuaLog.Instance).Exception(failure, "Releasing a host object held by Lua");
        }

        return 0;
    }

    private static int CompareObjects(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        var equal = false;
        LuaMachine? machine = null;
        try
        {
            machine = LuaMachine.FromPointer(lua.ToUserData(LuaState.UpValueIndex(1)));
            equal = machine.Objects.AreEqual(lua, 1, 2);
        }
        catch (Exception failure)
        {
            (machine?.Log ?? ConsoleLuaLog.Instance).Exception(failure, "Comparing host objects in Lua");
        }

        lua.PushBoolean(equal);
        return 1;
    }

    private static int DescribeObject(IntPtr state)
    {
        var lua = LuaState.FromIntPtr(state);
        string text;
        try
        {
            var machine = LuaMachine.FromPointer(lua.ToUserData(LuaState.UpValueIndex(1)));
            text = machine.Objects.Describe(lua, 1);
        }
        catch (Exception failure)
        {
            text = "(text form failed: " + failure.Message + ")";
        }

        LuaText.Push(lua, text);
        return 1;
    }
}
