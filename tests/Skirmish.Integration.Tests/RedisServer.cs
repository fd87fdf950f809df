using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Skirmish.Integration.Tests;

/// <summary>A throw-away redis-server on a free loopback port: no persistence, gone with the test.</summary>
internal sealed class RedisServer : IDisposable
{
    private Process? _p;

    public RedisServer(int port = 0)
    {
        Port = port == 0 ? FreeTcpPort() : port;
        Start();
    }

    public int Port { get; }
    public string Url => $"redis://127.0.0.1:{Port}";

    public static string? Binary => FindOnPath("redis-server");

    public void Start()
    {
        var psi = new ProcessStartInfo(Binary ?? throw new InvalidOperationException("redis-server is not installed"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes", "--daemonize", "no" })
            psi.ArgumentList.Add(a);
        _p = Process.Start(psi)!;
        _p.OutputDataReceived += (_, _) => { };
        _p.ErrorDataReceived += (_, _) => { };
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (_p.HasExited) throw new InvalidOperationException($"redis-server exited with {_p.ExitCode} on port {Port}");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new TimeoutException("redis-server did not listen within 20 s");
    }

    /// <summary>Ends the store at once, as a crash or a pulled cable would.</summary>
    public void Kill()
    {
        if (_p == null) return;
        if (!_p.HasExited) _p.Kill();
        _p.WaitForExit(10000);
        _p.Dispose();
        _p = null;
    }

    public void Dispose() => Kill();

    /// <summary>One command through redis-cli, for a test that changes the store behind the servers' backs.</summary>
    public string Cli(params string[] args)
    {
        var psi = new ProcessStartInfo("redis-cli", ["-p", Port.ToString(), .. args]) { UseShellExecute = false, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return text.Trim();
    }

    public static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Concat(["/usr/bin", "/usr/sbin"]))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Waits on real time for a condition that real processes bring about, within a generous bound.</summary>
    public static void WaitFor(Func<bool> done, double seconds, string what, Action? pump = null)
    {
        var until = Stopwatch.StartNew();
        while (!done())
        {
            if (until.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{what}: not within {seconds} s");
            pump?.Invoke();
            Thread.Sleep(10);
        }
    }
}

/// <summary>A test that needs a real Redis; skipped, saying why, where redis-server is missing.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the directory tests start Debian's redis-server, on Linux";
        else if (RedisServer.Binary == null) Skip = "redis-server is not installed (apt-get install redis-server); .ci/run installs it";
    }
}

/// <summary>Directory tests start stores and servers of their own; one at a time keeps their timing honest.</summary>
[CollectionDefinition("Redis", DisableParallelization = true)]
public sealed class RedisCollection { }
