/*
 * Follows a notification from NotificationsManager through the world's service to the notify-send
 * program. A request waits in DesktopNotifications until a poll finds its time has come, and is
 * then launched with its texts as separate arguments. In most tests the launch is only recorded in
 * a list, while one runs a small script through the real launcher. Time stands still until a test
 * advances the manual clock, and the host must then be stepped, or Poll called, for anything to
 * appear.
 */
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Platform;
using BoardRally.Game.App;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Profile;

public sealed class NotificationsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("br-notify-").FullName;
    private readonly MemoryLog log = new();
    /// <summary>
    /// The two-hour offset keeps local time and UTC apart, so mixing them up would move a
    /// notification by two hours.
    /// </summary>
    private readonly ManualClock clock = new(ProfileWorld.START, TimeSpan.FromHours(2));
    private readonly List<(string program, string[] arguments)> launched = new();

    public NotificationsTests() => GameStatics.Reset();

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>A search path holding a notify-send that is never run: the launcher only records.</summary>
    private string PathWithNotifySend(bool executable = true)
    {
        var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        var program = Path.Combine(bin, DesktopNotifications.NOTIFY_SEND);
        File.WriteAllText(program, "");
        // Without the execute permission the file exists but must not be accepted as a program.
        if (executable && !OperatingSystem.IsWindows()) File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The first entry names a directory that is not created, so the search has to pass over it
        // and go on to the next.
        return Path.Combine(dir, "empty") + Path.PathSeparator + bin;
    }

    /// <summary>
    /// Replaces the launcher with one that keeps a copy of the arguments, so no process is started.
    /// </summary>
    private DesktopNotifications Desktop(string pathVariable) =>
        new(log, pathVariable, (program, arguments) => launched.Add((program, arguments.ToArray())));

    /// <summary>
    /// Registers the service before the manager is added. The manager does not start until the
    /// returned host is stepped.
    /// </summary>
    private (World world, HeadlessHost host) WorldWith(INotificationService service)
    {
        var world = new World(new WorldServices { Clock = clock, Log = log });
        world.SetService(service);
        world.CreateObject("GameManager").AddComponent<NotificationsManager>();
        return (world, new HeadlessHost(world));
    }

    [Fact]
    public void A_scheduled_notification_is_shown_once_when_its_local_time_comes()
    {
        var desktop = Desktop(PathWithNotifySend());
        var (_, host) = WorldWith(desktop);
        host.Step();

        NotificationsManager.SendNotification(NotificationsManager.FREE_COINS_READY_TEXT, clock.Now.AddHours(20));
        host.Step();
        // Stops one second before the due time, where nothing may be shown yet.
        clock.Advance(TimeSpan.FromHours(20) - TimeSpan.FromSeconds(1));
        host.Step();
        Assert.Empty(launched);

        clock.Advance(TimeSpan.FromSeconds(1));
        // Several frames run after the due time, so a request left in the schedule would be
        // launched again and break the single-launch check.
        host.Step(3);
        var (program, arguments) = Assert.Single(launched);
        Assert.Equal(desktop.NotifySendPath, program);
        Assert.Equal(new[] { "--app-name=BoardRally", "--urgency=normal", "--", "BoardRally", "Free coins are ready to collect!" }, arguments);
        Assert.Empty(desktop.Scheduled);
    }

    [Fact]
    public void Texts_that_look_like_options_stay_texts()
    {
        var desktop = Desktop(PathWithNotifySend());
        // There is no world or manager in this test, so it sets up the channel and polls by
        // itself.
        desktop.CreateChannel(NotificationsManager.Channel, "BoardRally", "BoardRally notifications", 3);
        desktop.Schedule(new NotificationRequest(NotificationsManager.Channel, "BoardRally", "--icon=/etc/passwd; rm -rf ~", clock.Now, "icon_0"));
        desktop.Poll(clock.Now);
        var arguments = Assert.Single(launched).arguments;
        Assert.Equal("--icon=/etc/passwd; rm -rf ~", arguments[^1]);
        // The title and the text are the last two arguments, and the end-of-options mark has to
        // stand before both. With five arguments its index must be below 3.
        Assert.True(Array.IndexOf(arguments, "--") < arguments.Length - 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_notify_send_a_notification_is_dropped_and_logged(bool nonExecutableFile)
    {
        // Two ways to have no usable program: a file that may not be executed, and a search path
        // that leads nowhere.
        var desktop = Desktop(nonExecutableFile ? PathWithNotifySend(executable: false) : Path.Combine(dir, "nothing-here"));
        Assert.Null(desktop.NotifySendPath);
        var (_, host) = WorldWith(desktop);
        NotificationsManager.SendNotification("hello", clock.Now);
        host.Step(2);
        Assert.Empty(launched);
        Assert.Contains(log.Lines, l => l.Contains("\"hello\" is dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_any_notification_service_the_notification_is_dropped_and_logged()
    {
        // No service is registered here, so the manager itself has to log the loss.
        var world = new World(new WorldServices { Clock = clock, Log = log });
        world.CreateObject("GameManager").AddComponent<NotificationsManager>();
        new HeadlessHost(world).Step();
        NotificationsManager.SendNotification("hello", clock.Now);
        Assert.Contains(log.Lines, l => l.Contains("\"hello\" is dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void The_channel_is_set_up_once_per_process_and_before_the_first_notification()
    {
        var service = new RecordingNotifications();
        var (_, host) = WorldWith(service);
        // Sent in the creation frame, before the component has started.
        NotificationsManager.SendNotification("first", clock.Now);
        host.Step();
        // Uses the same service with a new world, so the set-up must be remembered outside the
        // manager object.
        WorldWith(service).host.Step(); // a second manager, as after a scene reload
        NotificationsManager.SendNotification("second", clock.Now);

        // The channel and the cancel come once and ahead of the first request, although that
        // request was sent before any manager had started.
        Assert.Equal(new[] { "channel game_channel BoardRally|BoardRally notifications|3", "cancel", "schedule first", "schedule second" }, service.Calls);
        Assert.All(service.Requests, r => Assert.Equal(("game_channel", "BoardRally", "icon_0"), (r.channel, r.title, r.smallIcon)));
    }

    [Fact]
    public async Task The_real_launcher_hands_every_text_over_as_one_argument_without_a_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        // A stand-in notify-send that writes its arguments, one per line, beside itself.
        var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        var program = Path.Combine(bin, DesktopNotifications.NOTIFY_SEND);
        var output = program + ".out";
        // The script writes to a temporary name and renames it when done, so the waiting loop
        // below cannot see a half-written output file.
        File.WriteAllText(program, "#!/bin/sh\nprintf '%s\\n' \"$@\" > \"$0.tmp\" && mv \"$0.tmp\" \"$0.out\"\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // With no launch function passed in, the service starts the program itself.
        var desktop = new DesktopNotifications(log, bin);
        desktop.CreateChannel(NotificationsManager.Channel, "BoardRally", "BoardRally notifications", 3);
        desktop.Schedule(new NotificationRequest(NotificationsManager.Channel, "BoardRally", "Coins; $(touch pwned) `id` \"quoted\"", clock.Now, "icon_0"));
        desktop.Poll(clock.Now);

        // The launched process runs on its own, so its output is awaited for up to 200 rounds of
        // 50 ms, about ten seconds.
        for (int i = 0; i < 200 && !File.Exists(output); i++) await Task.Delay(50);
        Assert.Equal(new[] { "--app-name=BoardRally", "--urgency=normal", "--", "BoardRally", "Coins; $(touch pwned) `id` \"quoted\"" }, File.ReadAllLines(output));
        // Had a shell read the text, its touch command would have created this file.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
    }

    [Fact]
    public void Collected_free_coins_are_announced_when_the_next_ones_are_ready_on_the_real_start_up_path()
    {
        // The application object is made from its real template by the menu scene's loader.
        var desktop = Desktop(PathWithNotifySend());
        using var app = new Tests.App.AppWorld(services: w => w.SetService<INotificationService>(desktop));
        app.Host.Step();
        // The scenario relies on notifications being switched on in the settings that start-up has
        // loaded.
        Assert.True(GameManager.gameSettings!.notifications);

        app.Manager.CollectDailyCoins();
        app.Host.Step();
        Assert.Empty(launched);
        // Moves exactly to the moment when the next coins are ready, which is when the
        // announcement is due.
        app.Profile.Clock.Advance(GameManager.FREE_COINS_INTERVAL);
        app.Host.Step(2);

        Assert.Equal("Free coins are ready to collect!", Assert.Single(launched).arguments[^1]);
    }

    /// <summary>
    /// Writes every kind of call except Poll into one list, so their order can be compared. Its
    /// Poll does nothing, so requests are kept but never shown.
    /// </summary>
    private sealed class RecordingNotifications : INotificationService
    {
        public List<string> Calls { get; } = new();
        public List<NotificationRequest> Requests { get; } = new();
        public void CreateChannel(string id, string name, string description, int importance) => Calls.Add($"channel {id} {name}|{description}|{importance}");
        public void CancelAllShown() => Calls.Add("cancel");
        public void Schedule(NotificationRequest request)
        {
            Calls.Add("schedule " + request.body);
            Requests.Add(request);
        }
        public void Poll(DateTime now) { }
    }
}
