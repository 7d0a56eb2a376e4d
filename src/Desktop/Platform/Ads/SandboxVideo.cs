using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Startup;

namespace Fernwhistle.Desktop.Platform.Ads;

/// <summary>
/// The sandbox ads SDK's full-window "video": a count-down and a progress bar for its length, a
/// picture that can be clicked, and a close button that appears once the video has run to its end.
/// </summary>
internal sealed class SandboxVideo : Component
{
    public const string TemplateName = "AdsVideo";

    private float length = 5f;
    private float elapsed;
    private bool finished;
    private Action? onFinished;
    private Action? onClosed;
    private UILabel? countdown;
    private UISprite? progress;
    private SceneObject? closeButton;

    /// <summary>Whether the video has run to its end (the close button shows).</summary>
    public bool Finished => finished;

    /// <summary>Opens the video over the whole window; main thread only.</summary>
    public static SandboxVideo Play(World world, float seconds, Action onFinished, Action onClicked, Action onClosed)
    {
        var root = BuiltInTemplates.Instantiate(world, TemplateName);
        root.KeepAcrossSceneLoads();
        var video = root.AddComponent<SandboxVideo>();
        video.length = Math.Max(0.1f, seconds);
        video.onFinished = onFinished;
        video.onClosed = onClosed;
        video.countdown = root.Transform.Find("Countdown")?.SceneObject.GetComponent<UILabel>();
        video.progress = root.Transform.Find("Progress")?.SceneObject.GetComponent<UISprite>();
        video.closeButton = root.Transform.Find("CloseButton")?.SceneObject;
        if (root.Transform.Find("Picture")?.SceneObject is { } picture)
        {
            UIEventListener.Get(picture).onClick = _ => onClicked();
        }

        if (video.closeButton is { } close)
        {
            UIEventListener.Get(close).onClick = _ => video.Close();

            // Once the button shows, the back key closes the video too; before, it cannot skip it.
            close.AddComponent<UIBackKeyClick>();
        }

        video.Show();
        world.Run.Events.WatchDialog(root);
        return video;
    }

    /// <summary>Closes the video; before its end only the close button's owner (a test) may do so.</summary>
    public void Close()
    {
        if (IsDestroyed)
        {
            return;
        }

        World.Destroy(SceneObject);
        onClosed?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (finished)
        {
            return;
        }

        World.Frames.RequestNextFrame();
        elapsed += World.Time.DeltaTime;
        Show();
        if (elapsed >= length)
        {
            finished = true;
            closeButton?.SetActive(true);
            onFinished?.Invoke();
        }
    }

    private void Show()
    {
        var remaining = Math.Max(0f, length - elapsed);
        if (countdown is not null)
        {
            countdown.Text = ((int)MathF.Ceiling(remaining)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (progress is not null)
        {
            progress.FillAmount = Math.Clamp(elapsed / length, 0f, 1f);
        }
    }
}
