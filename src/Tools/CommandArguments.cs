/*
 * Turns a flat list of alternating option names and values into a lookup, which then hands the
 * values out as text or numbers. The constructor is private, so an instance comes from Parse and
 * has passed its checks. Bad input, whether found while parsing or on a later read, surfaces as a
 * UsageException.
 */
using System.Globalization;

namespace Fernwhistle.Tools;

/// <summary>The "--name value" options of one command; unknown or repeated options are usage errors.</summary>
internal sealed class CommandArguments
{
    private readonly Dictionary<string, string> values = [];

    private CommandArguments()
    {
    }

    public static CommandArguments Parse(IReadOnlyList<string> args, params string[] known)
    {
        var parsed = new CommandArguments();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!known.Contains(name))
            {
                throw new UsageException($"unknown option \"{name}\"");
            }

            if (i + 1 >= args.Count)
            {
                throw new UsageException($"{name} needs a value");
            }

            // The increment consumes the value together with its name, so a value is never tested
            // as an option: "--out --ext" stores "--ext" under "--out".
            if (!parsed.values.TryAdd(name, args[++i]))
            {
                throw new UsageException($"{name} is given twice");
            }
        }

        return parsed;
    }

    public string Required(string name) => values.TryGetValue(name, out var value) ? value : throw new UsageException($"{name} is required");

    public string? Optional(string name) => values.GetValueOrDefault(name);

    public int Int(string name, int fallback) => Number(name, fallback, s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public double Double(string name, double fallback) => Number(name, fallback, s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture));

    /// <summary>
    /// The fallback covers an absent option only; text that is present but malformed, or an int out
    /// of range such as "3000000000", becomes a usage error.
    /// </summary>
    private T Number<T>(string name, T fallback, Func<string, T> parse)
    {
        if (!values.TryGetValue(name, out var text))
        {
            return fallback;
        }

        try
        {
            return parse(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new UsageException($"{name} needs a number, not \"{text}\"");
        }
    }
}

/// <summary>Arguments the command line cannot mean; the program prints the usage text and ends with exit code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
