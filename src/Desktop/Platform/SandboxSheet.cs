using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Startup;

namespace Fernwhistle.Desktop.Platform;

/// <summary>
/// A modal sheet of the device drawn by the UI toolkit above the game: a title, a body text and two
/// buttons, cancel on the left and confirm on the right as in the game's own dialogs and the sign-in
/// sheets, so a player's habit does not quit or pay by mistake; the back key (Escape) cancels. Either
/// button closes it before its action runs, so an action may open the next sheet.
/// </summary>
internal sealed class SandboxSheet
{
    public const string TemplateName = "SandboxSheet";

    private readonly World world;
    private readonly SceneObject root;

    private SandboxSheet(World world, SceneObject root)
    {
        this.world = world;
        this.root = root;
    }

    public bool IsOpen => !root.IsDestroyed;

    /// <summary>The sheet's object, for tests that click its buttons.</summary>
    public SceneObject Root => root;

    /// <param name="note">The small print under the body; empty for none.</param>
    public static SandboxSheet Open(World world, string title, string body, string note, string confirm, string cancel, Action onConfirm, Action onCancel)
    {
        var root = BuiltInTemplates.Instantiate(world, TemplateName);
        root.KeepAcrossSceneLoads();
        var sheet = new SandboxSheet(world, root);
        sheet.SetText("Title", title);
        sheet.SetText("Body", body);
        sheet.SetText("Note", note);
        sheet.SetText("ConfirmButton/Label", confirm);
        sheet.SetText("CancelButton/Label", cancel);
        sheet.OnClick("ConfirmButton", onConfirm);
        sheet.OnClick("CancelButton", onCancel);
        root.Transform.Find("CancelButton")?.SceneObject.AddComponent<UIBackKeyClick>();
        world.Run.Events.WatchDialog(root);
        return sheet;
    }

    public void Close() => world.Destroy(root);

    private void SetText(string path, string text)
    {
        if (root.Transform.Find(path)?.SceneObject.GetComponent<UILabel>() is { } label)
        {
            label.Text = text;
        }
    }

    private void OnClick(string path, Action action)
    {
        if (root.Transform.Find(path)?.SceneObject is { } button)
        {
            UIEventListener.Get(button).onClick = _ =>
            {
                if (!IsOpen)
                {
                    return;
                }

                Close();
                action();
            };
        }
    }
}
