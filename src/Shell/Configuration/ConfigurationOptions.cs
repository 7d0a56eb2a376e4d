using System.CommandLine;
using System.CommandLine.Parsing;
using Fernwhistle.Shell.CommandLine;

namespace Fernwhistle.Shell.Configuration;

/// <summary>
/// The configuration options of a command line: <c>--setting Name=Value</c> (repeatable, the last
/// one of a name wins) and <c>--data-dir DIR</c>. Add them to a command, then read them from its parse.
/// </summary>
public sealed class ConfigurationOptions
{
    public const string SettingOptionName = "--setting";
    public const string DataDirOptionName = "--data-dir";

    public Option<string?> DataDir { get; } = new(DataDirOptionName)
    {
        HelpName = "DIR",
        Description = "keep the per-user data (downloads, save file, preferences, settings.json) in DIR instead of the platform's data folder",
        CustomParser = ParseDataDir,
    };

    public Option<KeyValuePair<string, string>[]> Settings { get; } = new(SettingOptionName)
    {
        HelpName = "Name=Value",
        Description = "override a setting of the settings files; repeatable",
        CustomParser = ParseSettings,
    };

    public void AddTo(Command command)
    {
        command.Add(DataDir);
        command.Add(Settings);
    }

    /// <summary>The data folder named on the line, if any; read from the command's result.</summary>
    public string? DataDirOf(SymbolResult result) => result.GetValue(DataDir);

    /// <summary>The settings named on the line, in their order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> SettingsOf(SymbolResult result) => result.GetValue(Settings) ?? [];

    /// <summary>Reads "Name=Value": the name is the trimmed text before the first "=", the value everything after it.</summary>
    public static KeyValuePair<string, string>? ParseSetting(string text)
    {
        var equals = text.IndexOf('=');
        return equals > 0 && text[..equals].Trim().Length > 0 ? new(text[..equals].Trim(), text[(equals + 1)..]) : null;
    }

    private static KeyValuePair<string, string>[] ParseSettings(ArgumentResult result)
    {
        var settings = new List<KeyValuePair<string, string>>();
        foreach (var token in result.Tokens)
        {
            if (ParseSetting(token.Value) is not { } setting)
            {
                // The text may be a key pasted without its name, so it is not repeated here.
                result.AddError($"{SettingOptionName} needs Name=Value after it, such as {SettingOptionName} ExtName=.bundle.");
                return [];
            }

            if (SettingRules.Find(setting.Key) is null)
            {
                var nearMiss = SettingRules.NearMiss(setting.Key);
                var hint = nearMiss is null ? "; the settings are listed in README.md" : $"; did you mean \"{nearMiss}\"?";
                result.AddError($"{SettingOptionName} {setting.Key}: this program has no setting of that name{hint}");
                return [];
            }

            settings.Add(setting);
        }

        return [.. settings];
    }

    /// <summary>
    /// The folder, refused here when it names a file or lies where no folder can be made or written, so the player
    /// hears of the mistake with the usage instead of meeting a failure halfway through the start. Nothing is made
    /// yet: a line that only asks for the help must leave the disk as it is.
    /// </summary>
    private static string? ParseDataDir(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (text.Length == 0 || text.StartsWith("--", StringComparison.Ordinal))
        {
            return CommandLineRunner.Fail<string?>(result, $"{DataDirOptionName} needs DIR after it, not {(text.Length == 0 ? "an empty text" : $"the option \"{text}\"")}.");
        }

        return WhyNoDataFolder(text) is { } why
            ? CommandLineRunner.Fail<string?>(result, $"{DataDirOptionName} \"{text}\" cannot hold the player's data: {why}.")
            : text;
    }

    private static string? WhyNoDataFolder(string folder)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception failure) when (failure is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return failure.Message;
        }

        if (File.Exists(full))
        {
            return "it names a file; give a folder (it is made when missing)";
        }

        // The nearest folder that exists is where the missing ones will be made.
        var existing = full;
        while (!Directory.Exists(existing))
        {
            if (File.Exists(existing))
            {
                return $"\"{existing}\" is a file, so no folder can be made inside it";
            }

            existing = Path.GetDirectoryName(existing);
            if (existing is null)
            {
                return "none of its folders exists";
            }
        }

        return OperatingSystem.IsWindows() || UnixAccess.CanWriteInto(existing)
            ? null
            : $"\"{existing}\" may not be written by this user; choose a folder of your own";
    }
}
