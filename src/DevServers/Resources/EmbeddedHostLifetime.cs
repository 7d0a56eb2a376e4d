using Microsoft.Extensions.Hosting;

namespace Fernwhistle.DevServers.Resources;

/// <summary>
/// The resource server runs inside another program (the game with its demo, the serve command, a
/// test), which decides when it stops. The hosting default would take the process's SIGINT and
/// SIGTERM for itself, stop only the server and swallow the signal, leaving the program running.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
