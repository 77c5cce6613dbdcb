using System.Runtime.InteropServices;

namespace Lanebreaker.Desktop;

/// <summary>
/// The GL driver the window got, read once on the main thread after the window opens (a crash report on another
/// thread then quotes it). raylib does not pass the renderer's name on, so it comes from the system's GL library.
/// </summary>
public static unsafe class GlInfo
{
    const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    /// <summary>"renderer (vendor), version", or why it is unknown.</summary>
    public static string Description { get; private set; } = "none (no window was opened)";

    /// <summary>Reads the current context's strings; call with the window's context current.</summary>
    public static string Read()
    {
        Description = Query() ?? "unknown (the GL library could not be asked)";
        return Description;
    }

    /// <summary>The system's GL library, where raylib's own GL calls go too.</summary>
    public static string LibraryName => OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    static string? Query()
    {
        if (!NativeLibrary.TryLoad(LibraryName, out var handle)) return null;
        if (!NativeLibrary.TryGetExport(handle, "glGetString", out var export)) return null;
        var glGetString = (delegate* unmanaged<uint, byte*>)export;
        string? Get(uint name) => Marshal.PtrToStringUTF8((nint)glGetString(name));
        var renderer = Get(GL_RENDERER);
        if (string.IsNullOrEmpty(renderer)) return null;
        return $"{renderer} ({Get(GL_VENDOR)}), GL {Get(GL_VERSION)}";
    }
}
