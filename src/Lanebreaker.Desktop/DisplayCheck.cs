using System.Runtime.InteropServices;

namespace Lanebreaker.Desktop;

/// <summary>
/// Makes sure a window can be opened before raylib tries: when GLFW cannot reach the X server, raylib carries on
/// with no window and the process dies of a segmentation fault, so a display that does not answer is found here.
/// </summary>
static class DisplayCheck
{
    /// <summary>
    /// Null when a window can be opened; else one line saying why not and what to do. The X connection that answered
    /// is handed on open (zero when none was made) for the OpenGL check: a second connection just after one closes
    /// is now and then refused, and waiting out the refusal cost the start some 30 ms.
    /// </summary>
    public static string? Problem(bool headlessScreenshot, out IntPtr connection)
    {
        connection = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        string advice = headlessScreenshot ? "run it under xvfb-run" : "use --headless, or run under xvfb-run";
        string need = headlessScreenshot ? "--screenshot needs a display: " : "";
        if (string.IsNullOrEmpty(x11))
        {
            if (!string.IsNullOrEmpty(wayland)) return null;
            return headlessScreenshot
                ? "--screenshot needs a display (DISPLAY is not set); run it under xvfb-run"
                : "no display to open a window on (DISPLAY is not set); use --headless, or run under xvfb-run";
        }
        return X11Answers(x11, out connection) ? null : $"{need}the display \"{x11}\" cannot be opened (no X server answers there); {advice}";
    }

    /// <summary>Opens a connection to the X server; a system without libX11 is left to GLFW.</summary>
    static bool X11Answers(string display, out IntPtr connection)
    {
        connection = IntPtr.Zero;
        try
        {
            connection = XOpenDisplay(display);
            return connection != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string display);
}
