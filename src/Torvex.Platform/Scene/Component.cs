namespace Torvex.Platform;

/// <summary>
/// A behaviour attached to a scene object. Hooks, in the order they first run: <see cref="OnCreated"/>,
/// <see cref="OnEnabled"/>, <see cref="OnFirstFrame"/>, then every frame <see cref="OnFrame"/>, after every frame's
/// updates <see cref="OnAfterFrame"/>, every physics step <see cref="OnPhysicsStep"/>; and <see cref="OnDisabled"/>,
/// <see cref="OnDestroyed"/>. Contact and trigger reports arrive even while the component is switched off.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    // Made on the first sequence: most components never start one.
    internal List<Sequence>? sequences;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;

    /// <summary>The scene the component lives in; null while its object is unborn.</summary>
    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a scene yet.");

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal int IndexOnObject { get; set; }
    internal bool created;
    internal bool enabledHookOn;
    internal bool firstFrameDone;
    internal bool queuedForFirstFrame;
    internal long OrderKey => ((long)GameObject.Serial << 20) | (uint)IndexOnObject;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component has not been destroyed. Safe to call on a stale reference.</summary>
    public static bool Exists(Component? c) => c != null && !c.IsDestroyed;

    /// <summary>Switched on. A switched-off component gets no per-frame, after-frame or physics-step hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (GameObject?.Scene != null && !IsDestroyed)
                GameObject.Scene.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject != null && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a sequence; its first step runs inside this call, up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine)
    {
        var scene = GameObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} cannot start a sequence before it is in a scene.");
        return scene.Sequences.Start(this, routine);
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null && sequence.Owner == this)
            sequence.Stop();
    }

    public void StopAllSequences()
    {
        if (sequences == null)
            return;
        for (int i = sequences.Count - 1; i >= 0; i--)
            sequences[i].Stop();
        sequences.Clear();
    }

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnContactBegan(Contact contact) { }
    protected virtual void OnTriggerEntered(Collider other) { }
    protected virtual void OnTriggerStayed(Collider other) { }
    protected virtual void OnTriggerExited(Collider other) { }

    internal void RunCreated() => OnCreated();
    internal void RunEnabled() => OnEnabled();
    internal void RunFirstFrame() => OnFirstFrame();
    internal void RunFrame() => OnFrame();
    internal void RunAfterFrame() => OnAfterFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunDisabled() => OnDisabled();
    internal void RunDestroyed() => OnDestroyed();
    internal void RunContactBegan(Contact contact) => OnContactBegan(contact);
    internal void RunTriggerEntered(Collider other) => OnTriggerEntered(other);
    internal void RunTriggerStayed(Collider other) => OnTriggerStayed(other);
    internal void RunTriggerExited(Collider other) => OnTriggerExited(other);

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}
