namespace Torvex.Platform;

/// <summary>
/// A named recipe that builds a fresh, unborn object tree each time it is copied. The recipe object is the
/// template's identity (pools key their groups by it); the name is what level files and registries match.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Whether copies start active (the root's own active flag).</summary>
    public bool StartsActive { get; init; } = true;

    /// <summary>Builds an unborn tree: no hook has run, nothing is in a scene.</summary>
    public GameObject Build()
    {
        var root = build();
        if (root.IsBorn)
            throw new InvalidOperationException($"Template \"{Name}\" returned an object that is already in a scene.");
        root.Name = Name;
        if (!StartsActive)
            root.SetActive(false);
        return root;
    }

    /// <summary>Attaches an unborn child to an unborn parent while a recipe assembles its tree.</summary>
    public static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.AttachUnborn(parent.Transform);
        return child;
    }

    public static void Attach(GameObject child, GameObject parent) => child.Transform.AttachUnborn(parent.Transform);

    public override string ToString() => Name;
}
