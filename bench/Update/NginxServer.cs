/*
 * Runs a private nginx process for a benchmark and takes it down again. Start writes a
 * configuration into a new temporary folder, launches nginx on it and hands back the server only
 * after a loopback connection has succeeded, so the caller can request files through Port at once.
 * The caller owns the result and must dispose it: that ends the processes first and then removes
 * the temporary folder, while the served root stays the caller's to delete.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Fernwhistle.TestSupport;

namespace Fernwhistle.Bench.Update;

/// <summary>
/// nginx serving a folder on a free loopback port through a generated configuration, for benchmarks
/// that compare the update's downloads with the public tools against the same server. Null where
/// nginx is not installed (apt-get install nginx-light).
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private const string Executable = "/usr/sbin/nginx";
    private readonly Process process;
    private readonly string prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        this.process = process;
        this.prefix = prefix;
        Port = port;
    }

    public int Port { get; }

    public static NginxServer? Start(string root)
    {
        if (!File.Exists(Executable))
        {
            return null;
        }

        // The port is chosen before the launch because the configuration needs a literal number
        // and callers build their addresses from it.
        var port = LoopbackPorts.Free();
        var prefix = Directory.CreateTempSubdirectory("fernwhistle-nginx-").FullName;
        var config = Path.Combine(prefix, "nginx.conf");
        // "daemon off" keeps the master in the foreground, so the started process is the one
        // Dispose later kills. In this literal only doubled braces insert values; single ones are
        // nginx's own.
        File.WriteAllText(config, $$"""
            worker_processes 4;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { worker_connections 1024; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                types { application/octet-stream bin bundle; }
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        var process = Process.Start(new ProcessStartInfo(Executable, ["-p", prefix, "-c", config]) { RedirectStandardError = true })!;
        var server = new NginxServer(process, prefix, port);
        // A refused connection means nginx is not listening yet; 100 tries with 50 ms pauses allow
        // about five seconds.
        for (var tries = 0; tries < 100; tries++)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException)
            {
                using var pause = new ManualResetEventSlim();
                pause.Wait(TimeSpan.FromMilliseconds(50));
            }
        }

        server.Dispose();
        throw new InvalidOperationException($"nginx did not start: {File.ReadAllText(Path.Combine(prefix, "error.log"))}");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // The workers are the master's children; killing the master alone would leave them running.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
        }

        process.Dispose();
        // Comes after the kill, since nginx keeps its pid file, log and temporary bodies in here.
        Directory.Delete(prefix, recursive: true);
    }
}
