using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Shell.Platform;

/// <summary>
/// Carries by-name messages from the device (its activity, its SDKs) to a scene object: sent from
/// any thread, delivered on the main thread at the next frame, in sending order, to every component
/// of the object that is an <see cref="IDeviceMessageReceiver"/>. A message for an object that is not
/// in the scene yet (the price list the activity sends while the game is still starting) waits for it.
/// </summary>
public sealed class DeviceMessages(World world)
{
    /// <summary>How many frames a message waits for its object before it is dropped with a warning.</summary>
    public const int FramesToWait = 1800;

    private readonly List<(Message Message, int FramesLeft)> waiting = [];

    public void Send(string objectName, string method, string? argument = null) =>
        world.Dispatcher.Post(() => Deliver(new Message(objectName, method, argument)));

    private void Deliver(Message message)
    {
        // Earlier messages still waiting go first, so a later one never overtakes them.
        if (waiting.Count > 0 || !TryDeliver(message))
        {
            Wait(message, FramesToWait);
        }
    }

    private bool TryDeliver(Message message)
    {
        var target = world.Find(message.ObjectName);
        if (target is null)
        {
            return false;
        }

        var handled = false;
        foreach (var component in target.Components)
        {
            if (component is IDeviceMessageReceiver receiver)
            {
                handled |= receiver.OnDeviceMessage(message.Method, message.Argument);
            }
        }

        if (!handled)
        {
            Log.Warning($"The device sent \"{message.Method}\" to \"{message.ObjectName}\", which has no operation of that name.");
        }

        return true;
    }

    private void Wait(Message message, int framesLeft)
    {
        var first = waiting.Count == 0;
        waiting.Add((message, framesLeft));
        if (first)
        {
            world.Dispatcher.Post(RetryWaiting);
        }
    }

    private void RetryWaiting()
    {
        var pending = waiting.ToArray();
        waiting.Clear();
        foreach (var (message, framesLeft) in pending)
        {
            if (waiting.Count > 0 || !TryDeliver(message))
            {
                if (framesLeft <= 1)
                {
                    Log.Warning($"The device's \"{message.Method}\" for \"{message.ObjectName}\" was dropped: no object of that name appeared.");
                    continue;
                }

                waiting.Add((message, framesLeft - 1));
            }
        }

        if (waiting.Count > 0)
        {
            world.Dispatcher.Post(RetryWaiting);
        }
    }

    private readonly record struct Message(string ObjectName, string Method, string? Argument);
}
