using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Engine.SceneManagement.SceneManager: the running world's scenes.</summary>
internal static class SceneManagementBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<SceneManagerClass>("SceneManager")
            .Function("GetActiveSceneName", () => EngineSceneBinding.CurrentWorld().Scenes.ActiveSceneName)
            .Function("LoadScene", (string name) => EngineSceneBinding.CurrentWorld().Scenes.LoadScene(name))
            // Scene events take Lua functions (or Engine.Events constructors); a listener stays until the world ends.
            .Function("AddSceneLoaded", (Action<string, Engine.Scenes.LoadSceneMode> listener) => EngineSceneBinding.CurrentWorld().Scenes.SceneLoadedInMode += listener)
            .Function("AddSceneUnloaded", (Action<string> listener) => EngineSceneBinding.CurrentWorld().Scenes.SceneUnloaded += listener)
            .Function("AddActiveSceneChanged", (Action<string, string> listener) => EngineSceneBinding.CurrentWorld().Scenes.ActiveSceneChanged += listener);
    }

    /// <summary>Stands for the world's scene manager, which scripts reach without a world object.</summary>
    private sealed class SceneManagerClass;
}
