using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Skirmish.Integration.Tests;

/// <summary>Runs the built game (Skirmish.dll beside the tests) as its own process, bounded in time.</summary>
internal static class AppRunner
{
    public sealed record Result(int exitCode, string stdout, string stderr, string configFolder);

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Skirmish.dll");

    public static bool HasXvfb => FindOnPath("xvfb-run") != null;

    public static Result Run(string[] args, bool underXvfb = false, bool withoutDisplay = false, int timeoutSeconds = 90)
    {
        for (int attempt = 1; ; attempt++)
        {
            var r = Start(args, underXvfb, withoutDisplay).Wait(timeoutSeconds);
            // two xvfb-run on one machine can still pick the same display now and then; the loser's program finds
            // no display (and raylib may crash on it). That is the machine, not the game: try on another display.
            if (!underXvfb || attempt == 3 || r.exitCode == 0 || !LostItsDisplay(r.stdout + r.stderr)) return r;
        }
    }

    /// <summary>
    /// Runs a bash script that drives the game with xdotool, on a 1280x720 virtual display of its own (a random first
    /// display number: two xvfb-run searching from 99 at once can pick one display). Returns the exit code and all it
    /// printed; -1 and "timed out" when it overran.
    /// </summary>
    public static (int code, string output) RunScript(string script, IEnumerable<string> args, int timeoutSeconds)
    {
        var display = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var psi = new ProcessStartInfo("xvfb-run", ["-a", "-n", display, "-s", "-screen 0 1280x720x24", "bash", script, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The window library found no display: raylib says so, then may crash.</summary>
    public static bool LostItsDisplay(string output) =>
        output.Contains("Failed to open display", StringComparison.Ordinal) ||
        (output.Contains("no window", StringComparison.Ordinal) && output.Contains("Segmentation fault", StringComparison.Ordinal));

    /// <summary>A game process running in the background.</summary>
    public sealed class Running(Process p, Output stdout, Output stderr, string config, string[] args)
    {
        /// <summary>What the process has printed so far.</summary>
        public string stdoutSoFar => stdout.Text;

        /// <summary>
        /// Waits until the process has printed a line that <paramref name="match"/> takes, and returns it; a real
        /// process is slow on a loaded machine, so the bound is generous and only a failure costs it.
        /// </summary>
        public Match WaitForLine(Regex match, int timeoutSeconds = 120)
        {
            if (stdout.WaitFor(match, TimeSpan.FromSeconds(timeoutSeconds)) is { } m) return m;
            Kill();
            throw new TimeoutException($"Skirmish {string.Join(" ", args)} printed no line like /{match}/ in {timeoutSeconds} s:\n{stdout.Text}\n{stderr.Text}");
        }

        public Result Wait(int timeoutSeconds)
        {
            if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"Skirmish {string.Join(" ", args)} did not finish in {timeoutSeconds} s");
            }
            p.WaitForExit();
            var r = new Result(p.ExitCode, stdout.Text, stderr.Text, Path.Combine(config, "skirmish"));
            p.Dispose();
            return r;
        }

        public int Id => p.Id;
        public bool HasExited => p.HasExited;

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

    /// <summary>One output stream, collected line by line as it comes.</summary>
    public sealed class Output
    {
        private readonly StringBuilder _text = new();
        private readonly object _gate = new();

        public string Text
        {
            get { lock (_gate) return _text.ToString(); }
        }

        public void Add(string? line)
        {
            if (line == null) return;
            lock (_gate)
            {
                _text.Append(line).Append('\n');
                Monitor.PulseAll(_gate);
            }
        }

        public Match? WaitFor(Regex match, TimeSpan limit)
        {
            var end = DateTime.UtcNow + limit;
            lock (_gate)
            {
                while (true)
                {
                    var m = match.Match(_text.ToString());
                    if (m.Success) return m;
                    var left = end - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return null;
                    Monitor.Wait(_gate, left);
                }
            }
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
        Output stdout = new(), stderr = new();
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => stdout.Add(e.Data);
        p.ErrorDataReceived += (_, e) => stderr.Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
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

/// <summary>A table of window cases; skipped as <see cref="XvfbFactAttribute"/> is.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "window tests run under Xvfb on Linux";
        else if (!AppRunner.HasXvfb) Skip = "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it";
    }
}
