using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Frontend.Launch;

/// <summary>Real-name certification: the blocking question, the notice, the form and the hand-over of its two texts.</summary>
public sealed partial class GameStartUI
{
    public const string NamePlaceholder = "输入您的姓名";
    public const string IdPlaceholder = "输入您的身份证";

    public const string CertificationRequiredText = "因防沉迷限制，您必须实名认证后才可以进行游戏。";

    // Whether the form's texts went to the scripts and no question followed yet.
    private bool certificationSubmitted;

    /// <summary>
    /// Asks the player to certify; refusing restarts the game. Asked again after a submission, the
    /// question carries the status line the scripts set meanwhile (the refusal's reason): on the
    /// status line under the dimmed screen a player would miss it.
    /// </summary>
    public bool CheckCertificate()
    {
        QueryBox!.SetActive(true);
        QueryTitle!.Text = "提示";
        QueryConfirmLabel!.Text = "去认证";
        QueryCancelLabel!.Text = "取消";
        var reason = certificationSubmitted ? mInfoString : "";
        certificationSubmitted = false;
        QueryContent!.Text = reason.Length == 0 ? CertificationRequiredText : reason + "\n" + CertificationRequiredText;
        if (reason.Length > 0)
        {
            SetInfo("");
        }

        mConfirmButtonEvent = "cert";
        return false;
    }

    /// <summary>Both texts filled (not the placeholders) go to the scripts as they are; otherwise the player is told and returns to the form.</summary>
    public void DoCertificate(string name, string id)
    {
        if (name is "" or NamePlaceholder || id is "" or IdPlaceholder)
        {
            ShowMessage("出错啦", "姓名和身份证号不能为空", "确认");
            mUpgradeAppUrl = null;
            mConfirmButtonEvent = "warn";
            return;
        }

        certificationSubmitted = true;
        ShellRun.Of(World).GameManager?.DoCertificate(name, id);
    }

    partial void OnGoCertClick()
    {
        RealNameNotice!.SetActive(false);
        RealNameAuth!.SetActive(true);
    }

    partial void OnCancelCertClick()
    {
        RealNameNotice!.SetActive(false);
        ReStartGame();
    }

    // The values are what the labels show at the click, so an untouched field submits its placeholder.
    partial void OnDoCertClick()
    {
        RealNameAuth!.SetActive(false);
        DoCertificate(NameLabel!.Text, IDLabel!.Text);
    }

    partial void OnCancelDoCertClick()
    {
        RealNameAuth!.SetActive(false);
        ReStartGame();
    }

    partial void OnAgeClick() => AgePanel!.SetActive(true);

    partial void OnAgeOkClick() => AgePanel!.SetActive(false);
}
