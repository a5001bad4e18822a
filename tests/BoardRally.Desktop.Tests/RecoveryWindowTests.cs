using System.Text.Json;
using BoardRally.Game.Profile;
using BoardRally.Server;
using Microsoft.AspNetCore.Builder;

namespace BoardRally.Desktop.Tests;

/// <summary>
/// A player on a new data directory of the same computer takes the progress kept by the web service back, in a
/// real window: the main screen's command, the toast, the dialog, and the profile afterwards.
/// </summary>
public sealed class RecoveryWindowTests
{
    private const string NO_LANDSCAPE = "532,474@20";
    private const string RECOVER_COMMAND = "740,636@40";
    // The toast shows for 3.5 s (210 frames) before the request goes (about frame 250). The service's answer takes
    // real time while the frames run as fast as they are drawn (a few milliseconds each), so the dialog is looked at
    // and clicked a good while later, and the toast that follows the click well before it goes again.
    private const int OFFER_FRAME = 630;
    private const string RECOVER_BUTTON = "781,497@640";
    private const string KEEP_BUTTON = "499,497@640";
    private const int AFTER_CLICK_FRAME = 790;
    private const string INSTALLATION_ID = "5a0c3e1f2b4d6a8c9e0f1a2b3c4d5e6f";

    private sealed record Run(Picture picture, Dictionary<string, JsonElement> prefs);

    private static Run Play(TempDir dir, Uri service, int frames, params string[] clicks)
    {
        Display.Require();
        var data = dir.File("data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        // On a system without a machine id the installation's own id stands in for it: fix it for the test.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "device_id"), INSTALLATION_ID);
        var args = new List<string> { "--data-dir", data, "--server", service.AbsoluteUri, "--screenshot", dir.File("shot.png"), "--frames", frames.ToString(), "--size", "1280x720" };
        foreach (var c in clicks) args.AddRange(["--click", c]);
        var r = GameProcess.Run(args.ToArray());
        Assert.True(r.ExitCode == 0, r.Describe());
        var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        return new Run(Picture.Load(dir.File("shot.png")), doc.RootElement.GetProperty("entries").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone()));
    }

    private static int Int(Run r, string key) => r.prefs.TryGetValue(key, out var v) ? v.GetProperty("i").GetInt32() : -1;

    private static async Task<(WebApplication app, Uri address, string dir)> StartService()
    {
        var dir = Directory.CreateTempSubdirectory("br-window-service-").FullName;
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--Storage:DataDir", dir, "--Logging:LogLevel:Default", "Warning"]);
        await ServerApp.StartAsync(app);
        return (app, new Uri(app.Urls.First().TrimEnd('/') + "/"), dir);
    }

    private static async Task StoreProgress(Uri service)
    {
        // The id the game gives this computer.
        var device = ServerSettings.DeviceIdFor(ServerSettings.ReadMachineId() ?? INSTALLATION_ID);
        using var http = new HttpClient { BaseAddress = service };
        var form = new Dictionary<string, string>
        {
            ["d"] = device, ["apv"] = "1.13.0", ["cu"] = "1", ["co"] = "46000", ["ua"] = "0_0,2_5", ["up"] = "0,4", ["upc"] = "1",
            ["l"] = "14", ["xp"] = "310", ["mc"] = "6", ["lfct"] = "0",
        };
        Assert.True((await http.PostAsync("apps/boardrally/save", new FormUrlEncodedContent(form))).IsSuccessStatusCode);
        Assert.True((await http.PostAsync("apps/boardrally/action", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["d"] = device, ["a"] = "5", ["c"] = "45000", ["k"] = "window-test-prize-1",
        }))).IsSuccessStatusCode);
    }

    [WindowFact]
    public async Task The_recovery_command_offers_the_kept_progress_and_recovering_brings_it_back()
    {
        var (app, service, serviceDir) = await StartService();
        using var dir = new TempDir();
        try
        {
            await StoreProgress(service);

            var toast = Play(dir, service, 90, NO_LANDSCAPE, RECOVER_COMMAND);
            // "Attempting data recovery": a dark toast across the bottom of the screen.
            Assert.True(toast.picture.Share(375, 586, 6, Hue.Dark) > 0.5, "the toast: " + toast.picture.Describe(375, 586));

            var offer = Play(dir, service, OFFER_FRAME, NO_LANDSCAPE, RECOVER_COMMAND);
            // The dialog's paper card in the middle, its orange "Recover" button.
            Assert.True(offer.picture.Share(640, 240, 6, Hue.Light) > 0.8, "the dialog: " + offer.picture.Describe(640, 240));
            Assert.True(offer.picture.Share(890, 480, 4, Hue.Gold) > 0.8, "the Recover button: " + offer.picture.Describe(890, 480));
            Assert.Equal(1, Int(offer, "player_level"));

            var recovered = Play(dir, service, AFTER_CLICK_FRAME, NO_LANDSCAPE, RECOVER_COMMAND, RECOVER_BUTTON);
            Assert.Equal(14, Int(recovered, "player_level"));
            Assert.Equal(6, Int(recovered, "player_medals"));
            Assert.Equal(1, Int(recovered, "recovery_attempted"));
            Assert.Equal(1, Int(recovered, "avatar_collection_2_avatar_5_unlocked"));
            Assert.Equal(1, Int(recovered, "piece_4_unlocked"));
            // "Data successfully recovered" on the toast; the dialog is gone.
            Assert.True(recovered.picture.Share(375, 586, 6, Hue.Dark) > 0.5, "the toast: " + recovered.picture.Describe(375, 586));
            Assert.False(recovered.picture.Share(640, 240, 6, Hue.Light) > 0.8, "the dialog stayed open");

            var kept = Play(dir, service, AFTER_CLICK_FRAME, NO_LANDSCAPE, RECOVER_COMMAND, KEEP_BUTTON);
            Assert.Equal(1, Int(kept, "player_level"));
            Assert.Equal(1, Int(kept, "recovery_attempted"));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(serviceDir, recursive: true); } catch (IOException) { }
        }
    }
}
