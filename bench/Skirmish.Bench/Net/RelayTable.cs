/*
 * Runs the load scenarios one at a time as child processes, picks figures out of their console
 * text with regular expressions, and prints them as one Markdown table. Run checks the arguments,
 * then calls Scenario for each combination, with a Raw measurement before and after the whole
 * series. Scenario and Raw both go through Child, which returns the output lines once the process
 * has ended. The patterns are tied to the wording the children print: if that wording changes, the
 * figures turn into NaN or blanks without an error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Skirmish.Bench.Net;

/// <summary>
/// Both load shapes at 8, 32 and 96 rooms, the room server and the bare LiteNetLib relay side by side (each pair
/// run one after the other, so they see the same machine), and the raw UDP ceiling before and after; one table.
/// Every run is a child process of this program, as a single <c>relay</c> or <c>bare-relay</c> would be.
/// <code>dotnet run -c Release --project bench/Skirmish.Bench -- relay-table [--seconds 8] [--rooms 8,32,96] [--repeat 1] [--flush-ms N]</code>
/// </summary>
internal static partial class RelayTable
{
    private sealed record Row(string Rooms, string Shape, string Server, double PerCore, double Cores, double Loss, double P50, double P99, string Extra);

    /// <summary>
    /// The character class also admits the letters of NaN, so a run that measured no latency still
    /// matches and the loss is kept.
    /// </summary>
    [GeneratedRegex(@"^loss ([\d.]+)%\s+latency p50 ([\d.NaN]+) ms\s+p99 ([\d.NaN]+) ms")]
    private static partial Regex LossLine();
    [GeneratedRegex(@"^server cpu ([\d.]+) cores; relayed per server core (\d+)/s")]
    private static partial Regex CpuLine();
    /// <summary>
    /// Not anchored to the start of the line, unlike the loss, CPU and datagram patterns, so other
    /// text may come before it.
    /// </summary>
    [GeneratedRegex(@"flush of its relays, last second: p50 ([\d.NaN]+) ms p99 ([\d.NaN]+) ms")]
    private static partial Regex FlushLine();
    [GeneratedRegex(@"^server datagrams sent per relayed message ([\d.]+)")]
    private static partial Regex DatagramLine();
    [GeneratedRegex(@"(\d+) datagrams per sender core-second")]
    private static partial Regex RawLine();

    /// <summary>
    /// Returns 2 when a value is out of range, before any child is started, and 0 once the table is
    /// printed, even if some figures in it are NaN.
    /// </summary>
    public static int Run(string[] args)
    {
        // Kept as text because it is passed on to the children as typed; the parsed number serves
        // only the range check.
        string seconds = NetCommands.Arg(args, "--seconds", "8");
        int repeat = int.Parse(NetCommands.Arg(args, "--repeat", "1"), CultureInfo.InvariantCulture);
        var rooms = NetCommands.Arg(args, "--rooms", "8,32,96").Split(',');
        if (!double.TryParse(seconds, CultureInfo.InvariantCulture, out double s) || s <= 0 || s > 600 || repeat < 1 || repeat > 20 ||
            rooms.Any(r => !int.TryParse(r, out int n) || n < 1 || n > 200))
        {
            Console.Error.WriteLine("relay-table: --seconds up to 600, --repeat 1..20, --rooms a comma list of 1..200");
            return 2;
        }
        // Goes to the room server's command only; the bare relay is started without it.
        string flush = args.Contains("--flush-ms") ? " --flush-ms " + NetCommands.Arg(args, "--flush-ms", "2") : "";
        var rows = new List<Row>();
        // Measured again after the last scenario, so a machine that sped up or slowed down
        // meanwhile shows as a gap between the two figures.
        double raw0 = Raw();
        // The defaults give 3 room counts x 2 shapes x 1 repeat x 2 servers = 12 rows, with the
        // two servers of a pair next to each other.
        foreach (var n in rooms)
            foreach (var shape in new[] { "spread", "bursty" })
                for (int k = 0; k < repeat; k++)
                {
                    string common = $" --rooms {n} --seconds {seconds}" + (shape == "bursty" ? " --bursty" : "");
                    rows.Add(Scenario("relay" + common + flush, n, shape, "room server"));
                    rows.Add(Scenario("bare-relay" + common, n, shape, "bare LiteNetLib"));
                }
        double raw1 = Raw();
        Console.WriteLine();
        Console.WriteLine($"raw UDP ceiling (one 40-byte datagram per message): {raw0:0} and {raw1:0} datagrams per sender core-second, before and after; load average now {Load()}");
        Console.WriteLine();
        Console.WriteLine("| rooms | senders | server | relayed / server core | server cores | loss | send to arrival p50 / p99 | send to flush p50 / p99, datagrams per relayed |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.Rooms} | {r.Shape} | {r.Server} | {r.PerCore / 1000:0}k | {r.Cores:0.00} | {r.Loss:0.000} % | {r.P50:0.00} / {r.P99:0.00} ms | {r.Extra} |");
        return 0;
    }

    /// <summary>
    /// Runs one child and turns its output into a table row, also printing a progress line. Figures
    /// start as NaN, so a line the child did not print shows up as NaN and not as a believable
    /// zero.
    /// </summary>
    private static Row Scenario(string command, string rooms, string shape, string server)
    {
        // Read before the child starts, so it shows what else the machine was doing and not the
        // load of the run itself.
        string load = Load();
        var lines = Child(command);
        double loss = double.NaN, p50 = double.NaN, p99 = double.NaN, cores = double.NaN, perCore = double.NaN;
        string flush = "", datagrams = "";
        foreach (var l in lines)
        {
            // A line feeds at most one pattern, and if several lines match the same one, the last
            // wins.
            if (LossLine().Match(l) is { Success: true } m) { loss = D(m.Groups[1].Value); p50 = D(m.Groups[2].Value); p99 = D(m.Groups[3].Value); }
            else if (CpuLine().Match(l) is { Success: true } c) { cores = D(c.Groups[1].Value); perCore = D(c.Groups[2].Value); }
            else if (FlushLine().Match(l) is { Success: true } f) flush = $"{f.Groups[1].Value} / {f.Groups[2].Value} ms";
            else if (DatagramLine().Match(l) is { Success: true } d) datagrams = d.Groups[1].Value;
        }
        Console.WriteLine($"{command}: {perCore:0}/s per core on {cores:0.00} cores, loss {loss:0.000} %, p50 {p50:0.00} p99 {p99:0.00} ms (load {load})");
        // The datagram count is shown only together with a flush figure; without one the cell
        // stays empty.
        return new Row(rooms, shape, server, perCore, cores, loss, p50, p99, flush.Length > 0 ? flush + ", " + datagrams : "");
    }

    /// <summary>
    /// Takes the first matching line of the raw UDP run, or NaN if there is none.
    /// </summary>
    private static double Raw()
    {
        foreach (var l in Child("raw-udp"))
            if (RawLine().Match(l) is { Success: true } m) return D(m.Groups[1].Value);
        return double.NaN;
    }

    private static List<string> Child(string arguments)
    {
        string self = Environment.ProcessPath!;
        // Started through the dotnet host, the process path is the host itself, so the assembly
        // path has to come first in the arguments; a published executable needs no prefix.
        string prefix = self.EndsWith("dotnet", StringComparison.Ordinal) ? typeof(NetCommands).Assembly.Location + " " : "";
        using var p = Process.Start(new ProcessStartInfo(self, prefix + arguments) { RedirectStandardOutput = true, UseShellExecute = false })!;
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } l) lines.Add(l);
        // Output is read to its end first, so the child cannot block on a full pipe. The wait is
        // ten minutes from that point, after which the child and its descendants are killed.
        if (!p.WaitForExit(600_000)) p.Kill(true);
        return lines;
    }

    /// <summary>
    /// The invariant culture reads "0.5" alike on every machine and accepts "NaN".
    /// </summary>
    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// The first field of the file is the one-minute average. Where the file does not exist, the
    /// exception is an IOException and the answer is "?".
    /// </summary>
    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
