using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.Startup;

namespace Fernwhistle.Shell.Messaging;

/// <summary>The application's facade; "StartUp" runs <see cref="StartUpCommand"/>.</summary>
public sealed partial class AppFacade : Facade
{
    private AppFacade(ShellRun run)
        : base(run)
    {
    }

    /// <summary>The run's facade, made on first use (on the main thread, during start-up).</summary>
    public static AppFacade Of(ShellRun run) => run.Facade ??= new AppFacade(run);

    /// <summary>Forgets the run's facade so the next <see cref="Of"/> builds a new one; controller and registry stay.</summary>
    public static void Forget(ShellRun run) => run.Facade = null;

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, () => new StartUpCommand(this));
    }

    public void StartUp() => SendMessageCommand(NotiConst.START_UP, null);
}
