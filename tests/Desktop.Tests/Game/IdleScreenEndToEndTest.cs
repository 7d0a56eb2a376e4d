using System.Globalization;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// The program in a window at its login entry, where nothing moves: it runs frames now and then without
/// drawing them, and the player's click brings drawn frames again.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class IdleScreenEndToEndTest : IDisposable
{
    // Frames in a row run and not drawn that show the loop idling rather than between two drawn frames.
    private const int IdleRun = 6;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [NeedsDisplayFact]
    public async Task An_unchanged_screen_draws_no_frames_and_a_click_brings_them_back()
    {
        var stats = folder.File("frames.csv");
        using var run = ProgramRun.Start("--data-dir", folder.File("data"), "--frame-stats", stats);
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await DemoSteps.ConsentToTheDownload(run, limit.Token);
        await run.Within(run.Events.Shown(DemoSteps.Entry), limit.Token, "The login entry");

        var entryShownAt = File.Exists(stats) ? Rows(stats).Count : 0;
        var idleFrom = await WaitFor(stats, rows => IdleRunEnd(rows, entryShownAt), limit.Token, run);
        await DemoSteps.EnterAsANewGuest(run, limit.Token);
        await WaitFor(stats, rows => rows.Skip(idleFrom).Any(row => row.Drawn) ? true : (bool?)null, limit.Token, run);
    }

    // The row after the first run of idle frames from row <paramref name="from"/>, or null while there is none.
    private static int? IdleRunEnd(IReadOnlyList<(int Frame, bool Drawn)> rows, int from)
    {
        var undrawn = 0;
        for (var i = from; i < rows.Count; i++)
        {
            undrawn = rows[i].Drawn ? 0 : undrawn + 1;
            if (undrawn == IdleRun)
            {
                return i + 1;
            }
        }

        return null;
    }

    private static async Task<T> WaitFor<T>(string stats, Func<IReadOnlyList<(int Frame, bool Drawn)>, T?> found, CancellationToken limit, ProgramRun run)
        where T : struct
    {
        while (true)
        {
            if (File.Exists(stats) && found(Rows(stats)) is { } value)
            {
                return value;
            }

            Assert.False(run.HasExited, $"The program ended early:\n{run.Log}");
            await Task.Delay(100, limit);
        }
    }

    private static List<(int Frame, bool Drawn)> Rows(string stats)
    {
        using var stream = new FileStream(stats, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var rows = new List<(int, bool)>();
        reader.ReadLine();
        while (reader.ReadLine() is { } line)
        {
            var fields = line.Split(',');
            if (fields.Length == 6 && (fields[5] == "0" || fields[5] == "1"))
            {
                rows.Add((int.Parse(fields[0], CultureInfo.InvariantCulture), fields[5] == "1"));
            }
        }

        return rows;
    }
}
