using System.Collections.Concurrent;
using Skirmish.Net;

namespace Skirmish.Net.Tests;

/// <summary>
/// What the UDP library reports as a warning or an error fails the test that caused it: each real-socket test
/// holds one of these and checks it when it ends. The library's logger is one per process, so the real-socket
/// tests run one class at a time (the "Udp" collection).
/// </summary>
public sealed class LibraryWarnings : IDisposable
{
    private static readonly ConcurrentQueue<string> Reported = new();
    private readonly List<string> _expected = new();

    static LibraryWarnings() => NetLibraryLog.Install(Reported.Enqueue);

    public LibraryWarnings() => Reported.Clear();

    /// <summary>A report the test provokes on purpose (it must still come).</summary>
    public void Expect(string text) => _expected.Add(text);

    public void Dispose()
    {
        var all = Reported.ToArray();
        Reported.Clear();
        foreach (var e in _expected)
            Assert.True(all.Any(l => l.Contains(e, StringComparison.Ordinal)), $"The UDP library did not report '{e}'.");
        var lines = all.Where(l => !_expected.Any(e => l.Contains(e, StringComparison.Ordinal))).ToArray();
        Assert.True(lines.Length == 0, "The UDP library reported:\n" + string.Join("\n", lines));
    }
}

[CollectionDefinition("Udp", DisableParallelization = true)]
public sealed class UdpCollection { }
