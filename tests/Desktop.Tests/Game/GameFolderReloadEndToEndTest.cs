namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// A copy of the sample in a folder of its own, played with <c>--game</c> as a script author plays it:
/// signed in once, then each saved edit of a panel script restarts the scripts in place on the same
/// account, without the download question or the sign-in again; a syntax error is refused by the pack
/// with its file and line while the game plays on, a script that fails as it loads shows its file and
/// line in the error dialog, and saving the fix brings the panel back.
/// </summary>
public sealed class GameFolderReloadEndToEndTest : IDisposable
{
    private const string DemoPanel = "DemoPanel";
    private const string PanelScript = "scripts/View/DemoPanel.lua";
    private const string DownloadQuestion = "文件需要更新";

    private readonly TempFolder root = new();

    public void Dispose() => root.Dispose();

    [NeedsDisplayFact]
    public async Task A_saved_edit_restarts_the_scripts_signed_in_and_a_broken_script_is_named_by_its_line_until_fixed()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click the window (apt-get install xdotool).");
        var game = Path.Combine(root.Path, "mygame");
        CopyFolder(RepositoryFiles.Path("samples/demo"), game);
        var script = Path.Combine(game, PanelScript);
        var original = await File.ReadAllTextAsync(script);

        using var run = ProgramRun.Start("--fixed-step", "--data-dir", Path.Combine(root.Path, "data"), "--game", game);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(180));
        await DemoSteps.ConsentToTheDownload(run, limit.Token);
        await DemoSteps.EnterAsANewGuest(run, limit.Token);
        await DemoSteps.Certify(run, limit.Token);
        await run.Within(PanelOpened(run, 1), limit.Token, "The demo panel");

        await File.WriteAllTextAsync(script, original + "\nprint(\"edited panel script loaded\")\n", limit.Token);
        await run.Within(run.Logged("edited panel script loaded"), limit.Token, "The edited script");
        await run.Within(PanelOpened(run, 2), limit.Token, "The demo panel on the edited script");

        await File.WriteAllTextAsync(script, original + "\nlocal broken = (\n", limit.Token);
        await run.Within(run.Logged("View/DemoPanel.lua:"), limit.Token, "The pack's refusal naming the script");

        await File.WriteAllTextAsync(script, original + "\nerror(\"broken on purpose\")\n", limit.Token);
        var error = await run.Within(run.Events.ShownSaying("broken on purpose"), limit.Token, "The error dialog naming the script");

        await File.WriteAllTextAsync(script, original, limit.Token);
        await run.StopOnce(PanelOpened(run, 3), limit.Token, "The demo panel on the fixed script");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Log}");
        Assert.Contains(error.Texts, t => System.Text.RegularExpressions.Regex.IsMatch(t, @"View/DemoPanel:\d+: broken on purpose"));
        // Asked once each, on the first start: the download and the real name.
        Assert.Equal(1, run.Events.Count(e => e.Is(ProgramEvent.DialogShown, DemoSteps.Question) && e.Says(DownloadQuestion)));
        Assert.Equal(1, run.Events.Count(e => e.Is(ProgramEvent.DialogShown, DemoSteps.Form)));
    }

    private static Task<ProgramEvent> PanelOpened(ProgramRun run, int times) =>
        run.Events.WaitFor(e => e.Is(ProgramEvent.PanelOpened, DemoPanel), times);

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
