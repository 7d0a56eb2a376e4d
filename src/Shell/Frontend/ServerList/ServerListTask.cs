using System.Collections;
using System.Globalization;
using System.Xml;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Platform;
using Fernwhistle.Engine.Web;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.Launch;

namespace Fernwhistle.Shell.Frontend.ServerList;

/// <summary>
/// Fetches the server list and decides how the start goes on: an error, an upgrade demand, a
/// maintenance notice, a silent stop for a hidden server, or the chosen server's addresses handed to
/// <see cref="GameManager"/> and its initialisation started.
/// </summary>
internal sealed class ServerListTask(GameStartUI screen)
{
    public const string FetchFailedText = "获取服务器信息失败";

    /// <summary>Update channel of this build, for the upgrade entries of the server list.</summary>
    public const string UpdateChannelName = "android_haoyou";

    /// <summary>
    /// The address with a fresh stamp so no cache answers. The stamp keeps the historic pattern
    /// "yyyymmddhhmmss" (minute twice, 12-hour clock, no month): the servers only need it to change.
    /// </summary>
    public static string Address(DateTime localTime) =>
        AppConst.ServerListUrl + "?v=" + localTime.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    public IEnumerator Run()
    {
        screen.mUpgradeAppUrl = null;
        var request = WebRequest.Get(Address(DateTime.Now));
        yield return request;

        if (!request.Succeeded)
        {
            Fail($"Could not fetch the server list {request.Url}: {request.Error}. Check the WebServer setting and that the server is up.");
            yield break;
        }

        try
        {
            Decide(ServerListDocument.Parse(request.Text ?? ""));
        }
        catch (XmlException e)
        {
            Fail($"The server list {request.Url} is not valid XML: {e}");
        }
        catch (ServerListFormatException e)
        {
            Fail($"The server list {request.Url} cannot be used: {e.Message}");
        }
    }

    private void Decide(ServerListDocument document)
    {
        var servers = document.ServersFor(AppConst.GameVersion, AppConst.NewGameVersion);
        if (servers is null)
        {
            var upgrade = document.UpgradeFor(UpdateChannelName);
            screen.ShowAppUpgradeDialog(upgrade.Download, upgrade.TextPrompt, upgrade.BtnPrompt);
            return;
        }

        var hiddenKeys = document.HiddenKeys();
        if (GameManager.Instance is not { } manager)
        {
            Log.Error("The server list was read but there is no GameManager to take its addresses: the manager host must be up before the launch screen.");
            return;
        }

        foreach (var server in servers)
        {
            manager.WebUrl = server.Game;
            manager.ResourceUrl = server.Resource;
            if (int.TryParse(server.ResourceVersion, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var version))
            {
                manager.RemoteResourceVersion = version;
            }

            if (server.Status == ServerEntry.StatusMaintenance && !File.Exists(Application.PersistentDataPath + AppConst.MaintenanceMarkerName))
            {
                screen.ShowNetErrorDialog(server.MaintainDesc);
                return;
            }

            if (server.Status == ServerEntry.StatusHidden && !hiddenKeys.Contains(AppConst.ServerHiddenKey))
            {
                return;
            }
        }

        screen.SetInfo("正在检查本地文件");
        screen.HandOverToGameManager(manager);
    }

    private void Fail(string cause)
    {
        Log.Error(cause);
        screen.ShowNetErrorDialog(FetchFailedText);
    }
}
