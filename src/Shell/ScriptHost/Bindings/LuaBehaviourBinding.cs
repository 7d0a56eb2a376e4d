using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>The script-visible members of <see cref="LuaBehaviour"/>.</summary>
public static class LuaBehaviourBinding
{
    /// <summary>
    /// Nullable parameters let nil through without a check here, so AddClick, for example, can
    /// reach the behaviour with a null object or function. The two OnInit forms differ in argument
    /// count, and the text of the longer one may itself be nil.
    /// </summary>
    public static void Bind(LuaModuleBuilder module) => module.Class<LuaBehaviour>(nameof(LuaBehaviour))
        .Function("OnInit", (LuaBehaviour b, AssetBundle? bundle) => b.OnInit(bundle))
        .Function("OnInit", (LuaBehaviour b, AssetBundle? bundle, string? text) => b.OnInit(bundle, text))
        .Function("LoadAsset", (LuaBehaviour b, string name) => b.LoadAsset(name))
        .Function("GetSceneObject", (LuaBehaviour b, string name) => b.GetSceneObject(name))
        .Function("GetAudioClip", (LuaBehaviour b, string name) => b.GetAudioClip(name))
        .Function("AddClick", (LuaBehaviour b, SceneObject? go, LuaFunctionHandle? luafunc) => b.AddClick(go, luafunc))
        .Function("RemoveClick", (LuaBehaviour b, SceneObject? go) => b.RemoveClick(go))
        .Function("ClearClick", (LuaBehaviour b) => b.ClearClick())
        .Function("AddPress", (LuaBehaviour b, SceneObject? go, LuaFunctionHandle? luafunc) => b.AddPress(go, luafunc))
        .Function("AddDrag", (LuaBehaviour b, SceneObject? go, LuaFunctionHandle? luafunc) => b.AddDrag(go, luafunc))
        .Function("Update", (LuaBehaviour b) => b.Update())
        .ToText(b => b.ToString());
}
