/*
 * Reads the name of the OpenGL renderer and tells from it whether drawing is done in software.
 * Name asks the context that is current on the calling thread, so a window or other context must
 * exist first; ProbeX11 needs none, since it builds a small GLX context, reads the string and
 * tears everything down again. IsSoftware then looks for known fragments in either result,
 * ignoring case; an empty string matches none, so a failed query counts as not software. Nothing
 * is kept between calls.
 */
using System.Runtime.InteropServices;

namespace Skirmish.Platform;

/// <summary>Asks the current OpenGL context who draws: a graphics card or a software rasteriser.</summary>
internal static partial class GlRenderer
{
    private const uint GL_RENDERER = 0x1F01;

    /// <summary>The renderer string of the current context, or "" when it cannot be asked.</summary>
    public static string Name()
    {
        try
        {
            // Native libraries are bound at the first call of each import, so only the running
            // platform's OpenGL library is loaded here.
            var p = OperatingSystem.IsWindows() ? glGetStringWindows(GL_RENDERER)
                : OperatingSystem.IsMacOS() ? glGetStringMac(GL_RENDERER)
                : glGetStringLinux(GL_RENDERER);
            // The string belongs to the OpenGL library, so it is copied into a managed string and
            // not freed.
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "";
        }
    }

    /// <summary>Mesa's software rasterisers (llvmpipe, softpipe, swrast), the Windows fallback and SwiftShader.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The renderer string of the X11 display's OpenGL, asked through a throwaway GLX context on a 1x1 pixmap before
    /// any window is opened ("" when it cannot be asked, with the step that failed in <paramref name="failure"/>).
    /// </summary>
    public static string ProbeX11(out string failure)
    {
        failure = "";
        // On other systems both the result and the failure stay empty, which sets "not asked"
        // apart from a step that failed.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return "";
        try
        {
            // Without DISPLAY the first local display, ":0", is tried.
            var dpy = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY") ?? ":0");
            if (dpy == IntPtr.Zero)
            {
                failure = "the display did not open";
                return "";
            }
            try
            {
                var screen = XDefaultScreen(dpy);
                // The list is read up to the closing 0; GLX_RGBA is a flag that takes no value
                // after it.
                int[] attribs = [4 /* GLX_RGBA */, 0];
                // The returned visual description is allocated by Xlib and is released with XFree
                // in the inner finally.
                var vi = glXChooseVisual(dpy, screen, attribs);
                if (vi == IntPtr.Zero)
                {
                    failure = "no RGBA visual";
                    return "";
                }
                // XVisualInfo: Visual*, VisualID, int screen, int depth, ...
                var depth = Marshal.ReadInt32(vi, 2 * IntPtr.Size + 4);
                // Shares with no other context, and the final 1 asks for direct rendering.
                var ctx = glXCreateContext(dpy, vi, IntPtr.Zero, 1);
                // The pixmap takes the visual's own depth, since GLX rejects a pixmap whose depth
                // differs from the visual's. On a 64-bit system that depth is read at offset 2 * 8
                // + 4 = 20.
                var pixmap = XCreatePixmap(dpy, XRootWindow(dpy, screen), 1, 1, (uint)depth);
                var glxPixmap = glXCreateGLXPixmap(dpy, vi, pixmap);
                try
                {
                    // The null checks come first, so glXMakeCurrent only gets handles that were
                    // created.
                    if (ctx == IntPtr.Zero || glxPixmap == IntPtr.Zero || glXMakeCurrent(dpy, glxPixmap, ctx) == 0)
                    {
                        // Tested in the same order as the condition above, so the message names
                        // the first step that failed.
                        failure = ctx == IntPtr.Zero ? "no context" : glxPixmap == IntPtr.Zero ? "no pixmap" : "the context would not become current";
                        return "";
                    }
                    // Needs the context made current just above; the text is copied before that
                    // context is released.
                    var p = glGetStringLinux(GL_RENDERER);
                    var name = p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";
                    if (name.Length == 0) failure = "no renderer name";
                    // releasing the probe's context: nothing is left to do if that fails
                    _ = glXMakeCurrent(dpy, IntPtr.Zero, IntPtr.Zero);
                    return name;
                }
                finally
                {
                    // The GLX pixmap wraps the X pixmap, so it goes first. The two guarded handles
                    // can be zero here, because the finally block also runs when creation failed.
                    if (glxPixmap != IntPtr.Zero) glXDestroyGLXPixmap(dpy, glxPixmap);
                    // clean-up results carry no decision (XFree and XFreePixmap always report success)
                    _ = XFreePixmap(dpy, pixmap);
                    if (ctx != IntPtr.Zero) glXDestroyContext(dpy, ctx);
                    _ = XFree(vi);
                }
            }
            finally
            {
                // Reached on every path once the display is open, including the early returns and
                // a missing OpenGL library.
                _ = XCloseDisplay(dpy);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // A missing library or function lands here, and its message becomes the reason.
            failure = e.Message;
            return "";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);
    /// <summary>
    /// Window and pixmap ids are C unsigned longs, pointer-sized on these systems, hence IntPtr.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XRootWindow(IntPtr display, int screen);
    /// <summary>
    /// The drawable only tells the server which screen the pixmap belongs to.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XCreatePixmap(IntPtr display, IntPtr drawable, uint width, uint height, uint depth);
    [LibraryImport("libX11.so.6")]
    private static partial int XFreePixmap(IntPtr display, IntPtr pixmap);
    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXChooseVisual(IntPtr display, int screen, int[] attribs);
    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXCreateContext(IntPtr display, IntPtr visual, IntPtr share, int direct);
    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXCreateGLXPixmap(IntPtr display, IntPtr visual, IntPtr pixmap);
    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyGLXPixmap(IntPtr display, IntPtr pixmap);
    /// <summary>
    /// Returns 0 on failure. Passing zero for both drawable and context releases the current one.
    /// </summary>
    [LibraryImport("libGL.so.1")]
    private static partial int glXMakeCurrent(IntPtr display, IntPtr drawable, IntPtr context);

    /// <summary>
    /// The three glGetString imports differ only in library; EntryPoint gives each its own C# name
    /// for the same native function.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr glGetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr glGetStringWindows(uint name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial IntPtr glGetStringMac(uint name);
}
