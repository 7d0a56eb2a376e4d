using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Frontend.ServerList;
using Fernwhistle.Shell.Payments;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Services.Ads;
using Fernwhistle.Shell.Services.Logging;
using Fernwhistle.Shell.Services.Login;
using Fernwhistle.Shell.Services.Notifications;
using Fernwhistle.Shell.Services.Sharing;
using Fernwhistle.Shell.Startup;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// The game manager the launch screen and the scripts call: a surface over the services that do the
/// work (the update, login, payments, ads, sharing, the save, reminders, log forwarding, the device). Its members
/// are spread over files by the service they delegate to.
/// </summary>
public sealed partial class GameManager : Manager
{
    /// <summary>The template of the social SDK's handler object, in the built-in templates folder.</summary>
    public const string SocialSdkTemplate = "SocialSdk";

    private LoginService? login;
    private PurchaseReports? purchases;
    private RewardedVideos? videos;
    private GameShares? shares;
    private ScriptSaveData? saves;
    private Reminders? reminders;
    private LogForwarding? logForwarding;
    private DeviceBridge? device;
    private GameScriptStart? scriptStart;

    /// <summary>What the server list chose: the servers' addresses and the resource version.</summary>
    internal ChosenServer Server { get; } = new();

    /// <summary>Address of the web server chosen from the server list.</summary>
    public string WebUrl
    {
        get => Server.WebUrl;
        set => Server.WebUrl = value;
    }

    /// <summary>Address of the resource server chosen from the server list.</summary>
    public string ResourceUrl
    {
        get => Server.ResourceUrl;
        set => Server.ResourceUrl = value;
    }

    /// <summary>The resource version the server list announces.</summary>
    public int RemoteResourceVersion
    {
        get => Server.RemoteResourceVersion;
        set => Server.RemoteResourceVersion = value;
    }

    internal LoginService Login => Made(login);

    internal PurchaseReports Purchases => Made(purchases);

    internal RewardedVideos Videos => Made(videos);

    internal GameShares Shares => Made(shares);

    internal ScriptSaveData Saves => Made(saves);

    internal Reminders Reminders => Made(reminders);

    internal LogForwarding LogForwarding => Made(logForwarding);

    internal DeviceBridge Device => Made(device);

    internal GameScriptStart ScriptStart => Made(scriptStart);

    protected override void OnCreate()
    {
        var shell = ShellRun.Of(World);
        shell.GameManager = this;
        ScriptCaller callGate = static (module, function, args) => Util.CallMethod(module, function, args);
        var scripts = new ScriptModule(() => SceneObject.Name, callGate);
        var devicePlatform = DevicePlatform.Of(World.Run);
        login = new LoginService(scripts, shell);
        purchases = new PurchaseReports(scripts, SceneObject);

        // The video events go to the script module of this literal name, whatever the host object is called.
        videos = new RewardedVideos(new ScriptModule(static () => "GameManager", callGate), devicePlatform, World.Dispatcher, World.Run.Audio);
        shares = new GameShares(scripts, shell, World.Run.Platform, PlatformServices.Of(World.Run), routine => StartTask(routine));
        saves = new ScriptSaveData(World.Run);
        reminders = new Reminders(static () => DateTime.Now, new LocalNotification(devicePlatform, static () => AppConst.NotificationPluginClass));
        logForwarding = new LogForwarding(scripts, World.Dispatcher);
        device = new DeviceBridge(devicePlatform, scripts);
        scriptStart = new GameScriptStart(scripts, shell);
        if (!IsAlive(shell.ShareManager))
        {
            CreateSocialBridge();
        }
    }

    private static T Made<T>(T? service)
        where T : class =>
        service ?? throw new InvalidOperationException($"The game manager's {typeof(T).Name} is made when the manager is created; it is used before that.");

    /// <summary>The social SDK's handler object, kept across scene loads like the manager host.</summary>
    private void CreateSocialBridge()
    {
        var template = World.Run.Resources.LoadTemplate(BuiltInTemplates.Folder + SocialSdkTemplate);
        if (template is null)
        {
            Engine.Logging.Log.Warning($"No template \"{BuiltInTemplates.Folder}{SocialSdkTemplate}\" in the built-in resources: sign-in with chat apps and sharing are not available.");
            return;
        }

        var bridge = World.Instantiate(template);
        bridge.Name = SocialSdkTemplate;
        bridge.KeepAcrossSceneLoads();
    }
}
