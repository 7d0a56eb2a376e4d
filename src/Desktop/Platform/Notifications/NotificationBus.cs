using Tmds.DBus.Protocol;

namespace Fernwhistle.Desktop.Platform.Notifications;

/// <summary>
/// The desktop's notification service (org.freedesktop.Notifications) on the session bus: show a
/// notification, replace one, close one. Calls are asynchronous and may come from any thread.
/// </summary>
internal sealed class NotificationBus : IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string ApplicationName = "Fernwhistle";

    private readonly DBusConnection connection;

    private NotificationBus(DBusConnection connection) => this.connection = connection;

    /// <summary>The bus at <paramref name="address"/>, or null when there is none or it cannot be reached in time.</summary>
    public static async Task<NotificationBus?> TryConnectAsync(string? address, TimeSpan timeout)
    {
        if (string.IsNullOrEmpty(address))
        {
            return null;
        }

        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(timeout).ConfigureAwait(false);
            return new NotificationBus(connection);
        }
        catch (Exception e) when (e is DBusConnectionException or TimeoutException or IOException or System.Net.Sockets.SocketException or ArgumentException)
        {
            connection.Dispose();
            return null;
        }
    }

    /// <summary>Shows (or, with <paramref name="replacesId"/> not 0, replaces) a notification; the service's id for it.</summary>
    public Task<uint> NotifyAsync(uint replacesId, string icon, string summary, string body, bool sound, bool urgent)
    {
        var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i");
        writer.WriteString(ApplicationName);
        writer.WriteUInt32(replacesId);
        writer.WriteString(icon);
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte(urgent ? (byte)1 : (byte)0);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("suppress-sound");
        writer.WriteVariantBool(!sound);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        var message = writer.CreateMessage();
        writer.Dispose();
        return connection.CallMethodAsync(message, static (Message reply, object? _) => reply.GetBodyReader().ReadUInt32(), null);
    }

    public Task CloseAsync(uint id)
    {
        var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "CloseNotification", "u");
        writer.WriteUInt32(id);
        var message = writer.CreateMessage();
        writer.Dispose();
        return connection.CallMethodAsync(message);
    }

    public void Dispose() => connection.Dispose();
}
