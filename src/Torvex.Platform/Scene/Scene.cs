using System.Buffers;

namespace Torvex.Platform;

/// <summary>
/// The running world: objects and their components, the frame, sequences, clocks, physics, input, screen and
/// services. One scene is loaded at a time; loading by name discards every object and builds the scene again.
/// </summary>
public sealed partial class Scene : IDisposable
{
    private readonly List<GameObject> roots = new();
    private readonly SceneCatalog catalog;
    private int nextSerial = 1;

    public Scene(SceneCatalog? catalog = null, string name = "Untitled", PhysicsSettings? physics = null)
    {
        this.catalog = catalog ?? new SceneCatalog();
        Name = name;
        Sequences = new SequenceRunner(this);
        Physics = new PhysicsWorld(physics);
        Ui = new UiSystem(this);
        // Seed 1 unless the host brings its own seeded source; game code draws from this one so runs repeat.
        Services.Register(new RandomSource(1));
    }

    /// <summary>The loaded scene's name.</summary>
    public string Name { get; private set; }

    public GameClock Clock { get; } = new();
    public SequenceRunner Sequences { get; }
    public TouchInput Input { get; } = new();
    public Screen Screen { get; } = new();
    public ServiceRegistry Services { get; } = new();

    /// <summary>The interface: widget layout, hit testing, touch routing and immediate-mode labels.</summary>
    public UiSystem Ui { get; }

    public SceneCatalog Catalog => catalog;

    /// <summary>Frame rate the game asked for; -1 means the platform's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The scene's physics world; null only once the scene is disposed.</summary>
    public PhysicsWorld? Physics { get; private set; }

    /// <summary>The same world as <see cref="Physics"/>, by the name most callers use.</summary>
    public PhysicsWorld? PhysicsWorld => Physics;

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Replaces the scene's physics world, for one made with other settings.</summary>
    public void AttachPhysics(PhysicsWorld physics)
    {
        Physics?.Dispose();
        Physics = physics;
    }

    /// <summary>Creates an empty named object, alive at once, optionally under a parent.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(name);
        Add(obj, parent);
        return obj;
    }

    /// <summary>Brings an unborn object tree to life under <paramref name="parent"/> (top level when null).</summary>
    public GameObject Add(GameObject root, Transform? parent = null, bool worldPositionStays = false)
    {
        if (root.IsBorn)
            throw new InvalidOperationException($"'{root.Name}' is already in a scene.");
        if (parent != null && (!parent.GameObject.IsBorn || parent.GameObject.Scene != this))
            throw new InvalidOperationException($"'{parent.GameObject.Name}' is not in this scene.");

        if (parent != null)
        {
            Vec3 wp = root.Transform.LocalPosition;
            Quaternion wr = root.Transform.LocalRotation;
            root.Transform.AttachUnborn(parent);
            if (worldPositionStays)
            {
                root.Transform.Position = wp;
                root.Transform.Rotation = wr;
            }
        }
        else
        {
            roots.Add(root);
        }

        // Register the whole tree first, so hooks that run below see a complete tree.
        root.ForEachInTree(o =>
        {
            o.Scene = this;
            o.Serial = nextSerial++;
        });
        root.ForEachInTree(o => o.SetActiveInHierarchy(o.ComputeActiveInHierarchy()));
        root.ForEachInTree(o =>
        {
            foreach (var c in o.components.ToArray())
                Register(c);
        });
        root.ForEachInTree(o =>
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
                return;
            foreach (var c in o.components.ToArray())
                WakeComponent(c);
        });
        return root;
    }

    /// <summary>Builds a template's tree, places it at the pose (world pose when under a parent) and brings it to life.</summary>
    public GameObject Instantiate(Template template, Vec3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = template.Build();
        root.Transform.SetLocalPositionAndRotation(position, rotation);
        return Add(root, parent, worldPositionStays: true);
    }

    public GameObject Instantiate(Template template, Transform? parent = null) =>
        Instantiate(template, Vec3.Zero, Quaternion.Identity, parent);

    internal void BringComponentToLife(Component c)
    {
        Register(c);
        if (c.GameObject.ActiveInHierarchy)
            WakeComponent(c);
    }

    internal void AddRoot(GameObject obj) => roots.Add(obj);
    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);
    internal int RootIndexOf(GameObject obj) => roots.IndexOf(obj);

    internal void OnParentChanged(GameObject obj, bool wasActive)
    {
        Physics?.OnHierarchyChanged(obj);
        if (obj.ComputeActiveInHierarchy() != wasActive)
            PropagateActivation(obj);
    }

    internal void RefreshActivation(GameObject obj) => PropagateActivation(obj);

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || !c.created)
            return;
        if (c.Enabled && !c.enabledHookOn)
        {
            c.enabledHookOn = true;
            c.RunEnabled();
            QueueFirstFrame(c);
        }
        else if (!c.Enabled && c.enabledHookOn)
        {
            c.enabledHookOn = false;
            c.RunDisabled();
        }
    }

    // Pooled balls and interface screens are switched on and off every turn: the walk makes no closure and takes
    // its snapshot of each object's components (hooks may change them) from a shared pool.
    private void PropagateActivation(GameObject o)
    {
        bool now = o.ComputeActiveInHierarchy();
        if (now != o.ActiveInHierarchy && !o.IsDestroyed)
        {
            o.SetActiveInHierarchy(now);
            int n = o.components.Count;
            var snapshot = ArrayPool<Component>.Shared.Rent(n);
            o.components.CopyTo(snapshot);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var c = snapshot[i];
                    if (now)
                    {
                        WakeComponent(c);
                        continue;
                    }
                    c.StopAllSequences();
                    if (c.enabledHookOn)
                    {
                        c.enabledHookOn = false;
                        c.RunDisabled();
                    }
                }
            }
            finally
            {
                ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
            }
        }
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++)
            PropagateActivation(kids[i].GameObject);
    }

    // Created once (on first activation), then enabled when switched on.
    private void WakeComponent(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
            return;
        if (!c.created)
        {
            c.created = true;
            c.RunCreated();
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
                return;
        }
        if (c.Enabled && !c.enabledHookOn)
        {
            c.enabledHookOn = true;
            c.RunEnabled();
            QueueFirstFrame(c);
        }
    }

    public void Dispose()
    {
        Unload();
        Physics?.Dispose();
        Physics = null;
    }
}
