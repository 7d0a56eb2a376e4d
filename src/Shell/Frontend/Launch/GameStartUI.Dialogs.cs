using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.Frontend.Launch;

public sealed partial class GameStartUI
{
    /// <summary>The address the message box's button opens; null makes the button restart the game.</summary>
    internal string? mUpgradeAppUrl;

    /// <summary>"warn" or "cert" while the dialogs serve the certification flow; otherwise "".</summary>
    internal string mConfirmButtonEvent = "";

    /// <summary>An error the player can only answer by restarting.</summary>
    public void ShowNetErrorDialog(string text)
    {
        ShowMessage("出错啦", text, "确认");
        mUpgradeAppUrl = null;
    }

    /// <summary>A demand to install a new build; the button opens <paramref name="url"/> and the box stays.</summary>
    public void ShowAppUpgradeDialog(string? url, string text, string btnText)
    {
        ShowMessage("提示", text, btnText);
        mUpgradeAppUrl = url;
    }

    /// <summary>Tears the manager host down and loads the game scene anew, so everything starts over from the logo.</summary>
    public void ReStartGame()
    {
        if (ShellRun.Of(World).GameManager is { } manager)
        {
            World.Destroy(manager.SceneObject);
        }

        World.Scenes.LoadScene(GameSceneName);
    }

    private void ShowMessage(string title, string content, string buttonCaption)
    {
        // What the player was told, for whoever reads the log of a start that went wrong.
        Log.Message($"The launch screen shows \"{title}\": {content}");
        MessageBox!.SetActive(true);
        MessageTitle!.Text = title;
        MessageContent!.Text = content;
        MessageButtonLabel!.Text = buttonCaption;
    }
}
