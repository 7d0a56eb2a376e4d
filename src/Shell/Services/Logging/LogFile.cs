using System.Globalization;
using System.Text;

namespace Fernwhistle.Shell.Services.Logging;

/// <summary>
/// The log file of log capture: UTF-8 text, opened, appended to and closed for every entry so
/// nothing is lost when the program dies. Once it grows past <paramref name="rotateBytes"/>, whether at
/// start or while the game runs, it is set aside as "log.1", the older ones moving up to "log.2" and
/// "log.3" and the oldest dropped, so a long session cannot fill the disk.
/// </summary>
/// <param name="console">Where a failure to write is reported; the process's error stream unless given.</param>
public sealed class LogFile(string path, long rotateBytes, TextWriter? console = null)
{
    /// <summary>How many set-aside logs are kept beside the current one.</summary>
    public const int KeptOldFiles = 3;

    private readonly TextWriter console = console ?? Console.Error;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private long length = -1;
    private bool failureReported;

    public string Path { get; } = path;

    /// <summary>The file that a rotation moves the current log to.</summary>
    public string PreviousPath => OldPath(1);

    /// <summary>
    /// The text of one message's entry: the message, then its kind and stack trace indented by two tabs. Plain
    /// messages leave their stack trace out: it says where a line was logged, which only a fault needs, and twenty
    /// lines of it under every message made the file mostly traces.
    /// </summary>
    public static string Entry(string logString, string stackTrace, LogType type) =>
        logString + "\n\t\t" + type + ": "
        + (type == LogType.Log ? "" : stackTrace.Replace("\n", "\n\t\t", StringComparison.Ordinal)) + "\n";

    /// <summary>The two header lines written at each start of capture.</summary>
    public static string Header(DateTime localNow) =>
        "\n\n----------------------------- 日志分隔线 -----------------------------\n"
        + "----------------------------- " + localNow.ToString(CultureInfo.CurrentCulture) + " -----------------------------\n";

    /// <summary>Sets the log aside when it is already over the limit; true if it did.</summary>
    public bool RotateIfOver()
    {
        var file = new FileInfo(Path);
        length = file.Exists ? file.Length : 0;
        if (length <= rotateBytes)
        {
            return false;
        }

        Rotate();
        return true;
    }

    /// <summary>
    /// Appends <paramref name="text"/>, then sets the file aside when it has grown past the limit. A failure (disk
    /// full, read-only folder) is reported once on the console, never through the log, which would call this
    /// again; false when the text was not written.
    /// </summary>
    public bool TryAppend(string text)
    {
        try
        {
            if (length < 0)
            {
                RotateIfOver();
            }

            File.AppendAllText(Path, text, Utf8);
            length += Utf8.GetByteCount(text);
            if (length > rotateBytes)
            {
                Rotate();
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failureReported)
            {
                failureReported = true;
                console.WriteLine($"[Error] Log capture cannot write \"{Path}\" ({e.Message}); messages go on to the screen but not to the file. Free disk space or make the folder writable.");
            }

            return false;
        }
    }

    private string OldPath(int age) => Path + "." + age.ToString(CultureInfo.InvariantCulture);

    private void Rotate()
    {
        for (var age = KeptOldFiles - 1; age >= 1; age--)
        {
            if (File.Exists(OldPath(age)))
            {
                File.Move(OldPath(age), OldPath(age + 1), overwrite: true);
            }
        }

        File.Move(Path, PreviousPath, overwrite: true);
        length = 0;
    }
}
