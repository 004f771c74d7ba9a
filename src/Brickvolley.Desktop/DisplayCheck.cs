using System.Runtime.InteropServices;

namespace Brickvolley.Desktop;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library crashes the process when it finds no X
/// display instead of failing, so the display is opened here first, the same way it will be. The connection is
/// held until the window is open: an X server resets when its last client leaves, and a window opened during the
/// reset fails.
/// </summary>
public sealed class DisplayCheck : IDisposable
{
    private IntPtr _display;

    private DisplayCheck(IntPtr display) => _display = display;

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be tried (keep <paramref name="held"/> until it is open); otherwise why not, for the player.</summary>
    public static string? Problem(out DisplayCheck held)
    {
        held = new DisplayCheck(IntPtr.Zero);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display (DISPLAY is not set" +
                   (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? ")" : "; the game needs X11 or XWayland)");
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"the display {name} cannot be reached";
            held = new DisplayCheck(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }
}
