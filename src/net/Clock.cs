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

    /// <summary>
    /// Runs <paramref name="step"/> (which advances this clock) until <paramref name="done"/> holds; past
    /// <paramref name="limitSeconds"/> of this clock's time it gives up with a <see cref="TimeoutException"/>
    /// naming <paramref name="what"/>. The one "run until" of every manual-clock stage (clusters, test harnesses).
    /// </summary>
    public void RunUntil(Func<bool> done, Action step, double limitSeconds, string what = "the condition")
    {
        var end = Now + limitSeconds;
        while (!done())
        {
            if (Now > end) throw new TimeoutException($"{what} not reached in {limitSeconds} s of simulated time");
            var before = Now;
            step();
            if (Now <= before) throw new InvalidOperationException("The step did not advance the clock.");
        }
    }
}
