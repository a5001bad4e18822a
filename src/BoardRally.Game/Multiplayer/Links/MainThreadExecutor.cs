using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Multiplayer.Links;

/// <summary>
/// Hands work from the link libraries' threads to the main loop: any thread queues an action,
/// and once per frame the queued batch runs in arrival order.
/// </summary>
public sealed class MainThreadExecutor : Component
{
    private static readonly List<Action?> actionQueue = new();
    private static volatile bool noActionQueueToExecute = true;
    private readonly List<Action?> actionCopiedQueue = new();

    /// <summary>
    /// Raised on the queuing thread after an action is queued. A host loop that sleeps between frames
    /// can wake on it; the game itself never needs it.
    /// </summary>
    public static event Action? OnActionQueued;

    public static void ExecuteInUpdate(Action? action)
    {
        if (action is null) return;
        lock (actionQueue)
        {
            actionQueue.Add(action);
            noActionQueueToExecute = false;
        }
        OnActionQueued?.Invoke();
    }

    public static void ClearAll()
    {
        lock (actionQueue)
        {
            actionQueue.Clear();
            noActionQueueToExecute = true;
        }
    }

    /// <summary>Number of actions waiting for the next frame.</summary>
    public static int pendingCount
    {
        get { lock (actionQueue) return actionQueue.Count; }
    }

    protected override void Update() => RunQueued();

    /// <summary>Runs the actions queued so far; those queued meanwhile wait for the next call.</summary>
    public void RunQueued()
    {
        if (noActionQueueToExecute) return;
        actionCopiedQueue.Clear();
        lock (actionQueue)
        {
            actionCopiedQueue.AddRange(actionQueue);
            actionQueue.Clear();
            noActionQueueToExecute = true;
        }
        foreach (var action in actionCopiedQueue)
        {
            if (action is null) continue;
            try { action(); }
            catch (Exception e) { World.Log.Error($"Link callback failed: {e}"); }
        }
        actionCopiedQueue.Clear();
    }
}
