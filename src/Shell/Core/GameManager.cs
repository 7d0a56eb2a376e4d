using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// The central manager: the state of the resource update and the entry points the launch screen
/// and the scripts call. Its behaviour is spread over files by concern (update, scripts, services).
/// </summary>
public sealed partial class GameManager : Manager
{
    /// <summary>Guards <see cref="downloadFileCurrentSize"/>; taken after <c>downloadingFiles</c> and <c>updateMap</c>.</summary>
    internal static readonly Lock downloadFileCurrentSizeLockObj = new();

    internal readonly List<string> downloadingFiles = [];
    internal readonly Dictionary<string, UpdateFileInfo> updateMap = new(StringComparer.Ordinal);

    // Local paths of the current check, guarded by the lock of updateMap: found right by the check, and verified (by the check or a download).
    private readonly HashSet<string> matchedFiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> verifiedFiles = new(StringComparer.Ordinal);
    internal int MD5CheckedFileCount;
    internal int MD5CheckFileTotalCount;

    // Sizes in mebibytes.
    internal double downloadFileCurrentSize;
    internal double downloadFileTotalSize;

    public bool isLogReceiveOn;

    internal string mWebUrl = string.Empty;
    internal string mResourceUrl = string.Empty;
    internal int mDefaultResourceVersion = 1;
    internal int mRemoteResourceVersion = 1;
    internal string mResourceVersionFileName = "ResourceVersion.txt";
    internal bool mNeedCleanNotificationStep2;
    internal int mNotifyCount;

    /// <summary>The current run's live game manager; null before its creation and after its tear-down.</summary>
    public static GameManager? Instance => RunContext.Current is { } run ? ShellRun.Of(run).GameManager : null;

    /// <summary>Set once the scripts have been started.</summary>
    internal static bool initialize
    {
        get => ShellRun.Current(nameof(GameManager)).ScriptsStarted;
        set => ShellRun.Current(nameof(GameManager)).ScriptsStarted = value;
    }

    // The ads identifiers are settings, read when used so nothing reads them before they are loaded.
    internal static string mAdsAppID => AppConst.AdsAppID;

    internal static string mPlacementId_rewardvideo_all => AppConst.AdsPlacementId_rewardvideo_all;

    internal static string mAdsAppkey => AppConst.AdsAppkey;

    /// <summary>Address of the web server chosen from the server list.</summary>
    public string WebUrl
    {
        get => mWebUrl;
        set => mWebUrl = value;
    }

    /// <summary>Address of the resource server chosen from the server list.</summary>
    public string ResourceUrl
    {
        get => mResourceUrl;
        set => mResourceUrl = value;
    }

    /// <summary>The resource version the server list announces.</summary>
    public int RemoteResourceVersion
    {
        get => mRemoteResourceVersion;
        set => mRemoteResourceVersion = value;
    }

    /// <summary>The template of the social SDK's handler object, in the built-in templates folder.</summary>
    public const string SocialSdkTemplate = "SocialSdk";

    protected override void OnCreate()
    {
        ShellRun.Of(World).GameManager = this;

        if (!IsAlive(Services.ShareManager.Instance))
        {
            CreateSocialBridge();
        }
    }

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
