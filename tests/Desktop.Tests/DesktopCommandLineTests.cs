/*
 * Checks the desktop program's command line from the argument array to exit status, resulting
 * options and printed text. Most tests go through Parse, whose start callback only records the
 * options, so a null there means the line never got as far as starting. The tests that care about
 * the data folder or about a setting's value call GameLauncher.Run, the program's own path.
 * GoodLines and BadLines feed the two theories, and the last tests hold the README against the
 * help text and the parser.
 */
using System.Text.RegularExpressions;
using Fernwhistle.Desktop.Demo;
using Fernwhistle.Desktop.Game;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Desktop.Tests;

public sealed class DesktopCommandLineTests
{
    /// <summary>
    /// Shows how options affect each other. A --server-list address is cut to scheme, host and port
    /// and becomes the WebServer setting, which turns the demo off; setting WebServer directly does
    /// the same, while ExtName leaves the demo on. --game turns on Watch and LogOnScreen unless the
    /// line sets them itself.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> GoodLines => new()
    {
        { [], new DesktopOptions() },
        {
            ["--frames", "30", "--screenshot", "out/shot.png", "--data-dir", "/tmp/data", "--fixed-step"],
            new DesktopOptions { Frames = 30, ScreenshotPath = "out/shot.png", DataDirectory = "/tmp/data", FixedStep = true }
        },
        { ["--frames", "3", "--demo-bump-version"], new DesktopOptions { Frames = 3, Demo = new DemoOptions { BumpVersion = true } } },
        {
            ["--server-list", "https://example.org:8443/Fernwhistle/Version/fernwhistle_serverlist_new.xml"],
            new DesktopOptions { Settings = [new("WebServer", "https://example.org:8443")], Demo = new DemoOptions { StartsDemo = false } }
        },
        {
            ["--setting", "ExtName=.b", "--server-list", "http://127.0.0.1:8080/"],
            new DesktopOptions { Settings = [new("ExtName", ".b"), new("WebServer", "http://127.0.0.1:8080")], Demo = new DemoOptions { StartsDemo = false } }
        },
        { ["--setting", " WebServer =https://example.org"], new DesktopOptions { Settings = [new("WebServer", "https://example.org")], Demo = new DemoOptions { StartsDemo = false } } },
        { ["--setting", "ExtName=.bundle", "--data-dir", "d"], new DesktopOptions { Settings = [new("ExtName", ".bundle")], DataDirectory = "d" } },

        // Taken as written, not as a response file to read.
        { ["--data-dir", "@home"], new DesktopOptions { DataDirectory = "@home" } },

        // A game folder is a development run: the log shows on screen unless the line says otherwise.
        {
            ["--game", Sample],
            new DesktopOptions { GameFolder = Sample, Watch = true, Settings = [new("LogOnScreen", "true")], Demo = new DemoOptions { SamplesFolder = Sample, StampsVersion = false } }
        },
        {
            ["--game", Sample, "--watch", "false", "--setting", "LogOnScreen=false"],
            new DesktopOptions { GameFolder = Sample, Settings = [new("LogOnScreen", "false")], Demo = new DemoOptions { SamplesFolder = Sample, StampsVersion = false } }
        },
    };

    /// <summary>
    /// Used both as argument and as expected value, so the rows hold wherever the repository lies.
    /// </summary>
    private static string Sample => RepositoryFiles.Path("samples/demo");

