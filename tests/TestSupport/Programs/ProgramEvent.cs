/*
 * Turns one JSON line from the program under test into a value that ProgramEvents stores and its
 * waits match through Is and Says.
 */
using System.Text.Json;

namespace Fernwhistle.TestSupport.Programs;

/// <summary>One line of the events a program under test reports ("dialog-shown", "panel-opened", ...).</summary>
public sealed record ProgramEvent(string Kind, string? Name, IReadOnlyList<string> Texts, IReadOnlyList<string> Buttons, long Seconds, string Line)
{
    /// <summary>
    /// GameTimePassed counts these events and ignores Seconds: with 3 seen, a wait for 2 more
    /// completes on the 5th.
    /// </summary>
    public const string GameTime = "game-time";
    public const string SceneLoaded = "scene-loaded";
    public const string DialogShown = "dialog-shown";
    public const string DialogClosed = "dialog-closed";
    public const string PanelOpened = "panel-opened";
    public const string ScriptsStarted = "scripts-started";
    public const string UpdateFinished = "update-finished";
    public const string ScriptError = "script-error";

    /// <summary>Whether one of the texts or button captions contains <paramref name="text"/>.</summary>
    public bool Says(string text) => Texts.Concat(Buttons).Any(t => t.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// A null name accepts the kind under whatever name, or none.
    /// </summary>
    public bool Is(string kind, string? name = null) => Kind == kind && (name is null || Name == name);

    /// <summary>
    /// A line without "event" throws; a missing name becomes null, missing seconds 0.
    /// </summary>
    public static ProgramEvent Parse(string line)
    {
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        return new ProgramEvent(
            root.GetProperty("event").GetString() ?? "",
            root.TryGetProperty("name", out var name) ? name.GetString() : null,
            Strings(root, "texts"),
            Strings(root, "buttons"),
            root.TryGetProperty("seconds", out var seconds) ? seconds.GetInt64() : 0,
            line);
    }

    /// <summary>
    /// Replaces the record's generated text, so failure messages show the raw lines.
    /// </summary>
    public override string ToString() => Line;

    /// <summary>
    /// Copies into an array at once, because the elements can't be read after Parse disposes the
    /// document; a missing property gives an empty one.
    /// </summary>
    private static string[] Strings(JsonElement root, string property) =>
        root.TryGetProperty(property, out var list) ? [.. list.EnumerateArray().Select(e => e.GetString() ?? "")] : [];
}
