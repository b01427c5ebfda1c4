using System.Runtime.InteropServices;

namespace Brindlewick.Desktop;

/// <summary>
/// Asks the display server whether a window can be opened at all, before the window library is called:
/// it crashes the process when there is no display instead of failing.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>
    /// Null when a window can be tried, with the screen's size when the X server gave it; otherwise the one
    /// line that says why not.
    /// </summary>
    public static string? Check(Func<string, string?> environment, out (int Width, int Height)? screen)
    {
        screen = null;
        if (!OperatingSystem.IsLinux()) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The window library speaks X11 only; a Wayland session serves it through Xwayland, which sets DISPLAY.
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set (run it in a desktop session, or under xvfb-run)"
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not (is Xwayland running?)";
        }

        nint x;
        try
        {
            x = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: let the window library try and say what it finds.
            return null;
        }
        if (x == 0) return $"cannot connect to the display '{display}' (is the X server running, and may this user use it?)";
        var n = XDefaultScreen(x);
        screen = (XDisplayWidth(x, n), XDisplayHeight(x, n));
        // An X server with no other client (Xvfb, a bare xinit) resets when its last one leaves, and the window's own
        // connection would wait for that: this one stays until the window has opened.
        _held = x;
        return null;
    }

    private static nint _held;

    /// <summary>Closes the connection <see cref="Check"/> made, once the window has its own.</summary>
    public static void Release()
    {
        if (_held == 0) return;
        _ = XCloseDisplay(_held);
        _held = 0;
    }

#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code enabled for the program.
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayWidth(nint display, int screen);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayHeight(nint display, int screen);
#pragma warning restore SYSLIB1054
}
