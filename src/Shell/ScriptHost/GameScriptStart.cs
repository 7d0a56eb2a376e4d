using Fernwhistle.Engine.Objects;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// Starts the machine and the game scripts: "Main.lua", the network and game-manager scripts, the panel
/// scripts that LuaScriptPanel names, then OnInitOK. A failing step ends the start.
/// </summary>
/// <param name="scripts">The manager host's script module, which names the panels and hears OnInitOK.</param>
/// <param name="shell">The run's shell, which records that the scripts started.</param>
public sealed class GameScriptStart(ScriptModule scripts, ShellRun shell)
{
    private const string NetworkScript = "Logic/Network";
    private const string GameManagerScript = "Logic/GameManager";

    /// <summary>Starts <paramref name="machine"/>'s scripts; <paramref name="managerHost"/> goes to OnInitOK.</summary>
    public void Run(LuaManager? machine, SceneObject managerHost)
    {
        var lua = machine ?? throw new InvalidOperationException("The scripts cannot start: no LuaManager is registered.");
        lua.InitStart();
        lua.DoFile(NetworkScript);
        lua.DoFile(GameManagerScript);
        shell.ScriptsStarted = true;

        foreach (var panel in PanelNames(scripts.Call("LuaScriptPanel")))
        {
            lua.DoFile("View/" + panel + "Panel");
        }

        scripts.Call("OnInitOK", managerHost);
        shell.Run.Events.ScriptsStarted();
    }

    /// <summary>
    /// The non-blank names among the results. A missing function or no result names no panel; a table
    /// result counts as its elements, which is how a Lua function returns "an array".
    /// </summary>
    private static List<string> PanelNames(object?[]? results)
    {
        var names = new List<string>();
        foreach (var result in results ?? [])
        {
            if (result is LuaTableHandle table)
            {
                names.AddRange(table.ToArray().Select(TextOf).Where(n => n.Length > 0));
                table.Release();
            }
            else if (TextOf(result) is { Length: > 0 } name)
            {
                names.Add(name);
            }
        }

        return names;
    }

    private static string TextOf(object? value) =>
        (Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty).Trim();
}
