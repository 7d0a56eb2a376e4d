using System.Globalization;

namespace Fernwhistle.Desktop;

/// <summary>The program's command line: <c>--data-dir DIR</c>, <c>--frames N</c>, <c>--screenshot PATH</c>.</summary>
internal sealed record DesktopOptions
{
    public const string Usage = "Usage: Fernwhistle.Desktop [--data-dir DIR] [--frames N] [--screenshot PATH.png]";

    /// <summary>Replaces the per-user data folder (tests, several installs side by side).</summary>
    public string? DataDirectory { get; init; }

    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <exception cref="DesktopOptionsException">An option is unknown, repeated, lacks its value or has a bad one.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is not ("--data-dir" or "--frames" or "--screenshot"))
            {
                throw new DesktopOptionsException($"Unknown option \"{name}\".");
            }

            if (!seen.Add(name))
            {
                throw new DesktopOptionsException($"Option {name} is given twice.");
            }

            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                throw new DesktopOptionsException($"Option {name} needs a value.");
            }

            var value = args[++i];
            options = name switch
            {
                "--data-dir" => options with { DataDirectory = value },
                "--frames" => options with { Frames = ParseFrames(value) },
                _ => options with { ScreenshotPath = value },
            };
        }

        return options;
    }

    private static int ParseFrames(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0
            ? frames
            : throw new DesktopOptionsException($"--frames needs a whole number above 0, not \"{value}\".");
}

/// <summary>The command line could not be understood; the message says which option is wrong.</summary>
internal sealed class DesktopOptionsException(string message) : Exception(message);
