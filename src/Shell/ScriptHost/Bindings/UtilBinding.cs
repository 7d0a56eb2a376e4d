/*
 * Publishes the host's static helper class to Lua scripts as the class "Util", one delegate per
 * script-visible name. A script call enters through a delegate, which either forwards its
 * arguments unchanged or first passes a file name through the machine's file rule. CallMethod is
 * the exception: it has a variable number of arguments and results, so it reads them from the
 * LuaCall itself and pushes its results back. The class keeps no state of its own; the delegates
 * share only the file access object taken when Bind runs.
 */
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Files;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.Util.</summary>
internal static class UtilBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        // Captured once by the delegates below, so later script calls use the object the machine
        // held at binding time; the machine therefore needs its file access before this runs.
        var files = module.Machine.Files;
        // A name registered more than once is an overload set told apart by its parameters: Int()
        // gives 0 while Int(o) converts o, and Random has an int and a float form. The variables
        // are registered as getters, so a script reads the current value at each access, not one
        // frozen at binding. The text passed to Resolve is the script-facing function name and has
        // to follow a rename.
        module.Class<StaticClass>("Util")
            // Every member is static: an object made by New reaches them as the class table does.
            .Function("New", () => new StaticClass())
            .Function("Int", () => 0)
            .Function("Int", (object o) => Util.Int(o))
            .Function("Long", () => 0L)
            .Function("Long", (object o) => Util.Long(o))
            .Function("Float", () => 0f)
            .Function("Float", (object o) => Util.Float(o))
            .Function("Random", (int min, int max) => Util.Random(min, max))
            .Function("Random", (float min, float max) => Util.Random(min, max))
            .Function("Uid", (string uid) => Util.Uid(uid))
            .Function("GetTime", Util.GetTime)
            .Function("Vibrate", Util.Vibrate)
            .Function("Encode", (string text) => Util.Encode(text))
            .Function("Decode", (string text) => Util.Decode(text))
            .Function("IsNumeric", (string text) => Util.IsNumeric(text))
            .Function("HashToMD5Hex", (string text) => Util.HashToMD5Hex(text))
            .Function("md5", (string text) => Util.md5(text))
            .Function("md5file", (string file) => Util.md5file(files.Resolve(file, ScriptFileUse.Read, "Util.md5file")))
            .Function("sizefile", (string file) => Util.sizefile(files.Resolve(file, ScriptFileUse.Read, "Util.sizefile")))
            .Function("GetFileText", (string path) => Util.GetFileText(files.Resolve(path, ScriptFileUse.Read, "Util.GetFileText")))
            .Function("GetKey", (string key) => Util.GetKey(key))
            .Function("GetInt", (string key) => Util.GetInt(key))
            .Function("HasKey", (string key) => Util.HasKey(key))
            .Function("SetInt", (string key, int value) => Util.SetInt(key, value))
            .Function("GetString", (string key) => Util.GetString(key))
            .Function("SetString", (string key, string value) => Util.SetString(key, value))
            .Function("RemoveData", (string key) => Util.RemoveData(key))
            .Function("ClearMemory", Util.ClearMemory)
            .Function("IsNumber", (string text) => Util.IsNumber(text))
            .Function("AppContentPath", Util.AppContentPath)
            .Function("LuaPath", (string name) => Util.LuaPath(name))
            .Function("SearchLuaPath", (string fileName) => Util.SearchLuaPath(Checked(files, fileName, "Util.SearchLuaPath")))
            .Function("AddLuaPath", (string path) => Util.AddLuaPath(files.Resolve(path, ScriptFileUse.Read, "Util.AddLuaPath")))
            .Function("RemoveLuaPath", (string path) => Util.RemoveLuaPath(path))
            .Function("Log", (string text) => Util.Log(text))
            .Function("LogWarning", (string text) => Util.LogWarning(text))
            .Function("LogError", (string text) => Util.LogError(text))
            .Function("CallMethod", CallMethod)
            .Function("CheckEnvironment", Util.CheckEnvironment)
            .Function("Child", (SceneObject? go, string subnode) => Util.Child(go, subnode))
            .Function("Child", (Transform? go, string subnode) => Util.Child(go, subnode))
            .Function("Peer", (SceneObject? go, string subnode) => Util.Peer(go, subnode))
            .Function("Peer", (Transform? go, string subnode) => Util.Peer(go, subnode))
            .Function("ClearChild", (Transform? go) => Util.ClearChild(go))
            .Function("AddClick", (SceneObject go, object? luafunc) => Util.AddClick(go, luafunc))
            .Function("LoadAsset", (AssetBundle? bundle, string name) => Util.LoadAsset(bundle, name))
            .Function("LoadAssetAudioClip", (AssetBundle? bundle, string name) => Util.LoadAssetAudioClip(bundle, name))
            .Function("LoadTemplate", (string name) => Util.LoadTemplate(name))
            .Function("AddComponent", (SceneObject go, string assembly, string className) => Util.AddComponent(go, assembly, className))
            .Variable("DataPath", () => Util.DataPath)
            .Variable("NetAvailable", () => Util.NetAvailable)
            .Variable("IsWifi", () => Util.IsWifi)
            .Variable("isLogin", () => Util.isLogin)
            .Variable("isMain", () => Util.isMain)
            .Variable("isFight", () => Util.isFight)
            .Variable("isApplePlatform", () => Util.isApplePlatform);
    }

    /// <summary>Util.CallMethod(module, func, ...): the arguments after the name go to the function; its results come back.</summary>
    private static int CallMethod(LuaCall call)
    {
        var module = call.Get<string>(1);
        var func = call.Get<string>(2);
        // Arguments count from 1 and the first two are the names, so five arguments leave three to
        // forward. Max keeps the length at zero when fewer than two were passed, since a negative
        // array length would throw.
        var args = new object?[Math.Max(0, call.ArgumentCount - 2)];
        for (var i = 0; i < args.Length; i++)
        {
            // Index 0 here is script argument 3, the first one after the two names.
            args[i] = call.GetObject(i + 3);
        }

        // A null result list is treated as an empty one, so the script gets no values back instead
        // of the loop failing.
        var results = Util.CallMethod(module, func, args) ?? [];
        foreach (var result in results)
        {
            // Pushed in array order, so the script receives the results in the order the function
            // returned them; a null element is pushed too and keeps the later ones in position.
            call.Push(result);
        }

        // Has to equal the number of pushes above, because it tells the machine how many values
        // the script receives.
        return results.Length;
    }

    /// <summary>
    /// The name as given once the file rule lets it through: it is looked for in the search folders, which
    /// lie in the data folder themselves, so only a name that climbs out or is a full path elsewhere is refused.
    /// </summary>
    private static string Checked(ScriptFileAccess files, string name, string function)
    {
        // The resolved path is discarded: the call matters only because a refusal throws, which
        // keeps the return below from being reached.
        files.Resolve(name, ScriptFileUse.Read, function);
        return name;
    }

    /// <summary>Stands for the static class in the registry: static classes cannot be type arguments.</summary>
    private sealed class StaticClass;
}
