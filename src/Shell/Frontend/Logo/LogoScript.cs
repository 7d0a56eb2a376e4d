using System.Numerics;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI.Tweens;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Frontend.Logo;

/// <summary>
/// The logo screen of the game scene. When its animation ends it opens the launch screen from the
/// template "UI/GameStartUI" and, on the next frame, removes the whole logo screen.
/// </summary>
public sealed class LogoScript : Component
{
    public const string LaunchScreenTemplate = "UI/GameStartUI";

    /// <summary>The object that carries the whole logo screen.</summary>
    public SceneObject? LogoRoot;

    /// <summary>The object with the logo's camera.</summary>
    public SceneObject? LogoCam;

    /// <summary>The tween whose end is the end of the logo; it calls <see cref="LogoOver"/>.</summary>
    public UITweener? LogoAnimation;

    internal bool mCanDestory;

    /// <summary>Opens the launch screen; the logo goes on the next frame.</summary>
    public void LogoOver()
    {
        var template = World.Run.Resources.LoadTemplate(LaunchScreenTemplate)
            ?? throw new InvalidOperationException(
                $"The launch screen's template \"{LaunchScreenTemplate}\" is in none of the resource stores; ship Resources/{LaunchScreenTemplate}.json.");
        var launch = World.Instantiate(template);
        launch.Transform.LocalPosition = Vector3.Zero;
        launch.Transform.LocalScale = Vector3.One;
        mCanDestory = true;
    }

    protected override void OnStart()
    {
        mCanDestory = false;
        GameStartUI.SizeCamera(LogoCam, "The logo screen's LogoCam");
        if (ShellRun.Of(World).RestartsInPlace)
        {
            LogoOver();
            return;
        }

        if (LogoAnimation is null)
        {
            Log.Warning("The logo screen has no LogoAnimation: opening the launch screen at once.");
            LogoOver();
            return;
        }

        LogoAnimation.OnFinished += _ => LogoOver();
    }

    protected override void OnUpdate()
    {
        if (mCanDestory && LogoRoot is not null)
        {
            World.Destroy(LogoRoot);
        }
    }
}
