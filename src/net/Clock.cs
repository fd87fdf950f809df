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
    public double Now => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}

/// <summary>Time that only moves when a test moves it.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double start = 0) => Now = start;
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}
