using Fernwhistle.Shell.Messaging;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// Keeps the last status text of the update and the worker. It draws nothing. Messages may reach it
/// on the worker or network threads; it only swaps one string reference.
/// </summary>
public sealed class AppView : View
{
    /// <summary>The last status text received.</summary>
    public volatile string? message;

    /// <summary>The names this view listens to; a new list on each call.</summary>
    public static List<string> MessageList =>
        [NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS];

    public override void OnMessage(IMessage message)
    {
        switch (message.Name)
        {
            case NotiConst.UPDATE_MESSAGE:
            case NotiConst.UPDATE_EXTRACT:
            case NotiConst.UPDATE_DOWNLOAD:
            case NotiConst.UPDATE_PROGRESS:
                this.message = message.Body?.ToString();
                break;
        }
    }

    public void UpdateMessage(string data) => message = data;

    public void UpdateExtract(string data) => message = data;

    public void UpdateDownload(string data) => message = data;

    public void UpdateProgress(string data) => message = data;

    protected override void OnCreate()
    {
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
    }
}
