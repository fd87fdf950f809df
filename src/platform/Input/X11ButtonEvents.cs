using System.Runtime.InteropServices;

namespace Skirmish.Platform;

/// <summary>
/// Mouse-button presses as events, on an X11 display: the window library reads only the button state at each frame,
/// so a click or touchpad tap whose press and release arrive between two frames is lost there. A second connection to
/// the display listens to the raw button events of the input extension (delivered to any client that asks, beside
/// the window's own) and counts every press. Elsewhere, or without the extension, it stays empty.
/// </summary>
public sealed partial class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XIAllMasterDevices = 1;

    private IntPtr _display;
    private readonly int _opcode;
    // an XEvent is a union of 24 longs
    private readonly IntPtr _event = Marshal.AllocHGlobal(24 * 8);

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A listener on the display of $DISPLAY, or null where there is none or it lacks the extension.</summary>
    public static X11ButtonEvents? TryOpen(Log? log = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(d, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(d); // always 0
                return null;
            }
            var mask = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(mask, 1 << XI_RawButtonPress);
                var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
                // raw events are delivered only to the root window
                _ = XISelectEvents(d, XDefaultRootWindow(d), ref em, 1); // an error arrives as an X error, not here
            }
            finally
            {
                Marshal.FreeHGlobal(mask);
            }
            _ = XFlush(d);
            return new X11ButtonEvents(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.Info($"Mouse clicks are read per frame only ({e.GetType().Name}).");
            return null;
        }
    }

    /// <summary>Adds the buttons pressed since the last call (0 left, 1 right, 2 middle) to <paramref name="into"/>.</summary>
    public void Drain(HashSet<KeyCode> into, bool count)
    {
        if (_display == IntPtr.Zero) return;
        // bounded: a flood of events is read over several frames rather than stalling one
        for (var n = 0; n < 256 && XPending(_display) > 0; n++)
        {
            _ = XNextEvent(_display, _event); // always 0
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                var data = Marshal.ReadIntPtr(_event, 48);
                if (data == IntPtr.Zero || Marshal.ReadInt32(_event, 36) != XI_RawButtonPress || !count) continue;
                // XIRawEvent.detail: the button number; 4 to 7 are the wheel
                var button = Marshal.ReadInt32(data, 56);
                KeyCode? code = button switch { 1 => KeyCode.Mouse0, 3 => KeyCode.Mouse1, 2 => KeyCode.Mouse2, _ => null };
                if (code is { } c) into.Add(c);
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) _ = XCloseDisplay(_display); // always 0
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
