using System.Diagnostics;

namespace Skirmish.Integration.Tests;

/// <summary>Runs the built game (Skirmish.dll beside the tests) as its own process, bounded in time.</summary>
internal static class AppRunner
{
    public sealed record Result(int exitCode, string stdout, string stderr, string configFolder);

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Skirmish.dll");

    public static bool HasXvfb => FindOnPath("xvfb-run") != null;

    public static Result Run(string[] args, bool underXvfb = false, bool withoutDisplay = false, int timeoutSeconds = 90) =>
        Start(args, underXvfb, withoutDisplay).Wait(timeoutSeconds);

    /// <summary>A game process running in the background.</summary>
    public sealed class Running(Process p, Task<string> stdout, Task<string> stderr, string config, string[] args)
    {
        public Result Wait(int timeoutSeconds)
        {
            if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"Skirmish {string.Join(" ", args)} did not finish in {timeoutSeconds} s");
            }
            p.WaitForExit();
            var r = new Result(p.ExitCode, stdout.Result, stderr.Result, Path.Combine(config, "skirmish"));
            p.Dispose();
            return r;
        }

        /// <summary>Ends the process at once with SIGKILL: nothing of it runs to clean up.</summary>
        public void Kill()
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(10000);
        }

        /// <summary>Asks the process to stop as Ctrl-C would, then waits for it.</summary>
        public Result Stop(int timeoutSeconds = 15)
        {
            if (!p.HasExited)
            {
                using var kill = Process.Start(new ProcessStartInfo("kill", ["-INT", p.Id.ToString()]) { UseShellExecute = false });
                kill?.WaitForExit();
            }
            return Wait(timeoutSeconds);
        }
    }

    public static Running Start(string[] args, bool underXvfb = false, bool withoutDisplay = false)
    {
        var config = Path.Combine(Path.GetTempPath(), "skirmish-it-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(config);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (underXvfb)
        {
            psi.FileName = FindOnPath("xvfb-run")!;
            psi.ArgumentList.Add("-a");
            // start the free-display search at a random number: two xvfb-run started together from the same
            // number can pick one display, and the loser's program then draws on a server that goes away
            psi.ArgumentList.Add("-n");
            psi.ArgumentList.Add(Random.Shared.Next(100, 30000).ToString());
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1920x1080x24");
            psi.ArgumentList.Add(dotnet);
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = config;
        if (withoutDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        return new Running(p, stdout, stderr, config, args);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>Window tests run one at a time: each starts its own virtual display.</summary>
[CollectionDefinition("Display", DisableParallelization = true)]
public sealed class DisplayCollection { }

/// <summary>A test that needs a virtual display; skipped, saying why, where xvfb-run is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "window tests run under Xvfb on Linux";
        else if (!AppRunner.HasXvfb) Skip = "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it";
    }
}
