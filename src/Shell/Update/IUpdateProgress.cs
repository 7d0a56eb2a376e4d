namespace Fernwhistle.Shell.Update;

/// <summary>What an update shows the player and asks of them; the launch screen is the one the game uses.</summary>
public interface IUpdateProgress
{
    /// <summary>The status line and the line below it.</summary>
    void ShowStatus(string status, string detail);

    /// <summary>Asks to download <paramref name="fileCount"/> files of <paramref name="mebibytes"/> in all; with none, agrees at once.</summary>
    void AskToDownload(int fileCount, double mebibytes);

    /// <summary>Whether the player agreed to the download asked for last.</summary>
    bool DownloadPermitted { get; }

    /// <summary>Another <paramref name="mebibytes"/> arrived.</summary>
    void Downloaded(double mebibytes);

    /// <summary>The update has ended on a failure; <paramref name="playerText"/> says what to do.</summary>
    void ShowFailure(string playerText);
}
