/*
 * Runs the tools' command line in process through Program.RunAsync and checks exit status, output
 * and error text for bad lines, help, version, keygen, manifest, pack and serve. Commands that end
 * by themselves go through Run, which splits one line into arguments and captures both writers.
 * Serve runs until its token is cancelled, so its tests start it without awaiting, poll what it
 * has printed, cancel, and only then await its exit status. Files live in a temporary folder.
 */
using System.Text.RegularExpressions;

namespace Fernwhistle.Tools.Tests;

public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no two of them share a
    /// folder.
    /// </summary>
    private readonly TempFolder temp = new();

    private string Folder => temp.Path;

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Each row is a command line and a part of the error it must give. In both, {0} stands for the
    /// test's temporary folder, which is not known until the test runs.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "", "Required command was not provided" },
        { "frobnicate", "Unrecognized command or argument 'frobnicate'" },
        { "manifest --dir", "'--dir'" },
        { "manifest --dir x", "Option '--key' is required" },
        { "keygen --out x --colour red", "Unrecognized command or argument '--colour'" },
        { "pack --out x --ext .bundle", "pack needs --scripts DIR, --assets DIR or both" },
        { "serve --dir {0} --abort-rate 2", "--abort-rate needs a rate from 0 to 1, not \"2\"" },
        { "serve --dir {0} --port many", "--port needs a whole number from 0 to 65535, not \"many\"" },
        { "serve --dir {0} --error-status 200", "--error-status needs a whole number from 400 to 599" },
        { "serve --dir {0} --server-list {0}/missing.xml", "missing.xml\", which does not exist" },
        { "serve --dir {0}/empty", "which holds no files.txt: the resource folder must hold \"{0}/empty/files.txt\"" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public async Task Bad_lines_print_what_is_wrong_and_the_usage_and_exit_with_two(string line, string message)
    {
        // The folder itself gets a files.txt and its subfolder gets none, so only the row that
        // serves {0}/empty meets a missing list.
        Directory.CreateDirectory(Path.Combine(Folder, "empty"));
        File.WriteAllText(Path.Combine(Folder, "files.txt"), "");
        var (exit, output, error) = await Run(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, Folder));

        Assert.Equal(2, exit);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, Folder), error, StringComparison.Ordinal);
        Assert.Contains("Usage:", error, StringComparison.Ordinal);
        // The error and the usage both belong on the error writer, so a caller that reads the
        // output gets nothing from a bad line.
        Assert.Empty(output);
    }

    [Fact]
    public async Task Every_command_and_option_of_the_readme_is_in_the_help()
    {
        var readme = File.ReadAllText(RepositoryFiles.Path("README.md"));
        // Both headings must be in the README in this order: a missing one gives the index -1, and
        // the slice throws.
        var section = readme[readme.IndexOf("## Tools", StringComparison.Ordinal)..readme.IndexOf("### Serving a game yourself", StringComparison.Ordinal)];
        // Matches a list item that opens with a code span. For "- `keygen --out DIR` and more",
        // group 1 is "keygen", group 2 "--out DIR" and group 3 " and more". The match stops at the
        // end of the line, so options named on a continuation line are not checked.
        var commands = Regex.Matches(section, @"^- `([a-z]+) ([^`]*)`(.*)$", RegexOptions.Multiline);
        // Without a fixed count, a README whose items no longer fit the pattern would pass with
        // nothing checked. Adding a command to the list means changing this number.
        Assert.Equal(6, commands.Count);
        foreach (Match command in commands)
        {
            var (exit, help, _) = await Run(command.Groups[1].Value + " --help");
            Assert.Equal(0, exit);
            foreach (Match option in Regex.Matches(command.Groups[2].Value + command.Groups[3].Value, "--[a-z-]+"))
            {
                // The trailing space demands the whole name: "--port" is not satisfied by a longer
                // option that merely begins with it.
                Assert.True(help.Contains(option.Value + " ", StringComparison.Ordinal), $"{command.Groups[1].Value} --help does not list {option.Value}:\n{help}");
            }
        }
    }

    [Fact]
    public async Task Version_and_help_answer_without_a_command()
    {
        var (versionExit, version, _) = await Run("--version");
        var (helpExit, help, _) = await Run("--help");

        Assert.Equal((0, 0), (versionExit, helpExit));
        Assert.Equal($"Fernwhistle.Tools {Shell.Core.AppConst.GameVersion}", version.Trim());
        Assert.Contains("Fernwhistle.Tools [command] [options]", help, StringComparison.Ordinal);
        Assert.All(new[] { "pack", "keygen", "manifest", "serve", "test", "api" }, command => Assert.Contains(command, help, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Keygen_then_manifest_lists_and_signs_a_folder()
    {
        var resources = Path.Combine(Folder, "resources");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "a.bundle"), "a");

        // The order matters: manifest signs with the private key that the first keygen wrote, and
        // the second keygen must find that key there and refuse with exit status 1.
        var (keygenExit, keygen, _) = await Run($"keygen --out {Folder}/keys");
        var (manifestExit, manifest, manifestError) = await Run($"manifest --dir {resources} --key {Folder}/keys/manifest.private.pem");
        var (againExit, _, again) = await Run($"keygen --out {Folder}/keys");

        Assert.Equal(0, keygenExit);
        Assert.StartsWith("ManifestPublicKey: ", keygen, StringComparison.Ordinal);
        Assert.True(manifestExit == 0, manifestError);
        Assert.Contains("Listed 1 file(s)", manifest, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(resources, "files.txt.sig")));
        Assert.Equal(1, againExit);
        Assert.Contains("already exists", again, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Serve_announces_version_two_by_default_and_prints_the_settings_that_reach_its_game_server()
    {
        File.WriteAllText(Path.Combine(Folder, "files.txt"), "");
        var text = new StringWriter();

        // The synchronised writer locks itself, so reading under the same lock sees whole lines.
        var output = TextWriter.Synchronized(text);

        string Printed()
        {
            lock (output)
            {
                return text.ToString();
            }
        }

        // Limits the whole test to a minute: once the time is up, the delay in the polling loop
        // throws instead of waiting on.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Port 0 lets the system pick free ports, so parallel runs do not collide, but the real
        // addresses can then only be learned from the printed text.
        var serving = Program.RunAsync(["serve", "--dir", Folder, "--port", "0", "--game-port", "0", "--data-dir", Path.Combine(Folder, "data")], output, TextWriter.Null, stop.Token);
        string? listAddress = null;
        // Also ends when serve has stopped early, so the assertion below can show what it printed.
        while (listAddress is null && !serving.IsCompleted)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(20), stop.Token);
            listAddress = Regex.Match(Printed(), @"server list:\s+(\S+)") is { Success: true } m ? m.Groups[1].Value : null;
        }

        Assert.True(listAddress is not null, $"serve printed no server list address:\n{Printed()}");
        using var http = new HttpClient();
        var list = await http.GetStringAsync(listAddress, stop.Token);

        var gameServer = Regex.Match(Printed(), @"--setting GameServer=127\.0\.0\.1:(\d+)");
        Assert.True(gameServer.Success, $"serve printed no GameServer setting:\n{Printed()}");
        // Nothing is sent: an accepted connection is enough to show that the printed setting names
        // a listening port.
        using (var client = new System.Net.Sockets.TcpClient())
        {
            await client.ConnectAsync(System.Net.IPAddress.Loopback, int.Parse(gameServer.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), stop.Token);
        }

        await stop.CancelAsync();

        Assert.Contains("resource_version=\"2\"", list, StringComparison.Ordinal);
        Assert.Equal(0, await serving);
    }

    [Fact]
    public async Task Pack_refuses_a_script_that_does_not_compile_with_its_file_and_line_and_exit_status_one()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "scripts", "View"));
        File.WriteAllText(Path.Combine(Folder, "scripts", "View", "BagPanel.lua"), "BagPanel = {}\nfunction BagPanel.Show(\n");

        var (exit, _, error) = await Run($"pack --out {Folder}/out --ext .bundle --scripts {Folder}/scripts");

        Assert.Equal(1, exit);
        Assert.Matches(@"View/BagPanel.lua:3: .* near <eof>", error);
    }

    [Fact]
    public async Task Serve_warns_when_new_files_are_served_under_the_version_served_before()
    {
        // All four runs share this data folder, which lets a later run compare its files with
        // those served before. No version is given, so the default of 2 applies until the last run
        // raises it to 3.
        string[] line = ["serve", "--dir", Folder, "--port", "0", "--game-port", "0", "--data-dir", Path.Combine(Folder, "data")];
        File.WriteAllText(Path.Combine(Folder, "files.txt"), "a.bundle|0123456789abcdef0123456789abcdef|1\n");
        var first = await ServeUntilReady(line);
        var unchanged = await ServeUntilReady(line);
        // Only the hash changes while name and size stay, so the warning must come from the
        // changed hash.
        File.WriteAllText(Path.Combine(Folder, "files.txt"), "a.bundle|fedcba9876543210fedcba9876543210|1\n");
        var changed = await ServeUntilReady(line);
        var raised = await ServeUntilReady([.. line, "--resource-version", "3"]);

        Assert.DoesNotContain("Warning", first + unchanged + raised, StringComparison.Ordinal);
        Assert.Contains("but version 2 is served again", changed, StringComparison.Ordinal);
        Assert.Contains("Serve the new files with --resource-version 3.", changed, StringComparison.Ordinal);
    }

    /// <summary>Runs serve until it says how to stop it, then stops it; returns what it printed.</summary>
    private static async Task<string> ServeUntilReady(string[] line)
    {
        var text = new StringWriter();
        var output = TextWriter.Synchronized(text);
        string Printed()
        {
            lock (output)
            {
                return text.ToString();
            }
        }

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var serving = Program.RunAsync(line, output, TextWriter.Null, stop.Token);
        while (!Printed().Contains("Press Ctrl+C", StringComparison.Ordinal) && !serving.IsCompleted)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(20), stop.Token);
        }

        await stop.CancelAsync();
        // Waiting for serve to finish before the last read means the returned text includes what
        // it prints while stopping.
        Assert.Equal(0, await serving);
        return Printed();
    }

    private static async Task<(int Exit, string Output, string Error)> Run(string line)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // An empty line becomes no arguments at all. There is no quoting, so a path with a space
        // in it would be split in two.
        var exit = await Program.RunAsync(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), output, error);
        return (exit, output.ToString(), error.ToString());
    }
}
