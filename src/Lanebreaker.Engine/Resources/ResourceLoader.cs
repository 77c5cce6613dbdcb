namespace Lanebreaker.Engine;

/// <summary>Loads records and texts by path from the content folder.</summary>
public sealed class ResourceLoader
{
    public ResourceLoader(string root) => Root = root;
    public string Root { get; }
}
