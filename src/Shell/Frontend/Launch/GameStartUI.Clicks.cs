using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Shell.Frontend.Launch;

public sealed partial class GameStartUI
{
    // The click dispatcher as one table: the rows in the order the handler tests the clicked object
    // (the first row whose button it is runs), each saying when its button gets the handler.
    private static readonly ClickRow[] ClickRows =
    [
        new(static s => s.Button3rdPlatformStart, static s => s.OnPlatformStartClick()),
        new(static s => s.GameStartButtons, static s => s.OnLoginEntryClick()),
        new(static s => s.MessageButton, static s => s.OnMessageButtonClick()),
        new(static s => s.QueryConfirmButton, static s => s.OnQueryConfirmClick()),
        new(static s => s.QueryCancelButton, static s => s.ReStartGame()),
        new(static s => s.ButtonClose3rdPlatformPanel, static s => s.OnClosePlatformPanelClick()),
        new(static s => s.ButtonClose3rdPlatformPaneliOS, static s => s.OnClosePlatformPaneliOSClick()),
        new(static s => s.ButtonWechart, static s => s.OnWechatClick(), ClickRegistration.AfterServerList),
        new(static s => s.ButtonWechat, static s => s.OnWechatClick()),

        // A player expects the QQ button to sign in with QQ, so it is registered too.
        new(static s => s.ButtonQQ, static s => s.OnQQClick(), ClickRegistration.AfterServerList),
        new(static s => s.ButtonApple, static s => s.OnAppleClick()),
        new(static s => s.GoCert, static s => s.OnGoCertClick()),
        new(static s => s.CancelCert, static s => s.OnCancelCertClick()),
        new(static s => s.DoCert, static s => s.OnDoCertClick()),
        new(static s => s.CancelDoCert, static s => s.OnCancelDoCertClick()),
        new(static s => s.AgeButton, static s => s.OnAgeClick()),
        new(static s => s.AgeOkButton, static s => s.OnAgeOkClick()),
        new(static s => s.Show3rdAccountConfirmButton, static s => s.OnShow3rdAccountConfirmClick()),
        new(static s => s.Show3rdAccountCopyButton, static s => s.OnShow3rdAccountCopyClick()),
    ];

    /// <summary>When a row's button gets the click handler during the screen's start.</summary>
    private enum ClickRegistration
    {
        /// <summary>With the other buttons, before the server-list task starts.</summary>
        AtStart,

        /// <summary>Once the server-list task has started.</summary>
        AfterServerList,
    }

    /// <summary>Gives the click handler to the buttons of the rows registered at <paramref name="when"/>; registration adds to the listener's callbacks.</summary>
    private void RegisterClickHandlers(ClickRegistration when)
    {
        foreach (var row in ClickRows)
        {
            if (row.When == when && row.Button(this) is { } button)
            {
                UIEventListener.Get(button).onClick += OnButtonClick;
            }
        }
    }

    /// <summary>Runs the row of the first reference that is the clicked object; anything else does nothing.</summary>
    internal void OnButtonClick(SceneObject go)
    {
        foreach (var row in ClickRows)
        {
            if (go == row.Button(this))
            {
                row.Run(this);
                return;
            }
        }
    }

    private sealed record ClickRow(Func<GameStartUI, SceneObject?> Button, Action<GameStartUI> Run, ClickRegistration When = ClickRegistration.AtStart);

    private void OnMessageButtonClick()
    {
        if (mConfirmButtonEvent == "warn")
        {
            mConfirmButtonEvent = "";
            MessageBox!.SetActive(false);
            RealNameAuth!.SetActive(true);
        }
        else if (mUpgradeAppUrl is not null)
        {
            // Only http and https addresses are opened; the box stays until the new build is installed.
            Fernwhistle.Engine.App.Application.OpenUrl(mUpgradeAppUrl);
        }
        else
        {
            ReStartGame();
        }
    }

    private void OnQueryConfirmClick()
    {
        if (mConfirmButtonEvent == "cert")
        {
            mConfirmButtonEvent = "";
            QueryBox!.SetActive(false);
            RealNameNotice!.SetActive(true);
        }
        else
        {
            mUpdatePermitted = true;
            QueryBox!.SetActive(false);
            StartUpdateResource();
        }
    }

    // The login, certification and account rows live with their flows.
    partial void OnPlatformStartClick();

    partial void OnLoginEntryClick();

    partial void OnClosePlatformPanelClick();

    partial void OnClosePlatformPaneliOSClick();

    partial void OnWechatClick();

    partial void OnQQClick();

    partial void OnAppleClick();

    partial void OnGoCertClick();

    partial void OnCancelCertClick();

    partial void OnDoCertClick();

    partial void OnCancelDoCertClick();

    partial void OnAgeClick();

    partial void OnAgeOkClick();

    partial void OnShow3rdAccountConfirmClick();

    partial void OnShow3rdAccountCopyClick();
}
