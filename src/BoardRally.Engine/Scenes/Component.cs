using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using BoardRally.Engine.Timing;

namespace BoardRally.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake (once, at first activation), OnEnable,
/// Start (once, before its first Update), Update every frame while active and enabled, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private bool awoken;
    internal bool started;
    internal bool running; // OnEnable called and not yet OnDisable
    internal int updateSlot = -1;
    internal List<TimedStep>? steps;
    private SceneObject? owner;

    public SceneObject? Owner => owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject gameObject => owner ?? NotAttached();

    // Kept out of the getter, so the getter stays small enough to be inlined.
    private static SceneObject NotAttached() => throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.Transform;
    public World World => gameObject.World;
    public GameTime Time => World.Time;

    public bool IsDestroyed { get; private set; }

    public bool enabledSelf => enabled;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is null || !owner.ActiveInHierarchy) return;
            if (value) Activate(); else Deactivate();
        }
    }

    /// <summary>Active object and enabled component.</summary>
    public bool IsActiveAndEnabled => running;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Whether Update is worth calling; by default, when the component's class overrides it. A component whose
    /// answer changes while it runs calls <see cref="WantsUpdateChanged"/>.
    /// </summary>
    protected virtual bool WantsUpdate => overridesUpdate ??= OverridesUpdate(GetType());

    /// <summary>Starts or stops the per-frame Update of a running component after <see cref="WantsUpdate"/> changed.</summary>
    protected void WantsUpdateChanged()
    {
        if (running) World.SetUpdating(this, WantsUpdate);
    }

    private bool? overridesUpdate;
    private static readonly ConcurrentDictionary<Type, bool> updateOverrides = new();

    private static bool OverridesUpdate(Type type) => updateOverrides.GetOrAdd(type, static t =>
        t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component));

    internal void Attach(SceneObject o) => owner = o;

    internal void Activate()
    {
        if (IsDestroyed || owner is null) return;
        if (!awoken)
        {
            awoken = true;
            Awake();
            if (IsDestroyed || !owner.ActiveInHierarchy) return;
        }
        if (!enabled || running) return;
        running = true;
        World.Register(this, WantsUpdate);
        OnEnable();
    }

    internal void Deactivate()
    {
        if (!running) return;
        running = false;
        // Steps end when the object goes inactive; a component merely disabled keeps them (engine custom).
        if (owner is null || !owner.ActiveInHierarchy || IsDestroyed) StopAllSteps();
        World.Unregister(this);
        OnDisable();
    }

    internal void RunStart()
    {
        if (started) return;
        started = true;
        Start();
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed) return;
        StopAllSteps();
        try
        {
            if (awoken) OnDestroy();
        }
        finally
        {
            IsDestroyed = true; // even after a faulty OnDestroy
        }
    }

    /// <summary>Removes this component at the end of the frame.</summary>
    public void DestroySelf() => World.DestroyComponent(this);

    internal void DestroyComponentNow()
    {
        if (running) { running = false; StopAllSteps(); World.Unregister(this); OnDisable(); }
        DestroyComponent();
        owner?.RemoveComponent(this);
    }

    /// <summary>
    /// Starts a resumable timed step owned by this component. The step runs at once up to its first wait.
    /// It ends when finished, when stopped, or when the object is deactivated or destroyed.
    /// </summary>
    public TimedStep StartStep(IEnumerator routine)
    {
        var step = new TimedStep(this, routine);
        if (owner is null || !owner.ActiveInHierarchy || IsDestroyed)
        {
            step.Stop();
            return step;
        }
        (steps ??= new List<TimedStep>()).Add(step);
        World.Steps.Add(step);
        step.Advance(World.Time);
        return step;
    }

    public void StopStep(TimedStep? step) => step?.Stop();

    public void StopAllSteps()
    {
        if (steps is null) return;
        // Stopping runs no code of the step, so taking them off one by one from the end needs no copy.
        while (steps.Count > 0)
        {
            var s = steps[^1];
            steps.RemoveAt(steps.Count - 1);
            s.Stop();
        }
    }

    internal void ForgetStep(TimedStep step)
    {
        if (steps is null) return;
        // A step ending is most often the one started last.
        for (int i = steps.Count - 1; i >= 0; i--)
            if (ReferenceEquals(steps[i], step))
            {
                steps.RemoveAt(i);
                return;
            }
    }

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? new List<T>();
}
