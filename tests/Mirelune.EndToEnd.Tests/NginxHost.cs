using System.Diagnostics;
using System.Globalization;

namespace Mirelune.EndToEnd.Tests;

/// <summary>
/// A real nginx serving a folder on a loopback port, with its configuration, logs and temporary
/// folders in a temporary prefix of its own: no system service, no root-only path. It runs as one
/// process in the foreground, so stopping it leaves nothing behind. Its access log says, for every
/// request, the method, the path, the status and the body bytes sent.
/// </summary>
internal sealed class NginxHost : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly Process process;

    private NginxHost(string prefix, int port, Process process)
    {
        Prefix = prefix;
        Port = port;
        this.process = process;
    }

    public string Prefix { get; }

    public int Port { get; }

    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");

    private string AccessLog => Path.Combine(Prefix, "logs", "access.log");

    /// <summary>Why no nginx can run here, or null when one can.</summary>
    public static string? Unavailable() =>
        Program is null ? "nginx is not installed (CI installs Debian's nginx-light through .ci/run)" : null;

    /// <summary>
    /// Serves <paramref name="root"/> on <paramref name="port"/>, as the README's server block does;
    /// <paramref name="paced"/> is sent at most <paramref name="bytesPerSecond"/>, like a slow line.
    /// </summary>
    public static NginxHost Start(string root, int port, string paced, int bytesPerSecond)
    {
        var prefix = Directory.CreateTempSubdirectory("mirelune-nginx-").FullName;
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        var config = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log;
            events { worker_connections 64; }
            http {
                types { application/json json; application/zip mcworld mcaddon mcpack; image/png png; image/jpeg jpg; video/mp4 mp4; }
                default_type application/octet-stream;
                log_format requests '$request_method $uri $status $body_bytes_sent';
                access_log {{prefix}}/logs/access.log requests;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    location ~ ^/(privacy|probe)$ { default_type text/html; }
                    location = {{paced}} { limit_rate {{bytesPerSecond}}; }
                }
            }
            """);
        var info = new ProcessStartInfo(Program!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in (string[])["-p", prefix + "/", "-c", config, "-e", Path.Combine(prefix, "logs", "error.log")])
        {
            info.ArgumentList.Add(argument);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("nginx did not start");
        var host = new NginxHost(prefix, port, process);
        host.WaitUntilServing();
        return host;
    }

    /// <summary>The access log's requests in order: method, path, status, body bytes sent.</summary>
    public IReadOnlyList<(string Method, string Path, int Status, long Bytes)> Requests()
    {
        if (!File.Exists(AccessLog))
        {
            return [];
        }
        using var reader = new StreamReader(new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var requests = new List<(string, string, int, long)>();
        while (reader.ReadLine() is { } line)
        {
            var fields = line.Split(' ');
            requests.Add((fields[0], fields[1], int.Parse(fields[2], CultureInfo.InvariantCulture), long.Parse(fields[3], CultureInfo.InvariantCulture)));
        }
        return requests;
    }

    public void Dispose()
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had ended already.
        }
        process.WaitForExit();
        process.Dispose();
        try
        {
            Directory.Delete(Prefix, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    private static string? Program { get; } =
        ((string[])["/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx", "/usr/local/bin/nginx"]).FirstOrDefault(File.Exists);

    private void WaitUntilServing()
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < StartTimeout)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"nginx ended at start:\n{process.StandardError.ReadToEnd()}{ErrorLog()}");
            }
            try
            {
                // Any answer will do: the folder may still be empty.
#pragma warning disable RS0030 // polls nginx, another process, until it answers
                using var answer = client.GetAsync(BaseAddress).GetAwaiter().GetResult();
#pragma warning restore RS0030
                return;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            catch (TaskCanceledException)
            {
            }
#pragma warning disable RS0030 // polls nginx, another process, until it answers
            Thread.Sleep(50);
#pragma warning restore RS0030
        }
        Dispose();
        throw new InvalidOperationException($"nginx did not serve on port {Port} within {StartTimeout.TotalSeconds} s.{ErrorLog()}");
    }

    private string ErrorLog()
    {
        var path = Path.Combine(Prefix, "logs", "error.log");
        return File.Exists(path) ? "\n" + File.ReadAllText(path) : "";
    }
}
