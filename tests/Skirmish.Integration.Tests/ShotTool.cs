using System.Diagnostics;

namespace Skirmish.Integration.Tests;

/// <summary>Runs one of the screenshot tools built beside the tests in its own virtual display.</summary>
internal static class ShotTool
{
    public static (int code, string output) Run(string tool, string[] args, int timeoutSeconds)
    {
        for (int attempt = 1; ; attempt++)
        {
            var r = RunOnce(tool, args, timeoutSeconds);
            // another virtual display took the same number: the machine's fault, not the tool's
            if (r.code == 0 || attempt == 3 || !AppRunner.LostItsDisplay(r.output)) return r;
        }
    }

    private static (int code, string output) RunOnce(string tool, string[] args, int timeoutSeconds)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // a display number of its own: tools started together must not share one
        foreach (var a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", "-screen 0 1920x1080x24", dotnet, Path.Combine(AppContext.BaseDirectory, tool + ".dll") })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
