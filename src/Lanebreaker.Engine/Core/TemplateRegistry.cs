namespace Lanebreaker.Engine;

/// <summary>The one list of everything that can be created by name ("Scenarios/Neon", "Enemies/Common").</summary>
public sealed class TemplateRegistry
{
    readonly Scene _scene;
    readonly Dictionary<string, Action<SceneObject>> _factories = new(StringComparer.Ordinal);

    internal TemplateRegistry(Scene scene) => _scene = scene;

    public IEnumerable<string> Names => _factories.Keys;

    /// <summary>Registers a template: the factory fills a fresh object named after the template's last path part.</summary>
    public void Register(string name, Action<SceneObject> build) => _factories[name] = build;

    public bool Has(string name) => _factories.ContainsKey(name);

    public SceneObject Instantiate(string name, SceneObject? parent = null)
    {
        if (!_factories.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"no template named \"{name}\"");
        SceneObject obj;
        using (_scene.Building())
        {
            int slash = name.LastIndexOf('/');
            obj = _scene.CreateObject(slash >= 0 ? name[(slash + 1)..] : name, parent);
            obj.TemplateName = name;
            build(obj);
        }
        return obj;
    }
}
