using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Frontend.Launch;

/// <summary>
/// The progress sink of an update started when the launch screen is gone (a script may start one after
/// the scripts removed it): the update fails at its first report, inside its task; downloaded steps,
/// which a screen gone meanwhile also ignores, are dropped.
/// </summary>
internal sealed class GoneLaunchScreen : IUpdateProgress
{
    public bool DownloadPermitted => throw Gone();

    public void ShowStatus(string status, string detail) => throw Gone();

    public void AskToDownload(int fileCount, double mebibytes) => throw Gone();

    public void Downloaded(double mebibytes)
    {
    }

    public void ShowFailure(string playerText) => throw Gone();

    private static InvalidOperationException Gone() =>
        new("The resource update reports to the launch screen, which is gone; restart the game.");
}
