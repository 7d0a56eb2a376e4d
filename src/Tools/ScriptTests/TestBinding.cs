using System.Net;
using Fernwhistle.DevServers.GameServer;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Tools.ScriptTests;

/// <summary>
/// The global Test table of a script test: the fixed-step clock (step, wait, waitFor), equality with a
/// message that shows both values, and the demo game server for tests that talk to one.
/// </summary>
internal sealed class TestBinding(ScriptTestWorld world) : IDisposable
{
    private static readonly TimeSpan DefaultWaitForLimit = TimeSpan.FromSeconds(5);

    private DemoGameServer? server;

    public void Bind(LuaMachine machine)
    {
        machine.Module("Test")
            .Function("step", (int frames) => world.Host.Step(Math.Max(frames, 0)))
            .Function("wait", (double seconds) => world.Host.StepSeconds(seconds))
            .Function("waitFor", (LuaFunctionHandle condition, double seconds) => WaitFor(condition, seconds))
            .Function("waitFor", (LuaFunctionHandle condition) => WaitFor(condition, DefaultWaitForLimit.TotalSeconds))
            .Function("frame", () => world.Host.World.Time.FrameCount)
            .Function("serve", Serve);
        machine.DoString("""
            function Test.equal(expected, actual, what)
                if expected ~= actual then
                    error(string.format("%s: expected %s, got %s", what or "values differ", Test.show(expected), Test.show(actual)), 2)
                end
            end
            function Test.show(value)
                return type(value) == "string" and string.format("%q", value) or tostring(value)
            end
            """, "=Test");
    }

    public void Dispose() => server?.Dispose();

    /// <summary>Steps frames (with a millisecond of real time between them, for replies from other threads) until the function returns true.</summary>
    private void WaitFor(LuaFunctionHandle condition, double seconds)
    {
        try
        {
            world.Host.StepUntilReal(() => condition.Evaluate<bool>(), TimeSpan.FromSeconds(seconds));
        }
        catch (TimeoutException)
        {
            throw new InvalidOperationException(
                $"Test.waitFor: the condition was still false after {seconds:0.###} s of real time; give a longer limit as the second argument if the reply is slow");
        }
    }

    /// <summary>Starts the demo game server on a free loopback port once per test file and points the socket at it.</summary>
    private int Serve()
    {
        if (server is null)
        {
            server = new DemoGameServer(TimeSpan.FromSeconds(1));
            server.Start(IPAddress.Loopback, 0);
        }

        AppConst.SocketAddress = IPAddress.Loopback.ToString();
        AppConst.SocketPort = server.Port;
        return server.Port;
    }
}
