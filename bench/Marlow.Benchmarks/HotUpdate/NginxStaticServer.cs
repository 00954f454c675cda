using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Marlow.Benchmarks.HotUpdate;

/// <summary>nginx serving a folder as plain static files on a free 127.0.0.1 port, from a temporary configuration.</summary>
internal sealed class NginxStaticServer : IDisposable
{
    private readonly Process _process;
    private readonly string _work;

    private NginxStaticServer(Process process, string work, int port)
    {
        _process = process;
        _work = work;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    public string BaseUrl { get; }

    public static NginxStaticServer Start(string root)
    {
        var executable = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("the download benchmarks need nginx as their loopback server (Debian package nginx-light)");
        var work = Path.Combine(Path.GetTempPath(), "marlow-bench-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        File.WriteAllText(Path.Combine(work, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{work}}/nginx.pid;
            error_log {{work}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                sendfile on;
                client_body_temp_path {{work}}/body;
                proxy_temp_path {{work}}/proxy;
                fastcgi_temp_path {{work}}/fastcgi;
                uwsgi_temp_path {{work}}/uwsgi;
                scgi_temp_path {{work}}/scgi;
                server { listen 127.0.0.1:{{port}}; root {{root}}; }
            }
            """);
        var start = new ProcessStartInfo(executable) { UseShellExecute = false };
        foreach (var a in new[] { "-e", work + "/error.log", "-p", work, "-c", work + "/nginx.conf" })
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return new NginxStaticServer(process, work, port);
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        throw new InvalidOperationException("nginx did not start: " + (File.Exists(work + "/error.log") ? File.ReadAllText(work + "/error.log") : "no log"));
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }

        Directory.Delete(_work, recursive: true);
    }
}
