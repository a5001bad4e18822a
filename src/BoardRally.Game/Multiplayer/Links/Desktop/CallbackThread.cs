namespace BoardRally.Game.Multiplayer.Links.Desktop;

/// <summary>
/// The library thread its callbacks run on, one at a time and in the order the library posted them, so a
/// callback never runs under the library's own locks and may call the library back.
/// </summary>
internal sealed class CallbackThread
{
    private readonly Queue<Action> queue = new();
    private readonly Action<Exception> onFault;
    private bool stopped;

    public CallbackThread(string name, Action<Exception> onFault)
    {
        this.onFault = onFault;
        new Thread(Run) { IsBackground = true, Name = name }.Start();
    }

    public void Post(Action action)
    {
        lock (queue)
        {
            if (stopped) return;
            queue.Enqueue(action);
            Monitor.Pulse(queue);
        }
    }

    /// <summary>Drops whatever is still waiting; nothing runs after this returns except a callback already running.</summary>
    public void Stop()
    {
        lock (queue)
        {
            stopped = true;
            queue.Clear();
            Monitor.Pulse(queue);
        }
    }

    private void Run()
    {
        while (true)
        {
            Action next;
            lock (queue)
            {
                while (queue.Count == 0 && !stopped) Monitor.Wait(queue);
                if (stopped) return;
                next = queue.Dequeue();
            }
            try { next(); }
            catch (Exception e) { onFault(e); }
        }
    }
}
