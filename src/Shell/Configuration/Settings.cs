using System.Text.Json;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Protocol.Manifest;

namespace Fernwhistle.Shell.Configuration;

/// <summary>
/// The program's settings, merged from the file shipped beside the program, the per-user file and
/// the command line (later sources win), each value checked against its form. Every known setting
/// must end up with a value; unknown names are warned about and ignored.
/// </summary>
public sealed class Settings
{
    /// <summary>The settings file shipped beside the program.</summary>
    public const string ShippedFileName = "fernwhistle.settings.json";

    /// <summary>The per-user settings file in the persistent data folder.</summary>
    public const string UserFileName = ClientFiles.UserSettingsFileName;

    private const string CommandLineSource = "the command line";

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, string> values;

    private Settings(Dictionary<string, string> values) => this.values = values;

    /// <summary>The checked value of a known setting.</summary>
    public string this[string name] =>
        values.TryGetValue(name, out var value) ? value : throw new ArgumentException($"\"{name}\" is not a setting of this program.", nameof(name));

    /// <summary>
    /// Loads the shipped file, then the user file, then the command-line values. A missing user
    /// file is normal; a missing shipped file only matters when it leaves settings without values.
    /// </summary>
    public static Settings Load(string shippedFile, string userFile, IReadOnlyList<KeyValuePair<string, string>> commandLine)
    {
        var merged = new Dictionary<string, string>();
        var shippedFound = MergeFile(merged, shippedFile);
        MergeFile(merged, userFile);
        Merge(merged, commandLine, CommandLineSource);
        AddDefaults(merged);
        var missing = SettingRules.All.Select(r => r.Name).Where(n => !merged.ContainsKey(n)).ToList();
        if (missing.Count > 0)
        {
            var where = shippedFound ? $"\"{shippedFile}\"" : $"\"{shippedFile}\" (which was not found; reinstall the program)";
            throw new SettingsException(
                $"These settings have no value: {string.Join(", ", missing)}. Add them to {where}, to \"{userFile}\", or give them with --setting Name=Value.");
        }

        return new Settings(merged);
    }

    /// <summary>Settings given in code (tools, tests); checked like any other source and complete.</summary>
    public static Settings FromValues(IEnumerable<KeyValuePair<string, string>> given, string source)
    {
        var merged = new Dictionary<string, string>();
        Merge(merged, given, source);
        AddDefaults(merged);
        var missing = SettingRules.All.Select(r => r.Name).Where(n => !merged.ContainsKey(n)).ToList();
        if (missing.Count > 0)
        {
            throw new SettingsException($"{source}: these settings have no value: {string.Join(", ", missing)}.");
        }

        return new Settings(merged);
    }

    private static void AddDefaults(Dictionary<string, string> merged)
    {
        foreach (var rule in SettingRules.All)
        {
            if (rule.Default is not null)
            {
                merged.TryAdd(rule.Name, rule.Default);
            }
        }
    }

    private static bool MergeFile(Dictionary<string, string> merged, string file)
    {
        string text;
        try
        {
            if (!File.Exists(file))
            {
                return false;
            }

            text = UserFile.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"Settings file \"{file}\" could not be read: {e.Message}", e);
        }

        Merge(merged, ParseFile(file, text), $"Settings file \"{file}\"");
        return true;
    }

    /// <summary>The name and value pairs of a settings file's text, unchecked.</summary>
    /// <exception cref="SettingsException">The text is not one JSON object of string values.</exception>
    internal static List<KeyValuePair<string, string>> ParseFile(string file, string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SettingsException(
                $"Settings file \"{file}\" is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}). Fix the file; it holds one object of \"Name\": \"value\" pairs.", e);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SettingsException($"Settings file \"{file}\" must hold one JSON object of \"Name\": \"value\" pairs.");
            }

            var pairs = new List<KeyValuePair<string, string>>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (pairs.Any(p => p.Key == property.Name))
                {
                    throw new SettingsException($"Settings file \"{file}\": the setting \"{property.Name}\" appears more than once; keep one.");
                }

                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    throw new SettingsException($"Settings file \"{file}\": the value of \"{property.Name}\" must be a JSON string in double quotes.");
                }

                pairs.Add(new(property.Name, property.Value.GetString()!));
            }

            return pairs;
        }
    }

    // A name repeated in a message is the file's text: a damaged file must not fill the log with it.
    private static string Shorten(string name) => name.Length <= 64 ? name : name[..64] + "…";

    private static void Merge(Dictionary<string, string> merged, IEnumerable<KeyValuePair<string, string>> pairs, string source)
    {
        foreach (var (name, value) in pairs)
        {
            var rule = SettingRules.Find(name);
            if (rule is null)
            {
                var nearMiss = SettingRules.NearMiss(name);
                var hint = nearMiss is null ? "" : $" (did you mean \"{nearMiss}\"?)";
                Log.Warning($"{source}: unknown setting \"{Shorten(name)}\" is ignored{hint}.");
                continue;
            }

            if (!rule.IsValid(value))
            {
                var shown = rule.IsSecret ? "" : $", not \"{value}\"";
                throw new SettingsException($"{source}: the setting \"{name}\" must be {rule.Form}{shown}.") { OnCommandLine = source == CommandLineSource };
            }

            merged[name] = value;
        }
    }
}
