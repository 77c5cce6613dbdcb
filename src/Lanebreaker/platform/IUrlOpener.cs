namespace Lanebreaker.Platform;

/// <summary>Opens a web address with the operating system's own opener (the host implements it).</summary>
public interface IUrlOpener
{
    /// <summary>Opens the address; false (with the reason) when it could not. Never throws.</summary>
    bool TryOpen(string url, out string error);
}
