namespace Fernwhistle.Shell.Core.Configuration;

/// <summary>
/// The configuration options of the command line: <c>--setting Name=Value</c> (repeatable, the
/// last one of a name wins) and <c>--data-dir DIR</c>. Every other argument is left for the program.
/// </summary>
public sealed record CommandLineOptions(
    string? DataDir,
    IReadOnlyList<KeyValuePair<string, string>> Settings,
    IReadOnlyList<string> Remaining)
{
    public const string SettingOption = "--setting";
    public const string DataDirOption = "--data-dir";

    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        string? dataDir = null;
        var settings = new List<KeyValuePair<string, string>>();
        var remaining = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case SettingOption:
                    settings.Add(ParseSetting(ValueAfter(args, ref i)));
                    break;
                case DataDirOption:
                    dataDir = ValueAfter(args, ref i);
                    break;
                default:
                    remaining.Add(args[i]);
                    break;
            }
        }

        return new CommandLineOptions(dataDir, settings, remaining);
    }

    private static string ValueAfter(IReadOnlyList<string> args, ref int i)
    {
        var option = args[i];
        if (i + 1 >= args.Count || args[i + 1].Length == 0)
        {
            var form = option == SettingOption ? "Name=Value" : "a folder";
            throw new SettingsException($"The command-line option {option} needs {form} after it.");
        }

        return args[++i];
    }

    private static KeyValuePair<string, string> ParseSetting(string text)
    {
        var equals = text.IndexOf('=');
        if (equals <= 0)
        {
            // The text may be a key pasted without its name, so it is not repeated here.
            throw new SettingsException($"The command-line option {SettingOption} needs Name=Value after it, such as {SettingOption} ExtName=.bundle.");
        }

        return new(text[..equals].Trim(), text[(equals + 1)..]);
    }
}
