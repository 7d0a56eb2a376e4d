using System.Globalization;
using System.Text;

namespace Fernwhistle.Shell.Services.Logging;

/// <summary>
/// The log file of log capture: UTF-8 text, opened, appended to and closed for every entry so
/// nothing is lost when the program dies. A file over the size limit when capture starts is set
/// aside as "log.1" (replacing an older one), so the log cannot fill the disk.
/// </summary>
/// <param name="console">Where a failure to write is reported; the process's error stream unless given.</param>
public sealed class LogFile(string path, TextWriter? console = null)
{
    private readonly TextWriter console = console ?? Console.Error;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private bool failureReported;

    public string Path { get; } = path;

    /// <summary>The file that a rotation moves the old log to.</summary>
    public string PreviousPath => Path + ".1";

    /// <summary>The text of one message's entry: the message, then its kind and stack trace indented by two tabs.</summary>
    public static string Entry(string logString, string stackTrace, LogType type) =>
        logString + "\n\t\t" + type + ": " + stackTrace.Replace("\n", "\n\t\t", StringComparison.Ordinal) + "\n";

    /// <summary>The two header lines written at each start of capture.</summary>
    public static string Header(DateTime localNow) =>
        "\n\n----------------------------- 日志分隔线 -----------------------------\n"
        + "----------------------------- " + localNow.ToString(CultureInfo.CurrentCulture) + " -----------------------------\n";

    /// <summary>Moves a file larger than <paramref name="limitBytes"/> to <see cref="PreviousPath"/>; true if it did.</summary>
    public bool RotateIfOver(long limitBytes)
    {
        var file = new FileInfo(Path);
        if (!file.Exists || file.Length <= limitBytes)
        {
            return false;
        }

        File.Move(Path, PreviousPath, overwrite: true);
        return true;
    }

    /// <summary>
    /// Appends <paramref name="text"/>. A failure (disk full, read-only folder) is reported once on
    /// the console, never through the log, which would call this again; false when the text was not written.
    /// </summary>
    public bool TryAppend(string text)
    {
        try
        {
            File.AppendAllText(Path, text, Utf8);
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
}
