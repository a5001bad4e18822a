using BoardRally.Engine.Audio;
using BoardRally.Engine.Input;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Storage;
using BoardRally.Engine.Timing;

namespace BoardRally.Engine.Scenes;

/// <summary>
/// Everything one running game owns: the scene tree, time, input, the scheduler of timed steps,
/// scenes and templates, and the injected platform services. A host drives it with <see cref="Frame"/>.
/// </summary>
public sealed class World
{
    internal readonly List<SceneObject> Roots = new();
    private readonly List<Component?> updatables = new();
    private List<Component> pendingStart = new();
    private List<Component> starting = new();
    private List<SceneObject> destroyQueue = new(), destroyingObjects = new();
    private List<Component> destroyComponentQueue = new(), destroyingComponents = new();
    private readonly List<Action> frameEndActions = new();
    private bool updatablesDirty;
    private readonly Dictionary<Type, object> services = new();
    private readonly List<IFrameSystem> systems = new();

    /// <summary>Scratch stacks of the activation walk (see <see cref="SceneObject.PropagateActivation"/>).</summary>
    internal readonly List<Component> activationComponents = new();
    internal readonly List<SceneObject> activationChildren = new();

    public World(WorldServices? services = null)
    {
        services ??= new WorldServices();
        Store = services.Store ?? new MemoryKeyValueStore();
        Random = services.Random ?? new RandomSource(0);
        Clock = services.Clock ?? new SystemClock();
        Audio = services.Audio ?? new RecordingAudioOut();
        Device = services.Device ?? new FixedDeviceInfo();
        Log = services.Log ?? new ConsoleLog();
        Scenes = new SceneManager(this);
        Templates = new Templates(this);
        Physics = new Physics(this);
    }

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public StepScheduler Steps { get; } = new();
    public SceneManager Scenes { get; }
    public Templates Templates { get; }
    public Physics Physics { get; }
    public IKeyValueStore Store { get; }
    public IRandom Random { get; }
    public IClock Clock { get; }
    public IAudioOut Audio { get; }
    public IDeviceInfo Device { get; }
    public ILog Log { get; }

    /// <summary>Window or virtual screen size in pixels.</summary>
    public ScreenInfo Screen { get; } = new();

    /// <summary>
    /// False when nothing will ever draw this world (a headless simulation): effects that are only looked at,
    /// such as trails and sparks, then skip their work. Set it before the scene is built.
    /// </summary>
    public bool Rendered { get; set; } = true;

    /// <summary>Pause, focus and quit of the application, reported by the host.</summary>
    public ApplicationState Application { get; } = new();

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Extra services a host or a subsystem publishes (text measuring, a UI event system...).</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Adds a system that runs every frame after time advances and before any Start or Update,
    /// for work such as routing the pointer to UI widgets before the game looks at the input.
    /// </summary>
    public void AddSystem(IFrameSystem system)
    {
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }
    public int ComponentUpdateCount => updatables.Count;

