using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>
/// Keeps the machine's collector stopped while captures are turned into values, so the values can be made
/// with the calls that skip the managed-to-native transition; on <see cref="Restart"/> the collector runs again and
/// catches up with what was allocated meanwhile. A capture function that restarts the collector finds it
/// stopped again when it returns (<see cref="StopAgain"/>); it runs when the captures are done.
/// </summary>
internal ref struct StoppedCollector
{
    private readonly LuaState lua;
    private readonly int kilobytesBefore;
    private bool restart;

    public StoppedCollector(LuaState lua)
    {
        this.lua = lua;
        restart = LuaFastCalls.Collector(lua.Handle, LuaFastCalls.CollectorIsRunning) != 0;
        if (restart)
        {
            kilobytesBefore = LuaFastCalls.Collector(lua.Handle, LuaFastCalls.CollectorCount);
            LuaFastCalls.Collector(lua.Handle, LuaFastCalls.CollectorStop);
        }
    }

    /// <summary>After a script function ran: stops the collector again if the function restarted it.</summary>
    public void StopAgain()
    {
        if (LuaFastCalls.Collector(lua.Handle, LuaFastCalls.CollectorIsRunning) != 0)
        {
            LuaFastCalls.Collector(lua.Handle, LuaFastCalls.CollectorStop);
            restart = true;
        }
    }

    public readonly void Restart()
    {
        if (!restart)
        {
            return;
        }

        var allocated = LuaFastCalls.Collector(lua.Handle, LuaFastCalls.CollectorCount) - kilobytesBefore;
        LuaFastCalls.Collector(lua.Handle, LuaFastCalls.CollectorRestart);
        if (allocated > 0)
        {
            lua.GarbageCollector(LuaGC.Step, allocated);
        }
    }
}
