using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Skirmish.Bench.Net;

/// <summary>
/// Waits on the sockets of many clients at once (epoll), so a load generator's thread sleeps until data comes and
/// then polls only the clients that got some, instead of polling every client (two system calls each) on every pass.
/// Where epoll is not there it sleeps a millisecond and reports every client, as a plain polling loop would.
/// </summary>
internal sealed unsafe partial class ReadyWaiter : IDisposable
{
    private const int EpollIn = 0x001, EpollCtlAdd = 1;
    private readonly List<int> _ready = new();
    private int _epoll = -1;
    private int _count;
    private EpollEvent[] _events = [];
    private static readonly bool Supported = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    // x86-64 packs the kernel's epoll_event: 4 bytes of flags, then 8 of data
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int epoll_create1(int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int epoll_ctl(int epfd, int op, int fd, EpollEvent* ev);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int epoll_pwait2(int epfd, EpollEvent* events, int maxEvents, TimeSpec* timeout, IntPtr sigmask);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    /// <summary>Watches the current socket of every client (index = the client's place in the caller's list).</summary>
    public void Watch(IReadOnlyList<Socket?> sockets)
    {
        _count = sockets.Count;
        _events = new EpollEvent[Math.Max(1, sockets.Count)];
        if (!Supported) return;
        _epoll = epoll_create1(0);
        if (_epoll < 0) return;
        for (int i = 0; i < sockets.Count; i++)
        {
            if (sockets[i] is not { } s) continue;
            var ev = new EpollEvent { Events = EpollIn, Data = (ulong)i };
            if (epoll_ctl(_epoll, EpollCtlAdd, (int)s.Handle, &ev) != 0) { Dispose(); return; }
        }
    }

    public bool Watching => _events.Length > 0 && _count > 0;

    /// <summary>The clients that may have data, after waiting at most <paramref name="microseconds"/> for one.</summary>
    public List<int> Wait(int microseconds)
    {
        _ready.Clear();
        if (_epoll < 0)
        {
            Thread.Sleep(1);
            for (int i = 0; i < _count; i++) _ready.Add(i);
            return _ready;
        }
        var timeout = new TimeSpec { Seconds = 0, Nanoseconds = Math.Max(0, microseconds) * 1000L };
        int n;
        fixed (EpollEvent* events = _events) n = epoll_pwait2(_epoll, events, _events.Length, &timeout, IntPtr.Zero);
        for (int i = 0; i < n; i++) _ready.Add((int)_events[i].Data);
        return _ready;
    }

    public void Dispose()
    {
        if (_epoll >= 0) _ = close(_epoll);
        _epoll = -1;
    }
}
