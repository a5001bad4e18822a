using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Profile;

/// <summary>One local notification to deliver at a local date and time.</summary>
public sealed record NotificationRequest(string channel, string title, string body, DateTime deliverAt, string smallIcon);

/// <summary>The local-notification service of the platform.</summary>
public interface INotificationService
{
    void CreateChannel(string id, string name, string description, int importance);

    /// <summary>Removes the game's notifications already delivered; scheduled ones stay.</summary>
    void CancelAllShown();

    void Schedule(NotificationRequest request);

    /// <summary>Called every frame with the local time; a service that delivers by itself may ignore it.</summary>
    void Poll(DateTime now);
}

/// <summary>
/// Registers the game's notification channel (once per process, before the first notification) and
/// schedules local notifications. With no service the notification is dropped and the log says so.
/// </summary>
public sealed class NotificationsManager : Component
{
    public const string Channel = "game_channel";
    public const int CHANNEL_IMPORTANCE = 3;
    public const string SMALL_ICON = "icon_0";
    public const string FREE_COINS_READY_TEXT = "Free coins are ready to collect!";

    private static INotificationService? service;
    private static ILog? log;
    private static string productName = "BoardRally";
    private static bool channelReady;

    private IClock? clock;

    protected override void Awake()
    {
        clock = World.Clock;
        log = World.Log;
        productName = World.Device.productName;
        service = World.GetService<INotificationService>();
    }

    protected override void Start() => EnsureChannel();

    protected override void Update()
    {
        if (service is null || clock is null) return;
        try { service.Poll(clock.Now); }
        catch (Exception e) { log?.Warn($"Notifications could not be delivered: {e.Message}"); }
    }

    /// <summary>Schedules a notification of the game with this text for a local date and time.</summary>
    public static void SendNotification(string text, DateTime time)
    {
        if (service is null)
        {
            log?.Info($"No notification service; \"{text}\" is dropped.");
            return;
        }
        EnsureChannel();
        try { service.Schedule(new NotificationRequest(Channel, productName, text, time, SMALL_ICON)); }
        catch (Exception e) { log?.Warn($"The notification \"{text}\" could not be scheduled: {e.Message}"); }
    }

    private static void EnsureChannel()
    {
        if (channelReady || service is null) return;
        channelReady = true;
        try
        {
            service.CreateChannel(Channel, productName, productName + " notifications", CHANNEL_IMPORTANCE);
            service.CancelAllShown();
        }
        catch (Exception e) { log?.Warn($"The notification channel could not be set up: {e.Message}"); }
    }

    /// <summary>No service, channel not set up (tests).</summary>
    internal static void ResetStatics()
    {
        service = null;
        log = null;
        productName = "BoardRally";
        channelReady = false;
    }
}