    /// <summary>Creates an active root object (or a child of <paramref name="parent"/>) in the current scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { SceneIndex = Scenes.ActiveSceneIndex };
        if (parent is null) Roots.Add(o); else o.AttachNewTo(parent);
        return o;
    }

    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in Roots)
        {
            if (r.Name != rootName || !r.ActiveInHierarchy) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    public IEnumerable<SceneObject> FindAllWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) yield return o;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in Roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the components of type T: for callers that look every frame.</summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var r in Roots) r.GetComponentsInChildren(into, includeInactive);
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyPending) return;
        o.DestroyPending = true;
        destroyQueue.Add(o);
    }

    public void DestroyComponent(Component c)
    {
        if (!c.IsDestroyed) destroyComponentQueue.Add(c);
    }

    /// <summary>Runs an action at the end of the current frame, after every Update and step.</summary>
    public void AtFrameEnd(Action action) => frameEndActions.Add(action);

    /// <summary>One frame: advance time, Start, Update, resume timed steps, then frame-end work.</summary>
    public void Frame(float realDelta)
    {
        Time.Advance(realDelta);
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].BeforeUpdate(this); }
            catch (Exception e) { ReportFault(e); }
        }

        if (pendingStart.Count > 0)
        {
            // Components enabled by a Start wait in the other list for the next frame.
            (starting, pendingStart) = (pendingStart, starting);
            foreach (var c in starting)
            {
                if (!c.running) continue;
                try { c.RunStart(); }
                catch (Exception e) { ReportFault(e); }
            }
            starting.Clear();
        }

        int count = updatables.Count; // components enabled during this frame update from the next
        for (int i = 0; i < count; i++)
        {
            var c = updatables[i];
            if (c is null || !c.running || !c.started) continue;
            try { c.Update(); }
            catch (Exception e) { ReportFault(e); }
        }

        Steps.Tick(Time, reportFault);
        EndFrame();
        Input.EndFrame();
    }

    private void EndFrame()
    {
        if (frameEndActions.Count > 0)
        {
            for (int i = 0; i < frameEndActions.Count; i++) Guard(frameEndActions[i]);
            frameEndActions.Clear();
        }

        while (destroyComponentQueue.Count > 0 || destroyQueue.Count > 0)
        {
            // What is destroyed now may queue more: that waits in the emptied queues for the next round.
            (destroyingComponents, destroyComponentQueue) = (destroyComponentQueue, destroyingComponents);
            foreach (var c in destroyingComponents)
            {
                try { c.DestroyComponentNow(); }
                catch (Exception e) { ReportFault(e); }
            }
            destroyingComponents.Clear();
            (destroyingObjects, destroyQueue) = (destroyQueue, destroyingObjects);
            foreach (var o in destroyingObjects)
            {
                try { o.DestroyNow(); }
                catch (Exception e) { ReportFault(e); }
            }
            destroyingObjects.Clear();
        }

        Scenes.ApplyPendingChange();

        if (updatablesDirty)
        {
            // Closes the gaps left by components taken out, keeping the order and each component's slot.
            int write = 0;
            for (int i = 0; i < updatables.Count; i++)
            {
                if (updatables[i] is not { } c) continue;
                c.updateSlot = write;
                updatables[write++] = c;
            }
            updatables.RemoveRange(write, updatables.Count - write);
            updatablesDirty = false;
        }
    }

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { ReportFault(e); }
    }

    private Action<Exception>? reportFaultDelegate;
    private Action<Exception> reportFault => reportFaultDelegate ??= ReportFault;

    internal void ReportFault(Exception e) => Log.Error($"Unhandled fault in a frame: {e}");

    internal void Register(Component c, bool wantsUpdate)
    {
        if (!c.started) pendingStart.Add(c);
        if (wantsUpdate) SetUpdating(c, true);
    }

    /// <summary>Adds a running component to the per-frame updates (from the next frame on) or takes it out.</summary>
    internal void SetUpdating(Component c, bool updating)
    {
        if (!updating) Unregister(c);
        else if (c.updateSlot < 0)
        {
            c.updateSlot = updatables.Count;
            updatables.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (c.updateSlot < 0) return;
        updatables[c.updateSlot] = null;
        c.updateSlot = -1;
        updatablesDirty = true;
    }

    internal void AddRoot(SceneObject o) => Roots.Add(o);
    internal void RemoveRoot(SceneObject o) => Roots.Remove(o);

    internal void DestroySceneObjects()
    {
        foreach (var r in Roots.ToArray())
            if (!r.SurvivesSceneChange) r.DestroyNow();
        destroyQueue.RemoveAll(o => o.IsDestroyed);
    }
}

/// <summary>Per-frame work of a subsystem, run before components update.</summary>
public interface IFrameSystem
{
    int Order { get; }
    void BeforeUpdate(World world);
}

/// <summary>The services a host injects into a world; anything left null gets a deterministic default.</summary>
public sealed class WorldServices
{
    public IKeyValueStore? Store { get; init; }
    public IRandom? Random { get; init; }
    public IClock? Clock { get; init; }
    public IAudioOut? Audio { get; init; }
    public IDeviceInfo? Device { get; init; }
    public ILog? Log { get; init; }
}
