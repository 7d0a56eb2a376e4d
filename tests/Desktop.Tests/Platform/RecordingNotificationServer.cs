/*
 * Plays the desktop's notification service on a test bus, so that tests can see which calls a
 * client really sent. StartAsync connects, registers the object as a method handler and then
 * claims the service name; from there the connection passes incoming calls to HandleMethodAsync.
 * Each known call is decoded, written down as one line of text and answered. The list of calls and
 * the id counter are shared between the handler and the test that reads Calls, and the list serves
 * as the lock for both.
 */
using Fernwhistle.Desktop.Platform.Notifications;
using Tmds.DBus.Protocol;

namespace Fernwhistle.Desktop.Tests.Platform;

/// <summary>
/// A notification service of the test's own on a bus: it takes the well-known name, records every
/// Notify and CloseNotification, and answers Notify with ids 100, 101, ...
/// </summary>
public sealed class RecordingNotificationServer : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection connection;
    private readonly List<string> calls = [];
    /// <summary>
    /// Read and advanced only while the lock on calls is held.
    /// </summary>
    private uint nextId = 100;

    private RecordingNotificationServer(DBusConnection connection) => this.connection = connection;

    public string Path => NotificationBus.ObjectPath;

    public bool HandlesChildPaths => false;

    /// <summary>The calls so far: "Notify replaces summary body urgency suppress-sound" and "Close id".</summary>
    public string[] Calls
    {
        // Returns a copy made under the lock, so a caller can compare it while further calls
        // arrive.
        get
        {
            lock (calls)
            {
                return [.. calls];
            }
        }
    }

    public static async Task<RecordingNotificationServer> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var server = new RecordingNotificationServer(connection);
        // The handler is in place before the name is requested: a client that finds the name owned
        // can then be answered at once.
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync(NotificationBus.ServiceName, RequestNameOptions.Default);
        return server;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // The service name is also the interface name here, so one constant serves for both.
        if (request.InterfaceAsString != NotificationBus.ServiceName)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }

        // The body is read strictly in order, so every argument has to be consumed, even those
        // whose value is dropped; skipping one would shift all that follow.
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
                {
                    var app = reader.ReadString();
                    var replaces = reader.ReadUInt32();
                    reader.ReadString();
                    var summary = reader.ReadString();
                    var body = reader.ReadString();
                    reader.ReadArrayOfString();
                    var hints = reader.ReadDictionaryOfStringToVariantValue();
                    reader.ReadInt32();
                    uint id;
                    lock (calls)
                    {
                        // A call that replaces nothing takes a new id, while a replacing one keeps
                        // the id it names and leaves the counter alone: 0, 0, 100 are answered
                        // with 100, 101, 100.
                        id = replaces != 0 ? replaces : nextId++;
                        // Both hints must be present, since a missing key throws here.
                        calls.Add($"Notify {app} {replaces} {summary} {body} {hints["urgency"].GetByte()} {hints["suppress-sound"].GetBool()}");
                    }

                    // The signature "u" promises one unsigned 32-bit value, which is the id the
                    // client needs to close the notification later.
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                    break;
                }

            case "CloseNotification":
                {
                    var id = reader.ReadUInt32();
                    lock (calls)
                    {
                        calls.Add($"Close {id}");
                    }

                    // The reply has no body, but it is still sent so that the caller's wait ends.
                    using var writer = context.CreateReplyWriter(null);
                    context.Reply(writer.CreateMessage());
                    break;
                }

            default:
                context.ReplyUnknownMethodError();
                break;
        }

        return ValueTask.CompletedTask;
    }

    public void Dispose() => connection.Dispose();
}
