using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Core;

public sealed partial class GameManager
{
    private const string NetworkScript = "Logic/Network";
    private const string GameManagerScript = "Logic/GameManager";

    /// <summary>The resources are in place: records the version, then lets the launch screen start the scripts.</summary>
    public void OnResourceInited()
    {
        // The version file names the version whose files the folder holds. It is written only here: on
        // equal versions, or at the end of an update that verified every accepted line of the new manifest
        // (each file present with its MD5) with the bundle that holds "Main.lua" among them. Any other end
        // of an update leaves the old version, so the next start checks again; a kill at any moment finds
        // one or the other, as the record is replaced atomically.
        try
        {
            WriteResourceVersion();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var failure = UpdateFailure.Local(Util.DataPath + mResourceVersionFileName, e);
            Log.Error($"The resource version could not be recorded in \"{failure.File}\" ({e.Message}); the scripts do not start on an unrecorded folder.");
            GameStartUI.Instance?.ShowNetErrorDialog(failure.PlayerText);
            return;
        }

        var screen = GameStartUI.Instance;
        if (IsAlive(screen))
        {
            screen!.GameStartReady();
        }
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
        initialize = true;

        var module = SceneObject.Name;
        foreach (var panel in PanelNames(Util.CallMethod(module, "LuaScriptPanel")))
        {
            scripts.DoFile("View/" + panel + "Panel");
        }

        Util.CallMethod(module, "OnInitOK", SceneObject);
    }

    /// <summary>The scripts have taken over: the launch screen goes.</summary>
    public void OnLuaStart()
    {
        var screen = GameStartUI.Instance;
        if (IsAlive(screen))
        {
            World.Destroy(screen!.SceneObject);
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
