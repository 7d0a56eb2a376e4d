using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>A description of a pool, for tools that list pools to create.</summary>
public sealed class PoolInfo
{
    public string poolName = string.Empty;
    public SceneObject? sceneTemplate;
    public int poolSize;
    public bool fixedSize;
}