    /// <summary>
    /// The second value is a fragment to be found in the error text. Some rows give just the quoted
    /// option name, which leaves the rest of the wording free. Others join options that are valid
    /// alone but contradict each other, such as --demo-bump-version with real servers.
    /// </summary>
    public static TheoryData<string[], string> BadLines => new()
    {
        { ["--fullscreen"], "Unrecognized command or argument '--fullscreen'" },
        { ["--frames"], "'--frames'" },
        { ["--data-dir", "--frames", "3"], "--data-dir needs DIR after it, not the option \"--frames\"." },
        { ["--frames", "0"], "--frames needs a whole number of at least 1, not \"0\"." },
        { ["--frames", "-3"], "--frames needs a whole number of at least 1, not \"-3\"." },
        { ["--frames", "1", "--frames", "2"], "'--frames' expects a single argument" },
        { ["--server-list"], "'--server-list'" },
        { ["--server-list", "https://example.org/list.xml"], "ending in \"/Fernwhistle/Version/fernwhistle_serverlist_new.xml\"" },
        { ["--server-list", "ftp://example.org/"], "an http or https address" },
        { ["--demo-bump-version", "--server-list", "http://example.org/"], "leave it out when the program uses real servers" },
        { ["--setting", "WebServer=http://example.org", "--demo-bump-version"], "leave it out when the program uses real servers" },
        { ["--setting", "NoValue"], "--setting needs Name=Value" },
        { ["--game", "/nonexistent/mygame"], "\"/nonexistent/mygame\", which does not hold both a scripts and a ui folder" },
        { ["--game", Sample, "--server-list", "http://example.org/"], "--game plays the game against the demo servers" },
        { ["--watch"], "--watch watches a game folder; name it with --game DIR." },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Every_option_reaches_the_start_and_real_servers_turn_the_demo_off(string[] args, DesktopOptions expected)
    {
        var (exit, started, _, error) = Parse(args);

        // The error text is the failure message, so a refused row shows what the parser objected
        // to.
        Assert.True(exit == 0, error);
        // The expected options are built separately, so this relies on DesktopOptions, with its
        // Demo and Settings, being equal by content.
        Assert.Equal(expected, started);
    }

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_prints_what_is_wrong_and_the_usage_and_exits_with_two_before_starting(string[] args, string message)
    {
        var (exit, started, output, error) = Parse(args);

        Assert.Equal(2, exit);
        // Null shows that the start callback never ran.
        Assert.Null(started);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Contains("Usage:", error, StringComparison.Ordinal);
        // The usage of a refused line belongs to the error writer; standard output stays empty for
        // a caller that reads it.
        Assert.Empty(output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--fullscreen")]
    [InlineData("--version")]
    public void Help_version_and_bad_lines_touch_no_data_folder(string option)
    {
        // A fresh name that is not created here, so if the folder exists afterwards, the run made
        // it.
        var data = Path.Combine(Path.GetTempPath(), "fernwhistle-untouched-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        var error = new StringWriter();

        // Parse would prove nothing here, since its callback creates no folder in any case.
        var exit = GameLauncher.Run([option, "--data-dir", data], output, error);

        Assert.Equal(option == "--fullscreen" ? 2 : 0, exit);
        Assert.False(Directory.Exists(data), $"{option} created the data folder:\n{output}{error}");
        if (option == "--version")
        {
            Assert.Contains(AppConst.GameVersion, output.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_manifest_key_on_a_curve_the_platform_does_not_know_is_a_settings_error_with_exit_status_two()
    {
        // The P-256 key of the shipped settings with its curve's object identifier turned into an unknown one.
        const string UnknownCurveKey = "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAWMDQgAEe51BIlaztDNl+41mLSNb4cUvVgxa5b9QnArX7QEfCAGDdH6aZfjCWW5SmuPpD8UVCXUTJpZlD+hx4zcqxDiPAA==";
        var data = Path.Combine(Path.GetTempPath(), "fernwhistle-key-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            // Naming WebServer turns the demo off, as GoodLines shows, so the run takes its
            // settings from this line and not from a demo session.
            var exit = GameLauncher.Run(["--data-dir", data, "--setting", "WebServer=http://127.0.0.1:1", "--setting", "ManifestPublicKey=" + UnknownCurveKey], output, error);

            Assert.Equal(2, exit);
            Assert.Contains("the setting \"ManifestPublicKey\" must be an ECDSA P-256 public key", error.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            // The run may stop before or after it creates the folder, and Directory.Delete throws
            // on a missing one.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void Version_usage_and_errors_name_the_program_as_its_file_is_named_whatever_runs_it()
    {
        // Under the tests the running process is the test host, so a program name taken from the
        // process would show up as a wrong one in these three outputs.
        var (_, _, version, _) = Parse(["--version"]);
        var (_, _, help, _) = Parse(["--help"]);
        var (_, _, _, error) = Parse(["--fullscreen"]);

        Assert.Equal($"Fernwhistle.Desktop {AppConst.GameVersion}", version.Trim());
        // Line endings are normalised because the expected text spans two lines and the help may
        // use the platform's own.
        Assert.Contains("Usage:\n  Fernwhistle.Desktop [options]", help.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.StartsWith("Fernwhistle.Desktop: Unrecognized command", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_option_the_readme_names()
    {
        var readme = File.ReadAllText(RepositoryFiles.Path("README.md"));
        // The slice runs from one heading to the other. If either is renamed, IndexOf gives -1 and
        // the range throws, so a changed README fails loudly.
        var section = readme[readme.IndexOf("## Running the program", StringComparison.Ordinal)..readme.IndexOf("## Your own game", StringComparison.Ordinal)];
        // Captures the name after the backtick without its value: `--frames N` gives --frames.
        var named = Regex.Matches(section, @"`(--[a-z-]+)").Select(m => m.Groups[1].Value).Distinct().ToList();
        var (exit, _, help, _) = Parse(["--help"]);

        Assert.Equal(0, exit);
        // Assert.All passes on an empty list, so this catches a pattern that no longer finds
        // anything.
        Assert.NotEmpty(named);
        // The added space keeps a name from matching a longer one: --data is not found in
        // "--data-dir DIR".
        Assert.All(named, option => Assert.Contains(option + " ", help, StringComparison.Ordinal));
    }

    [Fact]
    public void The_readmes_command_lines_that_stop_at_once_succeed()
    {
        var lines = ReadmeCommands.Of("./run.sh").Where(args => args.Contains("--help") || args.Contains("--version")).ToList();

        // Guards the check below, which would pass without testing anything if the README had no
        // such line.
        Assert.NotEmpty(lines);
        Assert.All(lines, args => Assert.Equal(0, Parse(args).Exit));
    }

    /// <summary>
    /// Runs a line through the same command and runner as the program, but with a callback that
    /// keeps the options and returns 0. An exit status other than 0 therefore comes from the
    /// command line handling, not from a start.
    /// </summary>
    private static (int Exit, DesktopOptions? Started, string Output, string Error) Parse(string[] args)
    {
        DesktopOptions? started = null;
        var output = new StringWriter();
        var error = new StringWriter();
        var root = DesktopCommandLine.Create(options =>
        {
            started = options;
            return 0;
        });
        var exit = Shell.CommandLine.CommandLineRunner.Run(root, args, output, error);
        return (exit, started, output.ToString(), error.ToString());
    }
}
