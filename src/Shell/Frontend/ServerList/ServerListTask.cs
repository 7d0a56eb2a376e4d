using System.Collections;
using System.Globalization;
using System.Xml;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Web;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Running;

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
        var request = WebRequest.Get(Address(DateTime.Now), maxBytes: AppConst.MaxServerListBytes);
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
        if (ShellRun.Of(screen.World).GameManager is not { } manager)
        {
            Log.Error("The server list was read but there is no GameManager to take its addresses: the manager host must be up before the launch screen.");
            return;
        }

        if (servers.Count == 0)
        {
            Fail("The server list names no server for this build; add one to its server list.");
            return;
        }

        if (!servers.Any(server => ResourceVersion(server) is not null))
        {
            // Without an announced version the update would be skipped and the scripts started on whatever the folder holds.
            Fail("The server list gives no server a resource version that is a 32-bit whole number; fix its resource_version attributes.");
            return;
        }

        foreach (var server in servers)
        {
            manager.WebUrl = server.Game;
            manager.ResourceUrl = server.Resource;
            if (ResourceVersion(server) is { } version)
            {
                manager.RemoteResourceVersion = version;
            }
            else
            {
                Log.Warning($"The server list gives server \"{server.Number}\" the resource version \"{server.ResourceVersion}\", which is not a 32-bit whole number; the version of the server before it stays.");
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

    /// <summary>The server's resource version, read as the version file is (white space around the number allowed); none when it is no 32-bit integer.</summary>
    private static int? ResourceVersion(ServerEntry server) =>
        int.TryParse(server.ResourceVersion, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) ? version : null;

    private void Fail(string cause)
    {
        Log.Error(cause);
        screen.ShowNetErrorDialog(FetchFailedText);
    }
}
