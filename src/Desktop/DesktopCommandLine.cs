/*
 * Builds the program's command line and turns a parsed one into a single DesktopOptions. Create
 * declares the options, attaches checks to them and to the root command, and sets the action that
 * hands the result to a callback. The checks run before that action, so it reads the values
 * without testing them again. NamesRealServers decides between real and demo servers for the
 * checks and the action alike, which keeps the two in agreement. Values are read through the
 * option objects themselves, so the instances added to the root must be the ones the closures
 * capture.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Fernwhistle.Desktop.Demo;
using Fernwhistle.Shell.CommandLine;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Desktop;

/// <summary>The program's options, parsed into <see cref="DesktopOptions"/> for the action that starts the game.</summary>
internal static class DesktopCommandLine
{
    /// <summary>The program's name in its usage, errors and version, as the file it runs from is named in both builds.</summary>
    public const string ProgramName = "Fernwhistle.Desktop";

    public const string FramesOption = "--frames";
    public const string ScreenshotOption = "--screenshot";
    public const string FixedStepOption = "--fixed-step";
    public const string FrameStatsOption = "--frame-stats";
    public const string GameOption = "--game";
    public const string WatchOption = "--watch";

    /// <summary>
    /// The callback is reached only when parsing and all validators pass; the number it returns
    /// becomes the command's exit code.
    /// </summary>
    public static RootCommand Create(Func<DesktopOptions, int> start)
    {
        // Adds its own options to the root and later reads the settings and data folder back, so
        // one instance has to serve both.
        var configuration = new ConfigurationOptions();
        // The custom parser stores the shortened server address, not the text typed. The value
        // stays null without the option, and that null is what later means "no real server named
        // here".
        var serverList = new Option<string?>(DemoOptions.ServerListOption)
        {
            HelpName = "URL",
            Description = "use real servers: the server list's address (no demo server starts)",
            CustomParser = result => WebServerOf(result),
        };
        var bump = new Option<bool>(DemoOptions.BumpVersionOption)
        {
            Description = "publish the demo under the next resource version: the next update downloads only the changed file",
        };
        var game = OptionKinds.Text(GameOption, "DIR", "play the game in DIR (its scripts/ and ui/ laid out as samples/demo) against the demo servers, with the log on screen");
        game.Validators.Add(result =>
        {
            // An absent option gives null and passes. With one, both folders must exist, which is
            // stricter than DemoSamples.At, where ui alone is enough.
            if (result.GetValue(game) is { } folder && !(Directory.Exists(Path.Combine(folder, "scripts")) && Directory.Exists(Path.Combine(folder, "ui"))))
            {
                result.AddError($"{GameOption} names \"{Path.GetFullPath(folder)}\", which does not hold both a scripts and a ui folder; name a folder laid out as samples/demo.");
            }
        });
        // Nullable so that "not given" differs from "false": the root check and the default of
        // true both depend on the difference.
        var watch = new Option<bool?>(WatchOption)
        {
            Arity = ArgumentArity.ZeroOrOne,
            HelpName = "true|false",
            Description = $"with {GameOption}: a saved change under DIR restarts the scripts in place on it (default true; F5 does it on demand)",
        };
        var frames = OptionKinds.Number(FramesOption, "N", "quit after N frames (end-to-end tests)", min: 1);
        var screenshot = OptionKinds.Text(ScreenshotOption, "PATH.png", "save the last frame as a PNG when the program quits");
        var fixedStep = new Option<bool>(FixedStepOption)
        {
            Description = "run frames one after another without waiting, each advancing game time by one frame of the target rate (end-to-end tests)",
        };

        var frameStats = OptionKinds.Text(FrameStatsOption, "FILE.csv", "write each frame's time and main-thread work to FILE.csv (F3 shows them in the window)");

        var root = CommandLineRunner.Root(
            ProgramName,
            "The Fernwhistle desktop client. With no options it plays the sample game against demo servers it starts on 127.0.0.1.");
        configuration.AddTo(root);
        root.Add(serverList);
        root.Add(bump);
        root.Add(game);
        root.Add(watch);
        root.Add(frames);
        root.Add(screenshot);
        root.Add(fixedStep);
        root.Add(frameStats);
        // These rules span several options, so they sit on the root, where the order on the
        // command line does not matter.
        root.Validators.Add(result =>
        {
            if (result.GetValue(bump) && NamesRealServers(result.GetValue(serverList), configuration.SettingsOf(result)))
            {
                result.AddError($"{DemoOptions.BumpVersionOption} changes the demo server's resources; leave it out when the program uses real servers.");
            }

            // Any given value counts, so "--watch false" without a game folder is refused too.
            if (result.GetValue(watch) is not null && result.GetValue(game) is null)
            {
                result.AddError($"{WatchOption} watches a game folder; name it with {GameOption} DIR.");
            }

            if (result.GetValue(game) is not null && NamesRealServers(result.GetValue(serverList), configuration.SettingsOf(result)))
            {
                result.AddError($"{GameOption} plays the game against the demo servers; leave out {DemoOptions.ServerListOption} and the WebServer setting.");
            }
        });
        root.SetAction(parsed =>
        {
            var result = parsed.CommandResult;
            var webServer = result.GetValue(serverList);
            var settings = configuration.SettingsOf(result);
            // Made absolute because DemoStartup hashes this text to name the game's data folder:
            // "game" and "./game" must lead to the same one.
            var gameFolder = result.GetValue(game) is { } folder ? Path.GetFullPath(folder) : null;
            var demo = new DemoOptions
            {
                BumpVersion = result.GetValue(bump),
                StartsDemo = !NamesRealServers(webServer, settings),
                SamplesFolder = gameFolder,
                StampsVersion = gameFolder is null,
            };
            // Watch comes out true for "--game DIR" alone, false for "--game DIR --watch false"
            // and false without a game folder.
            return start(new DesktopOptions
            {
                DataDirectory = configuration.DataDirOf(result),
                GameFolder = gameFolder,
                Watch = gameFolder is not null && (result.GetValue(watch) ?? true),
                Settings = DevelopmentSettings(gameFolder, webServer is null ? settings : [.. settings, new(SettingNames.WebServer, webServer)]),
                Demo = demo,
                Frames = result.GetValue(frames),
                ScreenshotPath = result.GetValue(screenshot),
                FixedStep = result.GetValue(fixedStep),
                FrameStatsPath = result.GetValue(frameStats),
            });
        });
        return root;
    }

    // A development run shows the log in the window, unless the command line says otherwise.
    private static IReadOnlyList<KeyValuePair<string, string>> DevelopmentSettings(string? gameFolder, IReadOnlyList<KeyValuePair<string, string>> settings) =>
        gameFolder is null || settings.Any(s => s.Key == SettingNames.LogOnScreen)
            ? settings
            : [new(SettingNames.LogOnScreen, "true"), .. settings];

    /// <summary>
    /// Only the presence of a WebServer key counts, compared exactly; its value is not looked at.
    /// </summary>
    private static bool NamesRealServers(string? webServer, IEnumerable<KeyValuePair<string, string>> settings) =>
        webServer is not null || settings.Any(s => s.Key == SettingNames.WebServer);

    // The server list's path is fixed below the web server, so only its scheme, host and port can vary.
    private static string? WebServerOf(ArgumentResult result)
    {
        // Anything but exactly one token becomes the empty string, which is no absolute address
        // and so ends in the error below.
        var address = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0
            || uri.AbsolutePath is not ("/" or AppConst.ServerListPath))
        {
            return CommandLineRunner.Fail<string>(
                result,
                $"{DemoOptions.ServerListOption} needs an http or https address ending in \"{AppConst.ServerListPath}\" (or just the server, such as \"https://example.org:8080\"), not \"{address}\".");
        }

        return uri.GetLeftPart(UriPartial.Authority);
    }
}
