using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.Startup;

namespace Fernwhistle.Shell.Messaging;

/// <summary>The application's facade; "StartUp" runs <see cref="StartUpCommand"/>.</summary>
public sealed class AppFacade : Facade
{
    private AppFacade(ShellRun run)
        : base(run)
    {
    }

    /// <summary>The current run's facade, made on first use (on the main thread, during start-up).</summary>
    public static AppFacade Instance
    {
        get
        {
            var run = ShellRun.Current(nameof(AppFacade));
            return run.Facade ??= new AppFacade(run);
        }
    }

    /// <summary>Forgets the run's facade so the next <see cref="Instance"/> builds a new one; controller and registry stay.</summary>
    public static void Destroy() => ShellRun.Current(nameof(AppFacade)).Facade = null;

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    public void StartUp() => SendMessageCommand(NotiConst.START_UP, null);
}
