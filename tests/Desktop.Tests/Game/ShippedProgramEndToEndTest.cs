using System.Diagnostics;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// The program as it ships, compiled ahead of time by run.sh, played by a new player to the sample
/// panel connected to the game server: consent, update, guest sign-in and the real-name form. What
/// trimming or native compilation removed (a component, a hook, a type a template or script names)
/// shows here as a crash or an error line, where the other tests, under the JIT, cannot see it.
/// </summary>
[LongRunning]
public sealed class ShippedProgramEndToEndTest : IDisposable
{
    private const string Welcomed = "Demo welcome";

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [NeedsDisplayFact]
    public async Task The_native_program_takes_a_new_player_to_the_connected_sample_panel()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click the window (apt-get install xdotool).");
        var program = await Publish();

        // The file's name has a dot in it, which must not cost the program half its name in its usage.
        Assert.Equal($"Fernwhistle.Desktop {Shell.Core.AppConst.GameVersion}", await Output(program, "--version"));
        var screenshot = Path.Combine(ResultsFolder.Path(), "shipped-panel.png");
        File.Delete(screenshot);

        using var run = ProgramRun.StartExecutable(program, "--fixed-step", "--screenshot", screenshot, "--data-dir", folder.File("data"));
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await DemoSteps.ConsentToTheDownload(run, limit.Token);
        await DemoSteps.EnterAsANewGuest(run, limit.Token);
        await DemoSteps.Certify(run, limit.Token);
        await run.StopOnce(Welcomed, limit.Token);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Log}");
        var errors = run.Log.Split('\n').Where(line => line.StartsWith("[Error]", StringComparison.Ordinal) || line.StartsWith("[Exception]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, $"the native program logged errors:\n{string.Join('\n', errors)}\n\nThe whole log:\n{run.Log}");
        Assert.True(File.Exists(Path.Combine(folder.File("data"), "localSetting.dat")), "the save file was not written");
        Assert.True(new FileInfo(screenshot).Length > 0, "no screenshot of the panel");
    }

    private static async Task<string> Output(string program, string option)
    {
        var start = new ProcessStartInfo(program, option) { RedirectStandardOutput = true };
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not be started.");
        var output = await process.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(limit.Token);
        return output.Trim();
    }

    /// <summary>Publishes the native program as a player's ./run.sh does (at once when it is up to date) and gives its path.</summary>
    private static async Task<string> Publish()
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(RepositoryFiles.Path("run.sh"));
        start.ArgumentList.Add("--publish-only");
        using var publish = Process.Start(start) ?? throw new InvalidOperationException("bash could not be started.");
        var output = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        await publish.WaitForExitAsync(limit.Token);
        Assert.True(publish.ExitCode == 0, $"./run.sh --publish-only failed:\n{await errors}");
        return (await output).Trim();
    }
}
