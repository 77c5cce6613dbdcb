namespace Lanebreaker.Engine;

/// <summary>
/// Keeps a second copy of the game from writing the same save: an exclusive OS lock on "lanebreaker.lock" beside
/// the database, held while the store is open. The OS drops the lock when the process ends however it ends, so a
/// killed copy leaves at most an empty file behind, never a lock.
/// </summary>
public sealed class StoreLock : IDisposable
{
    public const string FileName = "lanebreaker.lock";

    // Errors a held lock gives: EAGAIN on Linux and macOS, and Windows' sharing and lock violations.
    static readonly int[] HeldCodes = [11, 35, 32, 33];

    readonly FileStream _file;

    StoreLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder's lock. Throws <see cref="StoreInUseException"/> when another process holds it, and
    /// <see cref="StoreUnavailableException"/> when the lock file cannot be made (a folder that cannot be written).
    /// </summary>
    public static StoreLock Acquire(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            // FileShare.None is flock(LOCK_EX) on Unix and a share lock on Windows: both end with the process.
            return new StoreLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (Array.IndexOf(HeldCodes, e.HResult & 0xFFFF) >= 0 && File.Exists(path))
        {
            throw new StoreInUseException($"The save in {dataDirectory} is in use by another copy of the game", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"The save folder {dataDirectory} cannot be written", e);
        }
    }

    public void Dispose() => _file.Dispose();
}
