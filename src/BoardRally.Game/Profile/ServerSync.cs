using System.Globalization;

namespace BoardRally.Game.Profile;

/// <summary>
/// The offline queue of coin actions under "waiting_actions_to_save": entries of exactly six fields
/// "amount,action,key,,," separated by ";". The key (third field) makes a resend safe: the service applies an
/// action once per key. Entries written before keys existed have it empty and get one when they are resent.
/// </summary>
public static class ServerSync
{
    public const string WAITING_ACTIONS_KEY = "waiting_actions_to_save";
    public const int ENTRY_FIELDS = 6;

    /// <summary>One queued coin action.</summary>
    public readonly record struct QueuedAction(long amount, int action, string key);

    /// <summary>
    /// Records a coin action and sends it. The action joins the queue first, in the same store write as the
    /// balance change that caused it, and leaves it only once the service has confirmed it, so neither a crash
    /// nor a lost answer loses it, and the key keeps a resend from counting twice.
    /// </summary>
    public static void SaveAction(long amount, int action)
    {
        var entry = new QueuedAction(amount, action, NewKey());
        Append(entry);
        send?.Invoke(entry);
    }

    /// <summary>Sends a queued action to the web service; the manager's, once it exists.</summary>
    internal static Action<QueuedAction>? send;

    internal static string NewKey() => Guid.NewGuid().ToString("N");

    internal static void Append(QueuedAction entry)
    {
        var queued = Prefs.Load(WAITING_ACTIONS_KEY, "");
        var text = Format(entry);
        Prefs.Save(WAITING_ACTIONS_KEY, queued.Length == 0 ? text : queued + ";" + text);
    }

    private static string Format(QueuedAction e) =>
        string.Create(CultureInfo.InvariantCulture, $"{e.amount},{e.action},{e.key},,,");

    /// <summary>The queued actions that parse, in order; a damaged entry is skipped (and reported), never fatal.</summary>
    public static List<(long amount, int action)> QueuedActions() => ReadQueue(out _).Select(e => (e.amount, e.action)).ToList();

    /// <summary>The valid entries; <paramref name="damaged"/> counts the entries that are not.</summary>
    internal static List<QueuedAction> ReadQueue(out int damaged)
    {
        damaged = 0;
        var result = new List<QueuedAction>();
        var text = Prefs.Load(WAITING_ACTIONS_KEY, "");
        if (text.Length == 0) return result;
        foreach (var entry in text.Split(';'))
        {
            if (TryParse(entry, out var action)) result.Add(action);
            else damaged++;
        }
        if (damaged > 0) Analytics.LogError("server_sync", "bad_waiting_action");
        return result;
    }

    /// <summary>An entry is exactly six fields: a signed 64-bit amount, a 32-bit action number, the key, three empty.</summary>
    internal static bool TryParse(string entry, out QueuedAction action)
    {
        action = default;
        var fields = entry.Split(',');
        if (fields.Length != ENTRY_FIELDS) return false;
        if (!long.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount)) return false;
        if (!int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) return false;
        action = new QueuedAction(amount, number, IsKey(fields[2]) ? fields[2] : "");
        return true;
    }

    /// <summary>Keys as this game makes them: 32 hex digits.</summary>
    internal static bool IsKey(string text) => text.Length == 32 && text.All(Uri.IsHexDigit);

    /// <summary>Rewrites the queue with exactly these entries (the key goes when none are left).</summary>
    internal static void WriteQueue(IReadOnlyList<QueuedAction> entries)
    {
        if (entries.Count == 0) Prefs.DeleteKey(WAITING_ACTIONS_KEY);
        else Prefs.Save(WAITING_ACTIONS_KEY, string.Join(";", entries.Select(Format)));
    }

    /// <summary>Takes the entry with this key out of the queue (the service has it).</summary>
    internal static void Remove(string key)
    {
        var text = Prefs.Load(WAITING_ACTIONS_KEY, "");
        if (text.Length == 0) return;
        var kept = text.Split(';').Where(e => !(TryParse(e, out var a) && a.key == key)).ToArray();
        if (kept.Length == 0) Prefs.DeleteKey(WAITING_ACTIONS_KEY);
        else Prefs.Save(WAITING_ACTIONS_KEY, string.Join(";", kept));
    }
}
