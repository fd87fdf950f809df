using System.Runtime.InteropServices;

namespace Skirmish.Platform;

/// <summary>
/// Finds out, without touching the window library, whether a window can be opened: raylib crashes the process
/// when it is asked for a window and there is no display.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a display looks usable, otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // the window library speaks X11; a Wayland desktop offers that through XWayland and sets DISPLAY
            return string.IsNullOrEmpty(wayland)
                ? "no display (DISPLAY is not set)"
                : "no X11 display (DISPLAY is not set; the desktop is Wayland-only)";
        }
        return ProbeX11(display);
    }

    private static string? ProbeX11(string display)
    {
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return $"cannot open the X11 display '{display}'";
            try
            {
                return XQueryExtension(handle, "GLX", out _, out _, out _) != 0
                    ? null
                    : $"the X11 display '{display}' has no OpenGL (GLX)";
            }
            finally
            {
                // its result is always 0; there is nothing to do about a display that will not close
                _ = XCloseDisplay(handle);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // without Xlib we cannot ask; let the window library try
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
