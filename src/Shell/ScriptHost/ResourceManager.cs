using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>Loads asset bundles and the assets in them; registered as "ResourceManager".</summary>
public sealed class ResourceManager : Manager
{
}
