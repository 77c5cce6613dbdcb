/*
 * Creates a folder named by a fresh GUID and deletes it with its contents on disposal, so tests
 * that each hold their own instance can't see one another's files.
 */
namespace Lanebreaker.Engine.Tests;

/// <summary>A fresh folder under the temp directory, removed when the test ends.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lanebreaker-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Write(string relative, string text)
    {
        var full = File(relative);
        // Parents are created first so a nested relative name works.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        // Cleanup is best effort: an IO or access failure here doesn't fail the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
