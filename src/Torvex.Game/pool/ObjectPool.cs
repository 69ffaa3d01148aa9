using Torvex.Platform;

namespace _Torvex;

/// <summary>
/// Keeps objects that are made again and again (the balls) for reuse: one group per template, instances taken back
/// are deactivated and kept rather than destroyed. The first pool of a scene stays registered.
/// </summary>
public sealed class ObjectPool : Component
{
    /// <summary>Past this many requested instances, pre-allocation lets a frame pass, so start-up never stalls long.</summary>
    private const int AllocationsPerFrame = 40;

    /// <summary>One group per template, keyed by the template's identity.</summary>
    public readonly Dictionary<Template, PoolGroup> groups = new();

    /// <summary>One record per instance spawned; a new spawn of the same instance replaces its record.</summary>
    public readonly Dictionary<GameObject, PoolInstance> instances = new();

    /// <summary>Scene setting: instances made ahead of time when the pool starts.</summary>
    public List<PreAllocation> preAllocations = new();

    private static ObjectPool? _instance;

    /// <summary>The registered pool; one whose object has been destroyed no longer counts.</summary>
    public static ObjectPool? Instance
    {
        get => Exists(_instance) ? _instance : null;
        set => _instance = value;
    }

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this)
        {
            Scene.Destroy(GameObject);
            return;
        }
        Instance = this;
        StartSequence(ExecuteAllocation());
    }

    protected override void OnDestroyed()
    {
        if (_instance == this)
            _instance = null;
    }

    public GameObject Spawn(Template prefab, Vec3 position, Quaternion rotation)
    {
        var group = GetOrCreateGroup(prefab);
        var obj = group.Spawn(position, rotation);
        instances[obj] = new PoolInstance(obj, true, group);
        return obj;
    }

    /// <summary>Takes an instance back once, however often asked; an object the pool does not manage is destroyed.</summary>
    public void Despawn(GameObject obj)
    {
        if (instances.TryGetValue(obj, out var record))
        {
            if (!record.active)
                return;
            if (record.group != null)
            {
                record.active = false;
                record.group.Despawn(obj);
                return;
            }
        }
        Scene.Destroy(obj);
    }

    public void DespawnAllOfPrefab(Template prefab) => GetGroup(prefab)?.DespawnAll();

    public PoolGroup GetOrCreateGroup(Template prefab)
    {
        if (!groups.TryGetValue(prefab, out var group))
        {
            group = new PoolGroup(prefab, Scene);
            groups.Add(prefab, group);
        }
        return group;
    }

    public PoolGroup? GetGroup(Template prefab) => groups.GetValueOrDefault(prefab);

    /// <summary>Makes the pre-allocated instances, a frame break after every point past 40 requested.</summary>
    public IEnumerator<Wait> ExecuteAllocation()
    {
        int total = 0;
        foreach (var entry in preAllocations.ToArray())
        {
            if (entry?.prefab == null)
                continue;
            GetOrCreateGroup(entry.prefab).Allocate(entry.count);
            total += entry.count;
            if (total > AllocationsPerFrame)
            {
                total = 0;
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>Forgets the registered pool, as a fresh process has none.</summary>
    internal static void ResetStatics() => _instance = null;
}
