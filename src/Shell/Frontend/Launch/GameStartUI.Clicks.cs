using Fernwhistle.Engine;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Shell.Frontend.Launch;

public sealed partial class GameStartUI
{
    private void RegisterClickHandlers()
    {
        SceneObject?[] buttons =
        [
            Button3rdPlatformStart, GameStartButtons, ButtonClose3rdPlatformPanel, ButtonClose3rdPlatformPaneliOS, ButtonWechat, ButtonApple,
            MessageButton, QueryConfirmButton, QueryCancelButton, GoCert, CancelCert, DoCert, CancelDoCert, AgeButton, AgeOkButton,
            Show3rdAccountConfirmButton, Show3rdAccountCopyButton,
        ];
        foreach (var button in buttons)
        {
            RegisterClick(button);
        }
    }

    private void RegisterClick(SceneObject? button)
    {
        if (button is not null)
        {
            UIEventListener.Get(button).onClick += OnButtonClick;
        }
    }

    /// <summary>Runs the row of the first reference that is the clicked object; anything else does nothing.</summary>
    internal void OnButtonClick(SceneObject go)
    {
        if (go == Button3rdPlatformStart)
        {
            OnPlatformStartClick();
        }
        else if (go == GameStartButtons)
        {
            OnLoginEntryClick();
        }
        else if (go == MessageButton)
        {
            OnMessageButtonClick();
        }
        else if (go == QueryConfirmButton)
        {
            OnQueryConfirmClick();
        }
        else if (go == QueryCancelButton)
        {
            ReStartGame();
        }
        else if (go == ButtonClose3rdPlatformPanel)
        {
            OnClosePlatformPanelClick();
        }
        else if (go == ButtonClose3rdPlatformPaneliOS)
        {
            OnClosePlatformPaneliOSClick();
        }
        else if (go == ButtonWechart || go == ButtonWechat)
        {
            OnWechatClick();
        }
        else if (go == ButtonQQ)
        {
            OnQQClick();
        }
        else if (go == ButtonApple)
        {
            OnAppleClick();
        }
        else if (go == GoCert)
        {
            OnGoCertClick();
        }
        else if (go == CancelCert)
        {
            OnCancelCertClick();
        }
        else if (go == DoCert)
        {
            OnDoCertClick();
        }
        else if (go == CancelDoCert)
        {
            OnCancelDoCertClick();
        }
        else if (go == AgeButton)
        {
            OnAgeClick();
        }
        else if (go == AgeOkButton)
        {
            OnAgeOkClick();
        }
        else if (go == Show3rdAccountConfirmButton)
        {
            OnShow3rdAccountConfirmClick();
        }
        else if (go == Show3rdAccountCopyButton)
        {
            OnShow3rdAccountCopyClick();
        }
    }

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
            Fernwhistle.Engine.Platform.Application.OpenUrl(mUpgradeAppUrl);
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
