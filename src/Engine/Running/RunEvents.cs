using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Running;

/// <summary>
/// What a run reports to a tool that drives it from outside (the end-to-end tests): scenes loaded,
/// dialogs shown with their texts and buttons and closed again, panels opened, the scripts started,
/// the update finished and script errors, one JSON object a line ({"event": "dialog-shown", ...})
/// appended to the file that <see cref="FileVariable"/> names. Such a tool waits for these instead of
/// reading the log, whose sentences are written for people. Off (the default), each call is one check.
/// </summary>
public sealed class RunEvents : IDisposable
{
    /// <summary>The environment variable naming the file; unset or empty leaves the events off.</summary>
    public const string FileVariable = "FERNWHISTLE_TEST_EVENTS";

    // Texts stay as they are (Chinese included), so the file reads as the screen does.
    private static readonly JsonWriterOptions Readable = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Lock gate = new();
    private readonly StreamWriter? file;
    private long reportedSeconds = -1;

    private RunEvents(StreamWriter? file) => this.file = file;

    /// <summary>Reports nothing.</summary>
    public static RunEvents Off { get; } = new(null);

    public bool Enabled => file is not null;

    /// <summary>Writes to the file <see cref="FileVariable"/> names, when it names one.</summary>
    /// <exception cref="IOException">The named file cannot be opened for appending.</exception>
    public static RunEvents FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(FileVariable);
        return string.IsNullOrEmpty(path) ? Off : ToFile(path);
    }

    /// <summary>Appends to the file at <paramref name="path"/>, each line as it is reported.</summary>
    /// <exception cref="IOException">The file cannot be opened for appending.</exception>
    public static RunEvents ToFile(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new RunEvents(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
    }

    public void SceneLoaded(string name) => Write("scene-loaded", name);

    /// <summary>A dialog of the program's own (a sheet, the quit question) with what it says and its buttons' captions.</summary>
    public void DialogShown(string name, IEnumerable<string> texts, IEnumerable<string> buttons) =>
        Write("dialog-shown", name, json =>
        {
            WriteTexts(json, "texts", texts);
            WriteTexts(json, "buttons", buttons);
        });

    /// <summary>
    /// Reports <paramref name="dialog"/>, an object of UI widgets, each time it shows (once the frame
    /// that showed it has set its texts) and closes. Off, nothing is added to it.
    /// </summary>
    public void WatchDialog(SceneObject? dialog)
    {
        if (Enabled && dialog is not null && dialog.GetComponent<ReportedDialog>() is null)
        {
            dialog.AddComponent<ReportedDialog>().Events = this;
        }
    }

    /// <summary>
    /// The dialog as it shows now: the texts of its active labels, those under a clickable object
    /// (one with a collider) counted as the captions of its buttons.
    /// </summary>
    internal void DialogShown(SceneObject dialog)
    {
        var texts = new List<string>();
        var buttons = new List<string>();
        foreach (var label in dialog.GetComponentsInChildren<UILabel>())
        {
            (IsOnButton(label.SceneObject, dialog) ? buttons : texts).Add(label.Text);
        }

        DialogShown(dialog.Name, texts, buttons);
    }

    public void DialogClosed(string name) => Write("dialog-closed", name);

    /// <summary>A panel made for the scripts; from now on it is reported as a dialog too, each time it shows and hides.</summary>
    public void PanelOpened(SceneObject panel)
    {
        Write("panel-opened", panel.Name);
        WatchDialog(panel);
    }

    public void ScriptsStarted() => Write("scripts-started", null);

    /// <summary>The update recorded <paramref name="version"/>: the data folder holds every file of it.</summary>
    public void UpdateFinished(int version) => Write("update-finished", null, json => json.WriteNumber("version", version));

    public void ScriptError(string text) => Write("script-error", null, json => json.WriteString("text", text));

    /// <summary>
    /// Each whole second of game time as the frames reach it, so a tool can wait for game time (which
    /// a fixed-step run passes faster than the clock) instead of pausing; called once a frame.
    /// </summary>
    public void GameTimePassed(double seconds)
    {
        var whole = (long)Math.Floor(seconds);
        if (!Enabled || whole <= reportedSeconds)
        {
            return;
        }

        reportedSeconds = whole;
        Write("game-time", null, json => json.WriteNumber("seconds", whole));
    }

    public void Dispose() => file?.Dispose();

    private static bool IsOnButton(SceneObject label, SceneObject dialog)
    {
        for (var at = label; at is not null && at != dialog; at = at.Transform.Parent?.SceneObject)
        {
            if (at.GetComponent<UIBoxCollider>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void Write(string kind, string? name, Action<Utf8JsonWriter>? fields = null)
    {
        if (file is null)
        {
            return;
        }

        var line = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(line, Readable))
        {
            json.WriteStartObject();
            json.WriteString("event", kind);
            if (name is not null)
            {
                json.WriteString("name", name);
            }

            fields?.Invoke(json);
            json.WriteEndObject();
        }

        // Several threads may report; each line goes out whole, and at once for a reader tailing the file.
        lock (gate)
        {
            file.WriteLine(Encoding.UTF8.GetString(line.WrittenSpan));
        }
    }

    private static void WriteTexts(Utf8JsonWriter json, string property, IEnumerable<string> texts)
    {
        json.WriteStartArray(property);
        foreach (var text in texts)
        {
            json.WriteStringValue(text);
        }

        json.WriteEndArray();
    }
}
