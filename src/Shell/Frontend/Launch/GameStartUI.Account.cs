using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Shell.Frontend.Launch;

/// <summary>The display of an external-platform account identifier, with a copy to the clipboard.</summary>
public sealed partial class GameStartUI
{
    // The identifier and the copy note get lines of their own: run on after the prefix, a long
    // identifier would wrap at whatever character reaches the edge.
    private const string AccountPrefix = "您的账号唯一标识ID为：\n";

    /// <summary>The identifier last shown, until it is copied.</summary>
    internal string _the3rdAccountID = "";

    public void Show3rdAccount(string account)
    {
        Show3rdAccountPanel!.SetActive(true);
        AccountLabel.Text = AccountPrefix + account;
        _the3rdAccountID = account ?? "";
    }

    /// <summary>Puts the shown identifier on the clipboard once; a second copy does nothing.</summary>
    public void Copy3rdAccount()
    {
        if (_the3rdAccountID.Length == 0)
        {
            return;
        }

        if (PlatformServices.Of(World.Run).Clipboard is not { } clipboard)
        {
            Log.Warning("There is no clipboard on this device: the account identifier was not copied.");
            return;
        }

        clipboard.SetText(_the3rdAccountID);
        AccountLabel.Text = AccountPrefix + _the3rdAccountID + "\n（已复制）";
        _the3rdAccountID = "";
    }

    private UILabel AccountLabel => Show3rdAccountLabel!.GetComponent<UILabel>()
        ?? throw new InvalidOperationException("The launch screen's Show3rdAccountLabel has no UILabel: give it one in \"UI/GameStartUI\".");

    partial void OnShow3rdAccountConfirmClick() => Show3rdAccountPanel!.SetActive(false);

    partial void OnShow3rdAccountCopyClick() => Copy3rdAccount();
}
