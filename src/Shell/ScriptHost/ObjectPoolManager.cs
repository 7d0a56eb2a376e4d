using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>Keeps pools of reusable objects; registered as "ObjectPoolManager".</summary>
public sealed class ObjectPoolManager : Manager
{
}
