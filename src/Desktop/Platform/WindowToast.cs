using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Startup;

namespace Fernwhistle.Desktop.Platform;

/// <summary>A small notice at the top of the window, drawn by the UI toolkit, that goes by itself after a few seconds.</summary>
internal sealed class WindowToast : Component
{
    public const string TemplateName = "Toast";

    /// <summary>Seconds the notice stays.</summary>
    public float SecondsLeft = 5f;

    /// <summary>Shows a notice; main thread only.</summary>
    public static SceneObject Show(World world, string title, string text)
    {
        var root = BuiltInTemplates.Instantiate(world, TemplateName);
        root.KeepAcrossSceneLoads();
        SetText(root, "Title", title);
        SetText(root, "Text", text);
        root.AddComponent<WindowToast>();
        return root;
    }

    protected override void OnUpdate()
    {
        SecondsLeft -= World.Time.DeltaTime;
        if (SecondsLeft <= 0f)
        {
            World.Destroy(SceneObject);
        }
    }

    private static void SetText(SceneObject root, string path, string text)
    {
        if (root.Transform.Find(path)?.SceneObject.GetComponent<UILabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
