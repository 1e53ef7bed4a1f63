using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace OrvGame.Tests.Net;

/// <summary>
/// A real web server for the game's downloads: nginx as a child process in the foreground, with a configuration
/// written here, on 127.0.0.1 and a free port, its pid, error and access logs in its own folder, stopped on dispose.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private static readonly TimeSpan s_startBudget = TimeSpan.FromSeconds(15);
    private readonly string _nginx;
    private readonly string _dir;
    private readonly string _config;
    private Process? _process;

    private NginxServer(string nginx, string dir)
    {
        _nginx = nginx;
        _dir = dir;
        _config = Path.Combine(dir, "nginx.conf");
    }

    public int Port { get; private set; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public string AccessLogPath => Path.Combine(_dir, "access.log");

    public string ErrorLogPath => Path.Combine(_dir, "error.log");

    /// <summary>The nginx executable on PATH or in the usual system folders; null when there is none.</summary>
    public static string? Executable { get; } = Find();

    private static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why the nginx tests cannot run here, or null; never a reason under CI, where a missing nginx is a failure.</summary>
    public static string? SkipReason => Executable is null && !InCi ? "nginx is not installed (apt-get install nginx; under CI=true this is a failure)" : null;

    /// <summary>Starts nginx over <paramref name="root"/>; <paramref name="serverRules"/> go into its server block as they are.</summary>
    /// <exception cref="InvalidOperationException">nginx is missing, exits, or does not listen within the start budget.</exception>
    public static async Task<NginxServer> StartAsync(string root, string dir, string serverRules = "")
    {
        string nginx = Executable ?? throw new InvalidOperationException("nginx was not found on PATH, /usr/sbin or /usr/local/sbin");
        Directory.CreateDirectory(dir);
        var server = new NginxServer(nginx, dir);
        try
        {
            await server.StartAsync(root, serverRules);
        }
        catch
        {
            server.Dispose();
            throw;
        }

        return server;
    }

    /// <summary>The access log so far: one entry per request, method, path and status.</summary>
    public IReadOnlyList<AccessEntry> ReadAccessLog()
    {
        var entries = new List<AccessEntry>();
        if (!File.Exists(AccessLogPath))
        {
            return entries;
        }

        using var stream = new FileStream(AccessLogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            string[] parts = line.Split(' ');
            if (parts.Length >= 3)
            {
                entries.Add(new AccessEntry(parts[0], parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture)));
            }
        }

        return entries;
    }

    public void Dispose()
    {
        if (_process is null)
        {
            return;
        }

        // A fast shutdown through the pid file first (the workers go with the master), then the process tree.
        try
        {
            using Process? stop = Process.Start(Info("-s", "stop"));
            stop?.WaitForExit(5_000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }

        if (!_process.WaitForExit(5_000))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5_000);
        }

        _process.Dispose();
        _process = null;
    }

    private async Task StartAsync(string root, string serverRules)
    {
        Port = FreePort();
        File.WriteAllText(_config, Config(root, serverRules));
        _process = Process.Start(Info()) ?? throw new InvalidOperationException("nginx did not start");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < s_startBudget)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"nginx exited with {_process.ExitCode}: {ErrorLog()}");
            }

            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                // Not listening yet; poll again shortly, within the start budget.
                await Task.Delay(50);
            }
        }

        throw new InvalidOperationException($"nginx did not listen on port {Port} within {s_startBudget.TotalSeconds:0} s: {ErrorLog()}");
    }

    private string ErrorLog() => File.Exists(ErrorLogPath) ? File.ReadAllText(ErrorLogPath) : "(no error log)";

    private ProcessStartInfo Info(params string[] extra)
    {
        // -p and -e keep nginx away from its system prefix and log folder, which a test may not write.
        var info = new ProcessStartInfo(_nginx) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-p", _dir + "/", "-e", ErrorLogPath, "-c", _config })
        {
            info.ArgumentList.Add(a);
        }

        foreach (string a in extra)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    private string Config(string root, string serverRules) => $$"""
        daemon off;
        worker_processes 1;
        pid "{{Path.Combine(_dir, "nginx.pid")}}";
        error_log "{{ErrorLogPath}}" info;
        events { worker_connections 64; }
        http {
            default_type application/octet-stream;
            types { }
            log_format orv '$request_method $uri $status $body_bytes_sent';
            access_log "{{AccessLogPath}}" orv;
            client_body_temp_path "{{Path.Combine(_dir, "client_body")}}";
            proxy_temp_path "{{Path.Combine(_dir, "proxy")}}";
            fastcgi_temp_path "{{Path.Combine(_dir, "fastcgi")}}";
            uwsgi_temp_path "{{Path.Combine(_dir, "uwsgi")}}";
            scgi_temp_path "{{Path.Combine(_dir, "scgi")}}";
            server {
                listen 127.0.0.1:{{Port.ToString(CultureInfo.InvariantCulture)}};
                root "{{root}}";
        {{serverRules}}
            }
        }
        """;

    // The port is free when asked; nginx binds it a moment later, which a loopback test on its own machine allows.
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string? Find()
    {
        var dirs = new List<string>((Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator));
        dirs.AddRange(["/usr/sbin", "/usr/local/sbin", "/usr/local/nginx/sbin"]);
        foreach (string dir in dirs)
        {
            string candidate = Path.Combine(dir, "nginx");
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>One access log line.</summary>
    internal sealed record AccessEntry(string Method, string Path, int Status);
}
