using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Services.Logging;

/// <summary>
/// Log capture, a scene component: every log message goes to the file "log" in the per-user data
/// folder, and the last <see cref="showLogSize"/> selected messages (errors, warnings, exceptions
/// and those matching <see cref="filterString"/>) are kept for the screen, oldest first.
/// Messages logged on other threads (downloads, sockets) are captured too, under a lock.
/// </summary>
public sealed class LogHandler : Component
{
    /// <summary>At start, open the data folder in the system's file browser.</summary>
    public bool openLogDir;

    /// <summary>How many messages the screen list keeps.</summary>
    public int showLogSize = 3;

    /// <summary>Pieces separated by "|": a message containing any of them is shown.</summary>
    public string filterString = "";

    internal string logSavePath = "";
    internal List<string> logList = [];

    private readonly Lock gate = new();
    private LogFile? file;
    private RunContext? listened;
    private int version;

    /// <summary>Grows whenever the screen list changes, so a drawer can tell it needs to redraw.</summary>
    public int Version
    {
        get
        {
            lock (gate)
            {
                return version;
            }
        }
    }

    /// <summary>Where capture reports that it cannot write its file; the process's error stream unless set before start.</summary>
    internal TextWriter Console { get; set; } = System.Console.Error;

    /// <summary>The messages on screen, oldest first; a copy.</summary>
    public string[] ScreenMessages()
    {
        lock (gate)
        {
            return [.. logList];
        }
    }

    protected override void OnStart()
    {
        logList = [];
        logSavePath = Application.PersistentDataPath + "/log";
        if (openLogDir)
        {
            Application.OpenFolder(Application.PersistentDataPath);
        }

        file = new LogFile(logSavePath, AppConst.LogRotateBytes, Console);
        try
        {
            file.RotateIfOver();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.WriteLine($"[Warning] Log capture could not set the old log aside as \"{file.PreviousPath}\": {e.Message}");
        }

        file.TryAppend(LogFile.Header(DateTime.Now));

        // The messages of this world's run, wherever they are logged from.
        listened = World.Run;
        listened.MessageLogged += OnMessageLogged;
    }

    protected override void OnDestroy()
    {
        if (listened is not null)
        {
            listened.MessageLogged -= OnMessageLogged;
        }
    }

    /// <summary>Writes the message's entry to the file and, when it is selected, adds it to the screen list.</summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        lock (gate)
        {
            file?.TryAppend(LogFile.Entry(logString, stackTrace, type));
            if (!Selected(logString, type))
            {
                return;
            }

            logList.Add(logString);
            if (logList.Count > showLogSize)
            {
                logList.RemoveAt(0);
            }

            version++;
        }
    }

    private bool Selected(string logString, LogType type)
    {
        foreach (var piece in filterString.Split('|'))
        {
            if (logString.Contains(piece, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return type is LogType.Error or LogType.Warning or LogType.Exception;
    }

    private void OnMessageLogged(LogEntry entry) => HandleLog(entry.Text, entry.StackTrace, LogTypes.Of(entry.Level));
}
