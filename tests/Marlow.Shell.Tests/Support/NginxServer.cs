using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Marlow.TestSupport;

namespace Marlow.Shell.Tests.HotUpdate.Support;

/// <summary>A fact that needs nginx as a plain static server.</summary>
public sealed class NginxFactAttribute() : SystemPackageFactAttribute(
    NginxServer.Executable == null ? new MissingPackage("nginx-light", "no nginx program found") : null);

/// <summary>
/// nginx as a plain static file server on a free 127.0.0.1 port, from a temporary configuration, serving a
/// folder; its access log records each request's URI, status and Range header.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _workDirectory;

    private NginxServer(Process process, string workDirectory, int port)
    {
        _process = process;
        _workDirectory = workDirectory;
        Port = port;
    }

    /// <summary>The nginx program, or null when none is installed.</summary>
    public static string? Executable { get; } = Find();

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>"uri status range" per answered request.</summary>
    public string[] AccessLog()
    {
        var path = Path.Combine(_workDirectory, "access.log");
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    public static NginxServer Start(string root)
    {
        var executable = Executable ?? throw new InvalidOperationException("nginx is not installed");
        for (var attempt = 1; ; attempt++)
        {
            var work = Path.Combine(Path.GetTempPath(), "marlow-tests", "nginx-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(work);
            var port = FreePort();
            File.WriteAllText(Path.Combine(work, "nginx.conf"), $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{work}}/nginx.pid;
                error_log {{work}}/error.log warn;
                events { worker_connections 64; }
                http {
                    log_format probe '$uri $status "$http_range"';
                    access_log {{work}}/access.log probe;
                    client_body_temp_path {{work}}/body;
                    proxy_temp_path {{work}}/proxy;
                    fastcgi_temp_path {{work}}/fastcgi;
                    uwsgi_temp_path {{work}}/uwsgi;
                    scgi_temp_path {{work}}/scgi;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{root}};
                    }
                }
                """);
            var start = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-e", work + "/error.log", "-p", work, "-c", work + "/nginx.conf" })
            {
                start.ArgumentList.Add(a);
            }

            var process = Process.Start(start)!;
            if (WaitForPort(port, process))
            {
                return new NginxServer(process, work, port);
            }

            if (!process.HasExited)
            {
                process.Kill();
            }

            var error = File.Exists(work + "/error.log") ? File.ReadAllText(work + "/error.log") : process.StandardError.ReadToEnd();
            if (attempt == 3)
            {
                throw new InvalidOperationException("nginx did not start: " + error);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_workDirectory, recursive: true);
        }
        catch (IOException)
        {
            // Cleaned with the temp folder eventually.
        }
    }

    private static string? Find()
    {
        foreach (var directory in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Append("/usr/local/sbin"))
        {
            var candidate = Path.Combine(directory, "nginx");
            if (directory.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static bool WaitForPort(int port, Process process)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        return false;
    }
}
