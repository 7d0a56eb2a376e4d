/*
 * Plants one broken settings file per test case in a data folder, starts the program on that
 * folder and checks the text of the sheet it shows. It then clicks the sheet's button until the
 * process exits, and expects exit code 1.
 */
using Fernwhistle.Desktop.Game;
using Fernwhistle.Shell.Configuration;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>A wrong settings file opens the window on a sheet naming the file and the problem, whose button ends the program.</summary>
public sealed class SettingsErrorEndToEndTest : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each row, so no case sees another's settings file.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    public static TheoryData<string, string> WrongFiles => new()
    {
        { "{ \"ExtName\": ", "is not valid JSON" },
        { "{ \"ExtName\": 5 }", "must be a JSON string" },
        { "{ \"ExtName\": \".a\", \"ExtName\": \".b\" }", "appears more than once" },
        { "{ \"LogRotateBytes\": \"0\" }", "the setting \"LogRotateBytes\" must be a whole number of bytes, at least 1024" },
    };

    [NeedsDisplayTheory]
    [MemberData(nameof(WrongFiles))]
    public async Task The_window_shows_the_file_and_the_problem_and_its_button_ends_the_program(string content, string problem)
    {
        // Must be written before the start below; the returned path is what the sheet has to
        // quote.
        var file = data.Write(Settings.UserFileName, content);
        using var run = ProgramRun.Start("--data-dir", data.Path);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        var sheet = await run.Within(run.Events.ShownSaying(SettingsErrorWindow.Title), limit.Token, "The sheet of the wrong settings file");
        Assert.True(sheet.Says($"Settings file \"{file}\""), sheet.Line);
        Assert.True(sheet.Says(problem), sheet.Line);
        // The design space has its origin in the middle and y up, so (135, -175) lies right of and
        // below the window's centre.
        await run.ClickUntil(ScreenPoints.DesignPoint(135, -175), run.WaitForExit(limit.Token), limit.Token);

        Assert.Equal(1, run.ExitCode);
    }
}
