using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Lua.Machine;

public sealed partial class LuaMachine
{
    /// <summary>
    /// From now on, a script that reads a name no host class binds (on an object or a class table) has
    /// <paramref name="report"/> called with the class name, the name and the script's position
    /// ("View/BagPanel.lua:12:"); the script still receives nil. For development runs, whose authors want
    /// to hear of a mistyped member before the nil it gives fails somewhere else.
    /// </summary>
    public void ReportMissingMembers(Action<string, string, string> report)
    {
        ThrowIfUnusable();
        var top = State.GetTop();
        PushKernelField("reportMissing");
        PushHostFunction(new RawHostFunction("(missing member)", call =>
        {
            // Level 1 is the host function's wrapper, 2 the look-up, 3 the script that read the name.
            State.Where(3);
            var where = LuaText.Read(State, -1) ?? string.Empty;
            State.Pop(1);
            report(call.Get<string>(1), call.Get<string>(2), where);
            return 0;
        }));
        State.Call(1, 0);
        State.SetTop(top);
    }
}
