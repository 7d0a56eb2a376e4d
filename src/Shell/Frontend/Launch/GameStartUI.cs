using Fernwhistle.Engine;

namespace Fernwhistle.Shell.Frontend.Launch;

/// <summary>
/// The launch screen: status line with dots, progress bar, message and query boxes, login entry and
/// certification panels. Every other part of the shell reaches it only through <see cref="Instance"/>.
/// </summary>
public sealed partial class GameStartUI : Component
{
    /// <summary>The live launch screen, or null.</summary>
    public static GameStartUI? Instance { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public void SetInfo(string info) => SetInfo(info, string.Empty);

    public partial void SetInfo(string info, string fileName);

    public partial void RequireUpdateResource(int totalCount, double totalSize);

    public partial void StartUpdateResource();

    public void OnUpdateResource(int currentCount, double currentSize)
    {
    }

    public partial void OnProgressUpdateResource(double progressSize);

    public partial bool IsUpdatePermitted();

    public partial void GameStartReady();

    public partial void ShowNetErrorDialog(string text);

    public partial void ShowAppUpgradeDialog(string? url, string text, string btnText);

    public partial void ReStartGame();

    public partial void DestroySelf();
}
