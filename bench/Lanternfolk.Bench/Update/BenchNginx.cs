using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Lanternfolk.Bench.Update;

/// <summary>Debian's nginx serving a folder on a loopback port from a temporary configuration (one process).</summary>
internal sealed class BenchNginx : IDisposable
{
    private readonly string _prefix = Path.Combine(Path.GetTempPath(), "lf-bench-nginx-" + Guid.NewGuid().ToString("N"));
    private readonly Process _process;

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public BenchNginx(string root)
    {
        Directory.CreateDirectory(Path.Combine(_prefix, "tmp"));
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        string conf = Path.Combine(_prefix, "nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_prefix}}/nginx.pid;
            error_log {{_prefix}}/error.log warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                client_body_temp_path {{_prefix}}/tmp/body;
                proxy_temp_path {{_prefix}}/tmp/proxy;
                fastcgi_temp_path {{_prefix}}/tmp/fastcgi;
                uwsgi_temp_path {{_prefix}}/tmp/uwsgi;
                scgi_temp_path {{_prefix}}/tmp/scgi;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                default_type application/octet-stream;
                server { listen 127.0.0.1:{{Port}}; root {{root}}; }
            }
            """);
        var psi = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false };
        foreach (var a in new[] { "-p", _prefix, "-c", conf, "-e", Path.Combine(_prefix, "error.log") }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                break;
            }
            catch (SocketException) when (sw.Elapsed < TimeSpan.FromSeconds(10) && !_process.HasExited)
            {
                Thread.Sleep(20);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
        try { Directory.Delete(_prefix, true); } catch (IOException) { }
    }
}
