using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Scenes;

/// <summary>
/// Loads scenes by name. A load asked for during a frame happens at that frame's end: every root
/// object not kept across scene loads is destroyed, then the named scene is built from its
/// description. Survivors keep running.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    private string? pendingLoad;

    internal SceneManager(World world)
    {
        this.world = world;
    }

    /// <summary>Name of the scene loaded last; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Raised after a scene was built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised with <see cref="SceneLoaded"/>, with the way the scene was loaded.</summary>
    public event Action<string, LoadSceneMode>? SceneLoadedInMode;

    /// <summary>Raised when a load replaces the active scene: the old scene's name (empty at the first load), then the new one's.</summary>
    public event Action<string, string>? ActiveSceneChanged;

    /// <summary>Raised for each scene the load leaves, with its name.</summary>
    public event Action<string>? SceneUnloaded;

    /// <summary>
    /// Finds a scene description for a name no builder was registered for (for example a file
    /// among the built-in resources); returns null when there is none.
    /// </summary>
    public Func<string, Action<World>?>? DescriptionSource { get; set; }

    /// <summary>Makes a scene loadable under <paramref name="name"/>; the builder creates its objects.</summary>
    public void Register(string name, Action<World> builder) => builders[name] = builder;

    public bool CanLoad(string name) => builders.ContainsKey(name) || DescriptionSource?.Invoke(name) is not null;

    /// <summary>Asks for the scene to be loaded at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!CanLoad(name))
        {
            throw new ArgumentException($"No scene named \"{name}\": register a builder or add its description to the built-in resources.", nameof(name));
        }

        pendingLoad = name;
    }

    /// <summary>Loads a scene at once (program start, tests).</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad is null)
        {
            return;
        }

        var name = pendingLoad;
        pendingLoad = null;
        foreach (var root in world.Roots)
        {
            if (!root.SurvivesSceneLoad)
            {
                world.Destroy(root);
            }
        }

        world.EndFrameRemovals();
        var builder = builders.TryGetValue(name, out var registered) ? registered : DescriptionSource?.Invoke(name);
        var previous = ActiveSceneName;
        if (previous.Length > 0)
        {
            SceneUnloaded?.Invoke(previous);
        }

        ActiveSceneName = name;
        ActiveSceneChanged?.Invoke(previous, name);
        try
        {
            builder?.Invoke(world);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building scene \"{name}\"");
        }

        SceneLoaded?.Invoke(name);
        world.Run.Events.SceneLoaded(name);
        SceneLoadedInMode?.Invoke(name, LoadSceneMode.Single);
    }
}
