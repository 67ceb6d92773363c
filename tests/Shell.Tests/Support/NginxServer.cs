using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Lanternfolk.Shell.Tests;

/// <summary>
/// Debian's nginx serving a folder on a loopback port, with its own temporary configuration,
/// as one process (no master) so stopping it stops everything. Access lines record the Range header.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly string _prefix = Path.Combine(Path.GetTempPath(), "lf-nginx-" + Guid.NewGuid().ToString("N"));
    private readonly Process _process;

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    private string AccessLog => Path.Combine(_prefix, "access.log");

    public NginxServer(string root, string extraServerDirectives = "")
    {
        Directory.CreateDirectory(Path.Combine(_prefix, "tmp"));
        Port = FreePort();
        string conf = Path.Combine(_prefix, "nginx.conf");
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_prefix}}/nginx.pid;
            error_log {{_prefix}}/error.log warn;
            events { worker_connections 1024; }
            http {
                log_format lf '$request_method|$uri|$http_range|$status';
                access_log {{AccessLog}} lf;
                client_body_temp_path {{_prefix}}/tmp/body;
                proxy_temp_path {{_prefix}}/tmp/proxy;
                fastcgi_temp_path {{_prefix}}/tmp/fastcgi;
                uwsgi_temp_path {{_prefix}}/tmp/uwsgi;
                scgi_temp_path {{_prefix}}/tmp/scgi;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                types { text/plain txt; }
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{root}};
                    {{extraServerDirectives}}
                }
            }
            """);
        var psi = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", _prefix, "-c", conf, "-e", Path.Combine(_prefix, "error.log") }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi) ?? throw new InvalidOperationException("nginx did not start");
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (!Accepts(Port))
        {
            if (_process.HasExited || sw.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException("nginx is not serving: " + SafeRead(Path.Combine(_prefix, "error.log")));
            Thread.Sleep(20);
        }
    }

    /// <summary>(uri, range header) of each request answered, from the access log.</summary>
    public List<(string Path, string Range)> Requests()
    {
        var list = new List<(string, string)>();
        foreach (var line in SafeRead(AccessLog).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('|');
            list.Add((f[1], f[2] == "-" ? "" : f[2]));
        }
        return list;
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_prefix, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string SafeRead(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : ""; } catch (IOException) { return ""; }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }
}
