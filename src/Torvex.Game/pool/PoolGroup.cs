using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// The instances the pool made from one template, split into those in use and those free; every instance is in
/// exactly one of the two lists. Free instances are reused first in, first out.
/// </summary>
public sealed class PoolGroup
{
    public readonly Template prefab;

    /// <summary>In use, in the order they were spawned.</summary>
    public readonly List<GameObject> actives = new();

    /// <summary>Free, in the order they were freed or made; the first is reused first.</summary>
    public readonly List<GameObject> deactives = new();

    private readonly Scene scene;

    /// <param name="scene">Where new instances are made: a group belongs to one scene's pool.</param>
    public PoolGroup(Template prefab, Scene scene)
    {
        this.prefab = prefab;
        this.scene = scene;
    }

    /// <summary>A new instance at that pose, at the top level of the scene, active or not as the template is.</summary>
    public GameObject CreateNew(Vec3 position, Quaternion rotation) => scene.Instantiate(prefab, position, rotation);

    /// <summary>Makes as many free instances as the group lacks to hold <paramref name="count"/> in all.</summary>
    public void Allocate(int count)
    {
        int n = count - actives.Count - deactives.Count;
        for (int i = 0; i < n; i++)
        {
            var obj = CreateNew(Vec3.Zero, Quaternion.Identity);
            Free(obj);
            deactives.Add(obj);
        }
    }

    /// <summary>A free instance placed before it wakes, or a new one; nothing else of a reused instance is reset.</summary>
    public GameObject Spawn(Vec3 position, Quaternion rotation)
    {
        GameObject? obj = null;
        while (deactives.Count > 0 && obj == null)
        {
            var candidate = deactives[0];
            deactives.RemoveAt(0);
            // An instance someone destroyed behind the pool's back cannot be reused.
            if (GameObject.Exists(candidate))
                obj = candidate;
        }

        if (obj != null)
        {
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            obj.SetActive(true);
        }
        else
        {
            obj = CreateNew(position, rotation);
        }
        obj.HideInListing = false;
        actives.Add(obj);
        return obj;
    }

    /// <summary>Takes an instance in use back; anything else is left alone.</summary>
    public void Despawn(GameObject obj)
    {
        if (!actives.Contains(obj))
            return;
        actives.Remove(obj);
        if (!GameObject.Exists(obj))
            return;
        Free(obj);
        deactives.Add(obj);
    }

    public void DespawnAll()
    {
        while (actives.Count > 0)
            Despawn(actives[0]);
    }

    // Deactivating first also stops the instance's per-frame work and its sequences before it moves.
    private static void Free(GameObject obj)
    {
        obj.SetActive(false);
        obj.Transform.SetParent(null, worldPositionStays: true);
        obj.HideInListing = true;
    }
}
