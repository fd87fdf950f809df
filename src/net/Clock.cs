using System.Diagnostics;

namespace Skirmish.Net;

/// <summary>Monotonic seconds.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Wall-clock monotonic time for real runs.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    private readonly double _origin;

    /// <param name="origin">The value of <see cref="Now"/> at creation.</param>
    public SystemClock(double origin = 0) => _origin = origin;

    public double Now => _origin + (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}

/// <summary>Time that only moves when a test moves it.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double start = 0) => Now = start;
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}
