using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Running;

/// <summary>
/// Reports its dialog among the run's events as it shows and closes. The report of a showing waits
/// for the frame's late update: code that shows a dialog often sets its texts after switching it on.
/// </summary>
internal sealed class ReportedDialog : Component
{
    private bool showing;

    public RunEvents Events { get; set; } = RunEvents.Off;

    protected internal override void OnEnable() => showing = true;

    protected internal override void OnLateUpdate()
    {
        if (showing)
        {
            showing = false;
            Events.DialogShown(SceneObject);
        }
    }

    protected internal override void OnDisable()
    {
        // A dialog switched on and off within one frame was never seen.
        if (!showing)
        {
            Events.DialogClosed(SceneObject.Name);
        }

        showing = false;
    }
}
