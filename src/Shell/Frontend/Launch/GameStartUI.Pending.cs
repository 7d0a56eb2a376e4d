/*
 * Grants an update without asking the player: the request for consent sets a flag that the
 * permission query returns, while the status, progress, dialog and restart calls do nothing.
 */
namespace Fernwhistle.Shell.Frontend.Launch;

// Bodies until the launch screen's widgets are laid out; replaced by the screen's own files.
public sealed partial class GameStartUI
{
    private bool mUpdatePermitted;

    public partial void SetInfo(string info, string fileName)
    {
    }

    /// <summary>
    /// Ignores both arguments, so 0 files and 500 files are granted alike.
    /// </summary>
    public partial void RequireUpdateResource(int totalCount, double totalSize) => mUpdatePermitted = true;

    public partial void StartUpdateResource()
    {
    }

    public partial void OnProgressUpdateResource(double progressSize)
    {
    }

    public partial bool IsUpdatePermitted() => mUpdatePermitted;

    public partial void GameStartReady()
    {
    }

    public partial void ShowNetErrorDialog(string text)
    {
    }

    public partial void ShowAppUpgradeDialog(string? url, string text, string btnText)
    {
    }

    public partial void ReStartGame()
    {
    }

    /// <summary>
    /// Destroys the scene object, not just this component.
    /// </summary>
    public partial void DestroySelf() => World.Destroy(SceneObject);
}
