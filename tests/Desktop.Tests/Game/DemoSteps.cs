using Fernwhistle.DevServers.GameServer;

namespace Fernwhistle.Desktop.Tests.Game;

/// <summary>
/// The sample's way in as a new player takes it in the window, each click once the dialog it answers
/// has shown and again only while the dialog stays: the download's question, the login entry and
/// the real-name certification.
/// </summary>
internal static class DemoSteps
{
    /// <summary>The launch screen's boxes, by the names the program reports them under.</summary>
    public const string Question = "QueryBox";
    public const string Entry = "GameStartButtons";
    public const string Notice = "RealNameNotice";
    public const string Form = "RealNameAuth";
    public const string Message = "MessageBox";
    public const string Account = "Show3rdAccountPanel";

    /// <summary>A made-up identity number whose check character is right, as the demo server asks of a new guest's real-name form.</summary>
    public const string DemoIdNumber = "11010519491231002X";

    /// <summary>What the certification question says, which tells it from the download's question in the same box.</summary>
    public const string CertificationQuestion = "实名认证";

    /// <summary>A number of the demo's kind whose check character is the right one.</summary>
    public static string IdentityNumber(string digits) => digits + DemoIdentityNumber.CheckCharacter(digits);

    /// <summary>Confirms the download's question once it shows, until the scripts have started.</summary>
    public static async Task ConsentToTheDownload(ProgramRun run, CancellationToken limit, bool tap = false)
    {
        await run.Within(run.Events.Shown(Question), limit, "The download's question");
        await run.ClickUntil(ScreenPoints.ConsentConfirmButton(), run.Events.ScriptsStarted(), limit, tap);
    }

    /// <summary>The login entry once it shows, clicked until the game server asks for the real name.</summary>
    public static async Task EnterAsANewGuest(ProgramRun run, CancellationToken limit, bool tap = false)
    {
        await run.Within(run.Events.Shown(Entry), limit, "The login entry");
        await run.ClickUntil(ScreenPoints.LoginEntryButton(), run.Events.ShownSaying(CertificationQuestion), limit, tap);
    }

    /// <summary>
    /// Answers the certification once it was asked: the question, the notice, then the form filled with
    /// <paramref name="name"/> and <paramref name="id"/> and submitted; done when the form closed.
    /// </summary>
    public static async Task Certify(ProgramRun run, CancellationToken limit, string name = "Tester", string id = DemoIdNumber)
    {
        var form = ScreenPoints.CertificationForm();
        await OpenTheForm(run, limit);
        await XInput.Click(form.Name, limit);
        await XInput.Type(name, limit);
        await XInput.Click(form.Id, limit);
        await XInput.Type(id, limit);
        await run.ClickUntil(form.Submit, run.Events.NextClosed(Form), limit);
    }

    /// <summary>From the certification question to the form: confirm, then the notice's "go and certify".</summary>
    public static async Task OpenTheForm(ProgramRun run, CancellationToken limit)
    {
        await run.Within(run.Events.ShownSaying(CertificationQuestion, times: Math.Max(1, run.Events.Count(IsCertificationQuestion))), limit, "The certification question");
        await run.ClickUntil(ScreenPoints.ConsentConfirmButton(), run.Events.NextShown(Notice), limit);
        await run.ClickUntil(ScreenPoints.GoCertButton(), run.Events.NextShown(Form), limit);
    }

    private static bool IsCertificationQuestion(ProgramEvent e) => e.Is(ProgramEvent.DialogShown, Question) && e.Says(CertificationQuestion);
}
