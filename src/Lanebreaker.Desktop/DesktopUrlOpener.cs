using System.Diagnostics;
using Lanebreaker.Platform;

namespace Lanebreaker.Desktop;

/// <summary>
/// Opens a web page with the system's opener (xdg-open, open or explorer). The address is one argument of its
/// own, never part of a command line a shell reads, and only http and https addresses are opened.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public static string Opener =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool TryOpen(string url, out string error)
    {
        error = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            error = "not a web address";
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            if (process == null) { error = Opener + " did not start"; return false; }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            error = Opener + ": " + e.Message;
            return false;
        }
    }
}
