/*
 * Exposes View to scripts with a single method, OnMessage, which hands the given message straight
 * to the view's own handler.
 */
using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>View (global table).</summary>
internal static class ViewBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<View>("View")
            .Function("OnMessage", (View v, IMessage message) => v.OnMessage(message));
    }
}
