using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Messaging;

namespace Fernwhistle.Shell.Startup;

/// <summary>Builds the manager host, the scene object that carries every manager.</summary>
public static class ManagerHostFactory
{
    /// <summary>The host from its template "GameManager", at the origin with no rotation.</summary>
    public static SceneObject Create(World world)
    {
        var host = BuiltInTemplates.Instantiate(world, Facade.ManagerHostName);
        host.Transform.LocalPosition = Vector3.Zero;
        host.Transform.LocalRotation = Quaternion.Identity;
        return host;
    }
}
