using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lanebreaker.Desktop;

/// <summary>
/// What the window needs of the system, checked before raylib is touched: raylib's library asks for glibc 2.35 and
/// an OpenGL 3.3 context, and without either the process dies in native code with no word. A system that falls
/// short gets one line saying what it lacks and, on a desktop, a message box, and the game exits with code 2.
/// </summary>
static unsafe class StartupChecks
{
    /// <summary>The newest glibc symbol the bundled raylib uses.</summary>
    public static readonly Version MinimumGlibc = new(2, 35);
    /// <summary>For tests: the glibc version to act as if the system had.</summary>
    public const string SimulatedGlibcVariable = "LANEBREAKER_SIMULATE_GLIBC";
    /// <summary>Set (to anything) to say the problem on standard error only, with no message box.</summary>
    public const string NoDialogVariable = "LANEBREAKER_NO_DIALOG";

    /// <summary>
    /// Throws the host's exit-2 error, after putting up the message box, when the window cannot work here. The check
    /// asks through <paramref name="display"/>, an open X connection (zero: it opens its own), and keeps it.
    /// </summary>
    public static void RequireWindowSupport(IntPtr display = default)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        string? problem = GlibcProblem(Environment.GetEnvironmentVariable(SimulatedGlibcVariable) ?? SystemGlibc()) ?? GlProblem(display);
        if (problem == null) return;
        ShowDialog(problem);
        throw new HostError(2, problem);
    }

    /// <summary>Null when <paramref name="version"/> is new enough or unknown (not glibc); else what to say.</summary>
    internal static string? GlibcProblem(string? version)
    {
        if (version == null || !Version.TryParse(version, out var have) || have >= MinimumGlibc) return null;
        return $"this system's C library is glibc {version}, and the game needs glibc {MinimumGlibc} or newer " +
               "(Ubuntu 22.04, Debian 12, Fedora 36 or later)";
    }

    static string? SystemGlibc()
    {
        try { return Marshal.PtrToStringUTF8(GnuGetLibcVersion()); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, say): its own loader will speak if raylib cannot be loaded.
            return null;
        }
    }

    // ---- OpenGL ----

    const int GLX_X_RENDERABLE = 0x8012, GLX_DRAWABLE_TYPE = 0x8010, GLX_RENDER_TYPE = 0x8011, GLX_WINDOW_BIT = 1, GLX_RGBA_BIT = 1;
    const int GLX_CONTEXT_MAJOR_VERSION = 0x2091, GLX_CONTEXT_MINOR_VERSION = 0x2092, GLX_CONTEXT_PROFILE_MASK = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT = 1;

    /// <summary>
    /// Asks the X server's GLX for the context raylib will ask for (OpenGL 3.3, core profile); when it cannot be
    /// made, finds the best the driver does offer to say so. Null when there is no X display to ask (Wayland alone)
    /// or the context can be made.
    /// </summary>
    static string? GlProblem(IntPtr display)
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        // No libX11: the display check has let GLFW speak.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "no OpenGL library (libGL.so.1) is installed; the game needs OpenGL 3.3 (install the graphics driver, e.g. apt-get install libgl1)";
        if (!Glx.TryLoad(x11, gl, out var glx))
            return "the OpenGL library (libGL.so.1) has no GLX; the game needs OpenGL 3.3 on X11";

        bool keepOpen = false;
        var utf8Name = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        try
        {
            // Without the display check's connection a new one is opened; one right after another closed is now and
            // then refused (seen with Xvfb on a busy machine), so a refusal is tried again before giving up.
            fixed (byte* displayName = utf8Name)
                for (int attempt = 0; attempt < 5 && display == IntPtr.Zero; attempt++)
                {
                    if (attempt > 0) Thread.Sleep(20);
                    display = glx.OpenDisplay(displayName);
                }
            if (display == IntPtr.Zero) return null; // refused five times: left to raylib, as before this check
            int* attributes = stackalloc int[] { GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, 0 };
            int count = 0;
            IntPtr* configs = glx.ChooseFBConfig(display, glx.DefaultScreen(display), attributes, &count);
            if (configs == null || count == 0)
                return $"the display \"{name}\" offers no OpenGL (GLX); the game needs OpenGL 3.3";
            try
            {
                IntPtr create;
                fixed (byte* procName = "glXCreateContextAttribsARB\0"u8) create = glx.GetProcAddress(procName);
                if (create == IntPtr.Zero)
                    return "the graphics driver cannot make an OpenGL 3 context (no GLX_ARB_create_context); the game needs OpenGL 3.3 (update the graphics driver)";
                var createContext = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create;
                if (CanCreate(glx, createContext, display, configs[0], 3, 3))
                {
                    // The connection stays open for the game's life, and with it the GL driver it loaded: raylib's
                    // window then finds the driver loaded instead of loading it again (the title came some 100 ms
                    // sooner so on a busy machine, as soon as without this check).
                    keepOpen = true;
                    return null;
                }
                var best = new[] { (3, 2), (3, 1), (3, 0), (2, 1) }.FirstOrDefault(v => CanCreate(glx, createContext, display, configs[0], v.Item1, v.Item2));
                string offered = best == default ? "no OpenGL context at all" : $"OpenGL {best.Item1}.{best.Item2} at most";
                return $"the graphics driver offers {offered}, and the game needs OpenGL 3.3 (update the graphics driver)";
            }
            finally { glx.Free((IntPtr)configs); }
        }
        finally
        {
            if (display != IntPtr.Zero && !keepOpen) glx.CloseDisplay(display);
        }
    }

    /// <summary>
    /// Makes and drops a context of that version. A refusal comes as an X error, which Xlib's own handler would end
    /// the process for: a handler that ignores errors stands in while the server answers.
    /// </summary>
    static bool CanCreate(Glx glx, delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr> createContext, IntPtr display, IntPtr config, int major, int minor)
    {
        // The profile is named from 3.2 on; older versions have only the one.
        int* attributes = stackalloc int[] { GLX_CONTEXT_MAJOR_VERSION, major, GLX_CONTEXT_MINOR_VERSION, minor,
            major * 10 + minor >= 32 ? GLX_CONTEXT_PROFILE_MASK : 0, GLX_CONTEXT_CORE_PROFILE_BIT, 0 };
        var previous = glx.SetErrorHandler(&IgnoreXError);
        try
        {
            var context = createContext(display, config, IntPtr.Zero, 1, attributes);
            glx.Sync(display, 0);
            if (context == IntPtr.Zero) return false;
            glx.DestroyContext(display, context);
            glx.Sync(display, 0);
            return true;
        }
        finally { glx.SetErrorHandler(previous); }
    }

    /// <summary>
    /// The Xlib and GLX calls the check makes, as plain function pointers: called directly, they need no marshalling
    /// code made at run time (a DllImport's first call cost some 50 ms of it here).
    /// </summary>
    readonly struct Glx
    {
        public delegate* unmanaged<byte*, IntPtr> OpenDisplay { get; init; }
        public delegate* unmanaged<IntPtr, int> CloseDisplay { get; init; }
        public delegate* unmanaged<IntPtr, int> DefaultScreen { get; init; }
        public delegate* unmanaged<IntPtr, int, int> Sync { get; init; }
        public delegate* unmanaged<IntPtr, int> Free { get; init; }
        public delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, delegate* unmanaged<IntPtr, IntPtr, int>> SetErrorHandler { get; init; }
        public delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*> ChooseFBConfig { get; init; }
        public delegate* unmanaged<byte*, IntPtr> GetProcAddress { get; init; }
        public delegate* unmanaged<IntPtr, IntPtr, void> DestroyContext { get; init; }

        public static bool TryLoad(IntPtr x11, IntPtr gl, out Glx glx)
        {
            glx = default;
            IntPtr open, close, screen, sync, free, handler, choose, proc, destroy;
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out close) ||
                !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out screen) || !NativeLibrary.TryGetExport(x11, "XSync", out sync) ||
                !NativeLibrary.TryGetExport(x11, "XFree", out free) || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out handler) ||
                !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out choose) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out proc) ||
                !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out destroy))
                return false;
            glx = new Glx
            {
                OpenDisplay = (delegate* unmanaged<byte*, IntPtr>)open,
                CloseDisplay = (delegate* unmanaged<IntPtr, int>)close,
                DefaultScreen = (delegate* unmanaged<IntPtr, int>)screen,
                Sync = (delegate* unmanaged<IntPtr, int, int>)sync,
                Free = (delegate* unmanaged<IntPtr, int>)free,
                SetErrorHandler = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, delegate* unmanaged<IntPtr, IntPtr, int>>)handler,
                ChooseFBConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)choose,
                GetProcAddress = (delegate* unmanaged<byte*, IntPtr>)proc,
                DestroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)destroy,
            };
            return true;
        }
    }

    [UnmanagedCallersOnly]
    static int IgnoreXError(IntPtr display, IntPtr error) => 0;

    // ---- the message box ----

    /// <summary>
    /// A player who started the game from a menu sees no standard error: a desktop gets the line in a box of its own
    /// (zenity, kdialog or xmessage, whichever is there). The box lives on by itself; the game does not wait for it.
    /// </summary>
    static void ShowDialog(string problem)
    {
        if (Environment.GetEnvironmentVariable(NoDialogVariable) != null) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        string text = $"Lanebreaker cannot start:\n{problem}.";
        foreach (var (program, arguments) in DialogCommands(text))
        {
            string? path = FindOnPath(program);
            if (path == null) continue;
            // Through the shell only to hand the box nothing of ours: a box holding the game's output pipe open would
            // keep whoever reads it (a terminal's pipeline, a launcher) waiting until it is closed.
            var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
            foreach (var a in (string[])["-c", "exec \"$@\" </dev/null >/dev/null 2>&1", "lanebreaker-dialog", path, .. arguments])
                start.ArgumentList.Add(a);
            try { using var process = Process.Start(start); }
            catch (System.ComponentModel.Win32Exception) { }
            return;
        }
    }

    static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    static IEnumerable<(string program, string[] arguments)> DialogCommands(string text)
    {
        yield return ("zenity", ["--error", "--title=Lanebreaker", "--no-markup", $"--text={text}"]);
        yield return ("kdialog", ["--title", "Lanebreaker", "--error", text]);
        yield return ("xmessage", ["-center", "-title", "Lanebreaker", text]);
    }

    [DllImport("libc", EntryPoint = "gnu_get_libc_version")]
    static extern IntPtr GnuGetLibcVersion();
}
