using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Engine.SceneManagement.SceneManager: the running world's scenes.</summary>
internal static class SceneManagementBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<SceneManagerClass>("SceneManager")
            .Function("GetActiveSceneName", () => EngineSceneBinding.CurrentWorld().Scenes.ActiveSceneName)
            .Function("LoadScene", (string name) => EngineSceneBinding.CurrentWorld().Scenes.LoadScene(name));
    }

    /// <summary>Stands for the world's scene manager, which scripts reach without a world object.</summary>
    private sealed class SceneManagerClass;
}
