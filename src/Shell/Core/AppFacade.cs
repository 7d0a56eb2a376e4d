namespace Fernwhistle.Shell.Core;

/// <summary>The application's facade; "StartUp" runs <see cref="StartUpCommand"/>.</summary>
public sealed class AppFacade : Facade
{
    private static AppFacade? _instance;

    private AppFacade()
    {
    }

    /// <summary>The single facade, made on first use (on the main thread, during start-up).</summary>
    public static AppFacade Instance => _instance ??= new AppFacade();

    /// <summary>Forgets the facade so the next <see cref="Instance"/> builds a new one; controller and registry stay.</summary>
    public static void Destroy() => _instance = null;

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    public void StartUp() => SendMessageCommand(NotiConst.START_UP, null);
}
