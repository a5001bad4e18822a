using System.Diagnostics;
using BoardRally.Engine.Platform;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Platform;

/// <summary>Starts a program with an argument list, never through a shell, and does not wait for it.</summary>
public delegate void ProgramLauncher(string program, IReadOnlyList<string> arguments);

/// <summary>
/// Desktop notifications through the desktop's notification service (notify-send). Scheduled
/// notifications wait in memory and are shown when the frame loop polls past their time, so a
/// notification due after the game has closed is not shown. Without notify-send they are dropped and
/// the log says so.
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    public const string NOTIFY_SEND = "notify-send";

    private readonly ILog log;
    private readonly ProgramLauncher launcher;
    private readonly List<NotificationRequest> scheduled = new();
    private readonly Dictionary<string, (string name, int importance)> channels = new(StringComparer.Ordinal);

    /// <param name="pathVariable">The search path for notify-send; the process's PATH when null.</param>
    /// <param name="launcher">How the program is started; a detached process start when null.</param>
    public DesktopNotifications(ILog log, string? pathVariable = null, ProgramLauncher? launcher = null)
    {
        this.log = log;
        this.launcher = launcher ?? StartDetached;
        NotifySendPath = FindOnPath(NOTIFY_SEND, pathVariable ?? Environment.GetEnvironmentVariable("PATH") ?? "");
    }

    /// <summary>Full path of notify-send, or null when the desktop has none.</summary>
    public string? NotifySendPath { get; }

    public IReadOnlyList<NotificationRequest> Scheduled => scheduled;

    public void CreateChannel(string id, string name, string description, int importance) => channels[id] = (name, importance);

    // notify-send cannot take back what it has shown; the desktop's own tray keeps or expires it.
    public void CancelAllShown() { }

    public void Schedule(NotificationRequest request)
    {
        if (NotifySendPath is null)
        {
            log.Info($"No desktop notification service ({NOTIFY_SEND} is not on the path); \"{request.body}\" is dropped.");
            return;
        }
        scheduled.Add(request);
    }

    public void Poll(DateTime now)
    {
        if (scheduled.Count == 0) return;
        for (int i = 0; i < scheduled.Count; i++)
        {
            var request = scheduled[i];
            if (request.deliverAt > now) continue;
            scheduled.RemoveAt(i--);
            Show(request);
        }
    }

    private void Show(NotificationRequest request)
    {
        var (appName, importance) = channels.TryGetValue(request.channel, out var c) ? c : (request.title, 3);
        var arguments = new List<string>
        {
            "--app-name=" + appName,
            "--urgency=" + Urgency(importance),
            // Whatever the texts hold, they are never read as options.
            "--",
            request.title,
            request.body,
        };
        try { launcher(NotifySendPath!, arguments); }
        catch (Exception e) { log.Warn($"The notification \"{request.body}\" could not be shown: {e.Message}"); }
    }

    private static string Urgency(int importance) => importance <= 2 ? "low" : importance >= 4 ? "critical" : "normal";

    internal static string? FindOnPath(string program, string pathVariable)
    {
        foreach (var dir in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(dir, program);
                if (!File.Exists(candidate)) continue;
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0) continue;
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return null;
    }

    /// <summary>Starts the program off the frame thread and reaps it when it ends.</summary>
    private void StartDetached(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        _ = Task.Run(async () =>
        {
            try
            {
                using var p = Process.Start(start);
                if (p != null) await p.WaitForExitAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                log.Warn($"{program} could not be started: {e.Message}");
            }
        });
    }
}
