namespace Torvex.Platform;

public sealed partial class Scene
{
    /// <summary>First top-level or nested active object with the name, in hierarchy order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r, name);
            if (found != null)
                return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject o, string name)
    {
        if (!o.ActiveInHierarchy)
            return null;
        if (o.Name == name)
            return o;
        foreach (var c in o.Transform.children)
        {
            var found = FindIn(c.GameObject, name);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>First component of the type on an active object, in hierarchy order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Every component of the type on active objects, in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in roots)
            r.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>Counts every live object, active or not; soak runs watch it for leaks.</summary>
    public int CountObjects()
    {
        int n = 0;
        foreach (var r in roots)
            r.ForEachInTree(_ => n++);
        return n;
    }

    /// <summary>The main camera: the first active, enabled camera tagged "MainCamera", else the first active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var cam in Camera.All(this))
            {
                if (!cam.IsActiveAndEnabled)
                    continue;
                if (cam.GameObject.Tag == Camera.MainCameraTag)
                    return cam;
                first ??= cam;
            }
            return first;
        }
    }
}
