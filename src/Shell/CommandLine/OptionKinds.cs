using System.CommandLine;
using System.Globalization;

namespace Fernwhistle.Shell.CommandLine;

/// <summary>Options whose values are checked while the line is parsed, with messages that name the option and the value.</summary>
public static class OptionKinds
{
    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; null when the option is left out.</summary>
    public static Option<int?> Number(string name, string helpName, string description, int min = int.MinValue, int max = int.MaxValue) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
                    ? value
                    : CommandLineRunner.Fail<int?>(result, $"{name} needs a whole number{Range(min, max)}, not \"{text}\".");
            },
        };

    /// <summary>A share from 0 to 1, 0 when the option is left out.</summary>
    public static Option<double> Rate(string name, string description) =>
        new(name)
        {
            HelpName = "R",
            Description = description,
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value is >= 0 and <= 1
                    ? value
                    : CommandLineRunner.Fail<double>(result, $"{name} needs a rate from 0 to 1, not \"{text}\".");
            },
        };

    /// <summary>A text that may not be empty nor look like an option; null when the option is left out.</summary>
    public static Option<string?> Text(string name, string helpName, string description) =>
        new(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";

                // "--data-dir --frames 3" is a forgotten value far more often than a folder named "--frames".
                return text.Length == 0 ? CommandLineRunner.Fail<string?>(result, $"{name} needs {helpName} after it, not an empty text.")
                    : text.StartsWith("--", StringComparison.Ordinal) ? CommandLineRunner.Fail<string?>(result, $"{name} needs {helpName} after it, not the option \"{text}\".")
                    : text;
            },
        };

    private static string Range(int min, int max) => (min, max) switch
    {
        (int.MinValue, int.MaxValue) => "",
        (_, int.MaxValue) => $" of at least {min.ToString(CultureInfo.InvariantCulture)}",
        _ => $" from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}",
    };
}
