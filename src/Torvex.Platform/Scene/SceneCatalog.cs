namespace Torvex.Platform;

/// <summary>The scenes that can be loaded by name, each a routine that assembles its objects.</summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public SceneCatalog Add(string name, Action<Scene> build)
    {
        builders[name] = build;
        return this;
    }

    public bool Contains(string name) => builders.ContainsKey(name);
    public bool TryGet(string name, out Action<Scene> build) => builders.TryGetValue(name, out build!);
    public IEnumerable<string> Names => builders.Keys;
}
