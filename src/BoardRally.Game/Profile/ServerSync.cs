using System.Globalization;
using System.Text;

namespace BoardRally.Game.Profile;

/// <summary>
/// Coin actions for the maker's web service. Until a request can be made they wait in the offline queue
/// under "waiting_actions_to_save": entries "amount,action,,,," separated by ";".
/// </summary>
public static class ServerSync
{
    private const string WAITING_ACTIONS_KEY = App.GameManager.WAITING_ACTIONS_TO_SAVE_KEY;

    /// <summary>Sends a coin action; with no way to deliver it now it joins the offline queue.</summary>
    public static void SaveAction(long amount, int action) => QueueAction(amount, action);

    internal static void QueueAction(long amount, int action)
    {
        var queued = Prefs.Load(WAITING_ACTIONS_KEY, "");
        var entry = string.Create(CultureInfo.InvariantCulture, $"{amount},{action},,,,");
        Prefs.Save(WAITING_ACTIONS_KEY, queued.Length == 0 ? entry : queued + ";" + entry);
    }

    /// <summary>The queued actions that parse; a damaged entry is skipped (and reported), never fatal.</summary>
    public static List<(long amount, int action)> QueuedActions()
    {
        var result = new List<(long, int)>();
        var text = Prefs.Load(WAITING_ACTIONS_KEY, "");
        if (text.Length == 0) return result;
        foreach (var entry in text.Split(';'))
        {
            var fields = entry.Split(',');
            if (fields.Length >= 2
                && long.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount)
                && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var action))
                result.Add((amount, action));
            else
                Analytics.LogError("server_sync", "bad_waiting_action");
        }
        return result;
    }

}
