/*
 * Exposes the timer manager and its entries to scripts in two separate registration steps. A
 * script builds an entry with TimerInfo.New, hands it to AddTimerEvent, and passes an entry again
 * to stop, resume or remove it.
 */
using Fernwhistle.Engine.Objects;
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>
/// Quenlit.TimerManager and, after the framework classes, Quenlit.TimerInfo: the entries scripts hand to
/// the timer manager, whose target may be a script behaviour (its table's "TimerUpdate" gets the ticks).
/// </summary>
internal static class TimerManagerBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<TimerManager>("TimerManager")
            .Property("Interval", m => m.Interval, (m, v) => m.Interval = v)
            .Function("StartTimer", (TimerManager m, float value) => m.StartTimer(value))
            .Function("StopTimer", (TimerManager m) => m.StopTimer())
            .Function("AddTimerEvent", (TimerManager m, TimerInfo info) => m.AddTimerEvent(info))
            .Function("RemoveTimerEvent", (TimerManager m, TimerInfo info) => m.RemoveTimerEvent(info))
            .Function("StopTimerEvent", (TimerManager m, TimerInfo info) => m.StopTimerEvent(info))
            .Function("ResumeTimerEvent", (TimerManager m, TimerInfo info) => m.ResumeTimerEvent(info))
            .ToText(m => "TimerManager");
    }

    public static void BindEntries(LuaModuleBuilder module)
    {
        // New has no receiver: it takes the class name and the target and returns the entry, which
        // the script must keep if it wants to stop or remove it later. The properties have getters
        // only, so a script changes an entry's state through the manager's functions and not by
        // writing stop or delete.
        module.Class<TimerInfo>("TimerInfo")
            .Function("New", (string className, EngineObject target) => new TimerInfo(className, target))
            .Property("tick", i => i.tick)
            .Property("stop", i => i.stop)
            .Property("delete", i => i.delete)
            .Property("target", i => i.target)
            .Property("className", i => i.className)
            .ToText(i => $"TimerInfo {i.className} ({i.tick} ticks)");
    }
}
