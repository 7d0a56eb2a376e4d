using System.Collections;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.ServerList;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Frontend.Launch;

/// <summary>
/// The launch screen: status line with dots, progress bar, message and query boxes, login entry and
/// certification panels. The rest of the shell reaches it through the run (<see cref="ShellRun.LaunchScreen"/>).
/// Its widgets come from the template "UI/GameStartUI"; every reference below must be set there.
/// </summary>
public sealed partial class GameStartUI : Component
{
    public const string CameraChildName = "Camera";
    public const string GameSceneName = "GameScene";

    // Login entry and external-platform sign-in.
    public SceneObject? GameStartButtons;
    public SceneObject? Button3rdPlatformStart;
    public SceneObject? Select3rdPlatformPanel;
    public SceneObject? ButtonClose3rdPlatformPanel;
    public SceneObject? ButtonWechart;
    public SceneObject? ButtonQQ;
    public SceneObject? Select3rdPlatformPaneliOS;
    public SceneObject? ButtonClose3rdPlatformPaneliOS;
    public SceneObject? ButtonWechat;
    public SceneObject? ButtonApple;

    // Status and progress.
    public UILabel? Info;
    public UILabel? FileNameInfo;
    public SceneObject? BarObj;
    public UISprite? UpdateBar;

    // One-button message box.
    public SceneObject? MessageBox;
    public UILabel? MessageTitle;
    public UILabel? MessageContent;
    public UILabel? MessageButtonLabel;
    public SceneObject? MessageButton;

    // Two-button query box.
    public SceneObject? QueryBox;
    public UILabel? QueryTitle;
    public UILabel? QueryContent;
    public UILabel? QueryConfirmLabel;
    public UILabel? QueryCancelLabel;
    public SceneObject? QueryConfirmButton;
    public SceneObject? QueryCancelButton;

    // Real-name certification.
    public SceneObject? RealNameNotice;
    public SceneObject? GoCert;
    public SceneObject? CancelCert;
    public SceneObject? RealNameAuth;
    public SceneObject? DoCert;
    public SceneObject? CancelDoCert;
    public UIInput? NameField;
    public UILabel? NameLabel;
    public UIInput? IDField;
    public UILabel? IDLabel;
    public SceneObject? AgeButton;
    public SceneObject? AgePanel;
    public SceneObject? AgeOkButton;

    // External-platform account identifier.
    public SceneObject? Show3rdAccountPanel;
    public SceneObject? Show3rdAccountLabel;
    public SceneObject? Show3rdAccountConfirmButton;
    public SceneObject? Show3rdAccountCopyButton;

    internal float mWait3rdPlatformTimeOut = 7f;
    internal float mWait3rdPlatformTime;
    internal bool mIsWaiting3rdPlatform;

    /// <summary>The orthographic half-height that keeps a 9:16 design width visible: max(1, (w / h) × 16 / 9).</summary>
    public static float CameraSizeFor(int screenWidth, int screenHeight) =>
        screenWidth <= 0 || screenHeight <= 0 ? 1f : MathF.Max(1f, screenWidth / (float)screenHeight * 16f / 9f);

    /// <summary>Sizes the UI camera on <paramref name="cameraObject"/> for the current screen; logs when it has none.</summary>
    public static void SizeCamera(SceneObject? cameraObject, string owner)
    {
        if (cameraObject?.GetComponent<UICamera>() is not { } camera)
        {
            Log.Error($"{owner} has no camera to size: give it an object with a UICamera component.");
            return;
        }

        camera.OrthographicSize = CameraSizeFor(camera.World.Run.Platform.ScreenWidth, camera.World.Run.Platform.ScreenHeight);
    }

    /// <summary>The server-list fetch and version gate; started once, when the screen starts.</summary>
    public IEnumerator GetServerList() => new ServerListTask(this).Run();

    protected override void OnCreate() => ShellRun.Of(World).LaunchScreen = this;

    protected override void OnStart()
    {
        RequireReferences();
        WatchDialogs();
        SizeCamera(Transform.Find(CameraChildName)?.SceneObject, "The launch screen's child \"" + CameraChildName + "\"");
        BarObj!.SetActive(true);
        MessageBox!.SetActive(false);
        SetInfo("正在获取服务器信息");
        mTotalSize = 0;
        mCurrentSize = 0;
        mUpdatePermitted = false;
        mLastDotTime = World.Time.Time;
        RegisterClickHandlers(ClickRegistration.AtStart);
        StartTask(GetServerList());
        mIsWaiting3rdPlatform = false;
        RegisterClickHandlers(ClickRegistration.AfterServerList);
        CreateAppleSignInManager();
    }

    protected override void OnUpdate()
    {
        AnimateDots();
        if (mIsWaiting3rdPlatform)
        {
            mWait3rdPlatformTime += World.Time.DeltaTime;
            if (mWait3rdPlatformTime >= mWait3rdPlatformTimeOut)
            {
                mWait3rdPlatformTime = 0f;
                mIsWaiting3rdPlatform = false;
                // The sandbox's sheet of the wait goes with it: answered later, it would sign in
                // behind the entry the time-out brought back.
                LiveShareManager()?.WithdrawSignIn();
                _appleSignInManager?.WithdrawSignIn();
                ShowLoginEntry();
                SetInfo("操作超时");
            }
            else
            {
                World.Frames.RequestFrameAt(World.Time.Time + mWait3rdPlatformTimeOut - mWait3rdPlatformTime);
            }
        }

        _appleSignInManager?.ProcessPending();
    }

    protected override void OnDestroy()
    {
        (_appleSignInManager as IDisposable)?.Dispose();
        var shell = ShellRun.Of(World);
        if (ReferenceEquals(shell.LaunchScreen, this))
        {
            shell.LaunchScreen = null;
        }
    }

    public void ShowLoginEntry() => GameStartButtons?.SetActive(true);

    public void DestroySelf() => World.Destroy(SceneObject);

    /// <summary>Greys a button in or out: opaque white or black tint on its sprite, collider on or off.</summary>
    public void setButtonColor(SceneObject? go, bool enable)
    {
        if (go is null)
        {
            return;
        }

        if (go.GetComponent<UISprite>() is { } sprite)
        {
            sprite.Color = enable ? UIColor.White : UIColor.Black;
        }

        if (go.GetComponent<UIBoxCollider>() is { } collider)
        {
            collider.Enabled = enable;
        }
    }

    /// <summary>The screen works only with its whole template; a missing piece is named at once rather than failing later.</summary>
    private void RequireReferences()
    {
        var missing = Fernwhistle.Engine.Objects.ComponentFields.Of(GetType())
            .Where(f => f.Value.FieldType.IsClass && f.Value.GetValue(this) is not EngineObject { IsDestroyed: false })
            .Select(f => f.Key)
            .Order(StringComparer.Ordinal)
            .ToArray();
        if (missing.Length > 0)
        {
            throw new InvalidOperationException(
                $"The launch screen's template leaves {string.Join(", ", missing)} unset: set every reference of {nameof(GameStartUI)} in \"UI/GameStartUI\".");
        }
    }
}
