using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.Startup;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// Entry component of the game scene: builds the manager host and starts the facade. A host that
/// survived a scene reload is kept as it is, so its managers are not built a second time.
/// </summary>
public sealed class Main : Component
{
    protected override void OnCreate()
    {
        if (World.Find(Facade.ManagerHostName) is not null)
        {
            return;
        }

        ManagerHostFactory.Create(World);
        AppFacade.Of(ShellRun.Of(World)).StartUp();
    }
}
