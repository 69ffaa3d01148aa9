namespace Torvex.Platform;

/// <summary>
/// A node of the scene: a name, tag, layer, own active flag, a transform with ordered children and ordered
/// components. Made "unborn" (outside any scene) by templates and brought to life by <see cref="Scene"/>.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int nextComponentIndex;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    private int layer;

    /// <summary>Layer number in the layer table (0 is "Default").</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value)
                return;
            layer = value;
            if (IsBorn && !IsDestroyed)
                Scene!.Physics?.OnLayerChanged(this);
        }
    }

    /// <summary>Presentation only: hides the object from object listings; no effect on play.</summary>
    public bool HideInListing { get; set; }

    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }

    /// <summary>Creation order within the scene; hooks run in this order.</summary>
    internal int Serial { get; set; }
    internal bool IsBorn => Scene != null;
    internal bool destroyPending;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object has not been destroyed. Safe to call on a reference that may be stale.</summary>
    public static bool Exists(GameObject? obj) => obj != null && !obj.IsDestroyed;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors active; an unborn object reads as inactive.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        if (IsBorn && !IsDestroyed)
            Scene!.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.GameObject.Name}'.");
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed '{Name}'.");
        component.GameObject = this;
        component.IndexOnObject = nextComponentIndex++;
        components.Add(component);
        if (IsBorn)
            Scene!.BringComponentToLife(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed)
                into.Add(t);
    }

    /// <summary>First component on this object or its descendants, parents before children, siblings in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && IsBorn && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && IsBorn && !activeInHierarchy)
            return;
        GetComponents(into);
        foreach (var child in Transform.children)
            child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>Visits this object and its descendants, parents before children.</summary>
    public void ForEachInTree(Action<GameObject> visit)
    {
        visit(this);
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            kids[i].GameObject.ForEachInTree(visit);
    }

    internal void SetActiveInHierarchy(bool value) => activeInHierarchy = value;

    internal bool ComputeActiveInHierarchy() =>
        activeSelf && (Transform.Parent == null ? IsBorn : Transform.Parent.GameObject.activeInHierarchy);

    internal void OnHierarchyChanged(bool wasActive)
    {
        if (IsBorn && !IsDestroyed)
            Scene!.OnParentChanged(this, wasActive);
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    public override string ToString() => Name;
}
