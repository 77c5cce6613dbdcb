using System.Runtime.InteropServices;
using Lanebreaker.Engine;
using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>
/// F12 saves the virtual screen as a PNG in the player's pictures folder (a "Lanebreaker" folder inside it), never
/// in the working folder, and the game says where in a short notice. The key belongs to the window: the game
/// never sees it.
/// </summary>
sealed class ScreenshotKey
{
    public const string SubFolder = "Lanebreaker";

    readonly Func<string, string?> _env;
    readonly string _home;

    public ScreenshotKey(Func<string, string?>? env = null, string? home = null)
    {
        _env = env ?? Environment.GetEnvironmentVariable;
        _home = home ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    /// <summary>
    /// Opens the window with a scratch folder in the cache as the working folder. raylib writes a copy of its own
    /// ("screenshotNNN.png") on every F12 into the folder that was current when its window opened, and nothing
    /// turns that off: so it lands in the scratch folder, never in the player's working folder, and is swept away.
    /// </summary>
    public static void OpenWindowAwayFromWorkingFolder(Action openWindow)
    {
        string cwd = Directory.GetCurrentDirectory();
        bool moved = false;
        try
        {
            Directory.CreateDirectory(ScratchFolder);
            Directory.SetCurrentDirectory(ScratchFolder);
            moved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { openWindow(); }
        finally
        {
            if (moved) Directory.SetCurrentDirectory(cwd);
        }
    }

    static string ScratchFolder => Path.Combine(DataFolder.CachePath(), "window");

    /// <summary>Deletes raylib's own copies of the shots (call after the frame's drawing has ended).</summary>
    public static void SweepRaylibCopies()
    {
        try
        {
            if (!Directory.Exists(ScratchFolder)) return;
            foreach (var file in Directory.GetFiles(ScratchFolder, "screenshot*.png")) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Takes F12 out of the game's input for this frame (after the devices filled it).</summary>
    public static void HideFrom(InputState input) => input.SetKey(Key.F12, false);

    /// <summary>Where the pictures go: the platform's pictures folder with our own folder in it.</summary>
    public string Folder() => Path.Combine(PicturesFolder(), SubFolder);

    /// <summary>
    /// The user's pictures folder. On Linux and the BSDs as <c>xdg-user-dir PICTURES</c> answers: XDG_PICTURES_DIR
    /// from <c>$XDG_CONFIG_HOME/user-dirs.dirs</c> (by default <c>~/.config</c>), else <c>~/Pictures</c>; Windows
    /// and macOS have their own.
    /// </summary>
    public string PicturesFolder()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (pictures.Length > 0) return pictures;
        }
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return Path.Combine(_home, "Pictures");
        return XdgPictures() ?? Path.Combine(_home, "Pictures");
    }

    string? XdgPictures()
    {
        var config = _env("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(_home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        string? found = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            found = ParseValue(line["XDG_PICTURES_DIR=".Length..]);
        }
        // A folder set to the home itself means "no pictures folder": ours goes in ~/Pictures rather than litter the home.
        if (found == null || Path.TrimEndingDirectorySeparator(found) == Path.TrimEndingDirectorySeparator(_home)) return null;
        return found;
    }

    // The file's values are "$HOME/path" or "/absolute/path", in double quotes, with backslash escapes.
    string? ParseValue(string value)
    {
        if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
        var inner = new System.Text.StringBuilder();
        for (int i = 1; i < value.Length - 1; i++)
        {
            char c = value[i];
            if (c == '\\' && i + 1 < value.Length - 1) c = value[++i];
            inner.Append(c);
        }
        var path = inner.ToString();
        if (path.StartsWith("$HOME", StringComparison.Ordinal)) path = _home + path["$HOME".Length..];
        return Path.IsPathRooted(path) ? Path.GetFullPath(path) : null;
    }

    /// <summary>A new file name in the folder, by the local time, never overwriting an earlier shot.</summary>
    public static string NewFilePath(string folder, DateTime now)
    {
        var stem = $"lanebreaker-{now:yyyyMMdd-HHmmss}";
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    /// <summary>Writes the frame just drawn; returns the line the game shows (where it went, or why it did not).</summary>
    public string Save(RenderTexture2D target, DateTime now)
    {
        string folder = Folder();
        try
        {
            Directory.CreateDirectory(folder);
            var path = NewFilePath(folder, now);
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image);
                if (!Raylib.ExportImage(image, path)) return $"Screenshot not saved: could not write {path}";
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            return $"Screenshot saved to {path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Screenshot not saved: {folder} cannot be written ({e.Message})";
        }
    }
}
