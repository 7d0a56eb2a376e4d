using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Core;

/// <summary>The scripts' start: the version record, the launch screen's hand-over and the game scripts.</summary>
public sealed partial class GameManager
{
    private const string NetworkScript = "Logic/Network";
    private const string GameManagerScript = "Logic/GameManager";

    /// <summary>The resources are in place: records the version, then lets the launch screen start the scripts.</summary>
    public void OnResourceInited()
    {
        if (ResourceVersionFile.TryRecord(Util.DataPath, RemoteResourceVersion) is { } failure)
        {
            ShellRun.Of(World).LaunchScreen?.ShowNetErrorDialog(failure.PlayerText);
            return;
        }

        StartScriptsOnLaunchScreen();
    }

    /// <summary>
    /// Starts the machine and the game scripts: "Main.lua", the network and game-manager scripts, the panel
    /// scripts that LuaScriptPanel names, then OnInitOK. A failing step ends the start.
    /// </summary>
    public void LuaGameStart()
    {
        var scripts = LuaManager ?? throw new InvalidOperationException("The scripts cannot start: no LuaManager is registered.");
        scripts.InitStart();
        scripts.DoFile(NetworkScript);
        scripts.DoFile(GameManagerScript);
        ShellRun.Of(World).ScriptsStarted = true;

        var module = SceneObject.Name;
        foreach (var panel in PanelNames(Util.CallMethod(module, "LuaScriptPanel")))
        {
            scripts.DoFile("View/" + panel + "Panel");
        }

        Util.CallMethod(module, "OnInitOK", SceneObject);
        World.Run.Events.ScriptsStarted();
    }

    /// <summary>The scripts have taken over: the launch screen goes.</summary>
    public void OnLuaStart()
    {
        if (ShellRun.Of(World).LaunchScreen is { } screen && IsAlive(screen))
        {
            World.Destroy(screen.SceneObject);
        }
    }

    private void StartScriptsOnLaunchScreen()
    {
        if (ShellRun.Of(World).LaunchScreen is { } screen && IsAlive(screen))
        {
            screen.GameStartReady();
        }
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
