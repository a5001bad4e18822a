using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace BoardRally.Desktop.Tests;

/// <summary>
/// Two real game windows meet over the direct link on this computer, driven only by clicks through their
/// control files. The screens each window reports to its analytics log tell the test where it is.
/// </summary>
public sealed class NearbyWindowTests
{
    /// <summary>One game window with its own profile, taking input from a control file.</summary>
    internal sealed class Window : IDisposable
    {
        private readonly Process process;
        private readonly string control;
        private readonly string analytics;
        private readonly string shots;
        private int shotCount;

        public Window(TempDir dir, string name, string prefs)
        {
            var data = dir.File(name);
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"entries\":{\"first_game_start\":{\"i\":0},\"eu_user\":{\"i\":0}," + prefs + "}}");
            control = dir.File(name + ".control");
            File.WriteAllText(control, "");
            analytics = Path.Combine(data, "analytics.log");
            shots = dir.File(name + "-shot");
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
            var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { GameProcess.ExecutablePath, "--data-dir", data, "--size", "1280x720", "--control", control }) info.ArgumentList.Add(a);
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public void Click(int x, int y) => File.AppendAllText(control, $"click {x} {y}\n");

        /// <summary>Whether the window has shown the screen or dialog of that name.</summary>
        public bool Showed(string screen)
        {
            try { return File.Exists(analytics) && File.ReadAllText(analytics).Contains("\"screen\":\"" + screen + "\"", StringComparison.Ordinal); }
            catch (IOException) { return false; }
        }

        /// <summary>The file of the latest screenshot.</summary>
        public string? lastShot;

        public Picture Shot()
        {
            var file = lastShot = shots + (++shotCount) + ".png";
            File.AppendAllText(control, $"shot {file}\n");
            Until(() => File.Exists(file), "a screenshot");
            return Picture.Load(file);
        }

        public void Dispose()
        {
            File.AppendAllText(control, "quit\n");
            if (!process.WaitForExit(TimeSpan.FromSeconds(10))) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    internal static void Until(Func<bool> done, string what, Action? meanwhile = null, int seconds = 40)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(seconds), "waited in vain for " + what);
            meanwhile?.Invoke();
            Thread.Sleep(500);
        }
    }

    /// <summary>The first of sixteen announcement ports that nothing here uses at the moment.</summary>
    internal static int FreeDiscoveryRange()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            int first = 40000 + Random.Shared.Next(1000) * 16;
            var sockets = new List<Socket>();
            try
            {
                for (int i = 0; i < 16; i++)
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    sockets.Add(s);
                    s.Bind(new IPEndPoint(IPAddress.Loopback, first + i));
                }
                return first;
            }
            catch (SocketException) { }
            finally
            {
                foreach (var s in sockets) s.Dispose();
            }
        }
        throw new InvalidOperationException("no free announcement ports");
    }

    [WindowFact]
    public void Two_windows_meet_over_the_direct_link_and_start_the_same_match()
    {
        Display.Require();
        using var dir = new TempDir();
        // Ports of this test alone: the service where the system puts it, announcements on a free range.
        string ports = "\"mp_bluetooth_port\":{\"i\":0},\"mp_discovery_port\":{\"i\":" + FreeDiscoveryRange() + "}";
        using var host = new Window(dir, "host", ports + ",\"multiplayer_my_participant_nickname\":{\"s\":\"Alice\"}");
        using var client = new Window(dir, "client", ports + ",\"multiplayer_my_participant_nickname\":{\"s\":\"Bob\"},\"multiplayer_my_participant_color_index\":{\"i\":1}");
        Until(() => host.Showed("MainScreen") && client.Showed("MainScreen"), "both main screens");

        // Main screen: Direct link; its screen: Host / Join; the host makes its game visible.
        host.Click(820, 348);
        client.Click(820, 348);
        Until(() => host.Showed("BluetoothMultiplayerScreen") && client.Showed("BluetoothMultiplayerScreen"), "the direct-link screens");
        host.Click(437, 400);
        Until(() => host.Showed("BluetoothHostDialog"), "the host dialog");
        host.Click(847, 208);
        client.Click(843, 400);
        Until(() => client.Showed("BluetoothScanDialog"), "the scan dialog");

        // The client presses the first game listed until it is in; a search that found nothing starts again.
        int tries = 0;
        Until(() => client.Showed("BluetoothClientDialog"), "the client joining", () =>
        {
            client.Click(640, 360);
            if (++tries % 10 == 0) client.Click(748, 550);
        });
        Until(() => host.Showed("MultiplayerGameSetupScreen"), "the host starting", () => host.Click(748, 556));
        Until(() => client.Showed("MultiplayerGameSetupScreen"), "the client's set-up screen");
        Thread.Sleep(1000);

        // Each shows its own card first and the other's second, in the same two colours.
        var h = host.Shot();
        var c = client.Shot();
        Assert.True(Hue.Near(h[550, 210], c[1004, 210], 10), $"host's own colour {h[550, 210]} vs. as the client sees it {c[1004, 210]}");
        Assert.True(Hue.Near(h[1004, 210], c[550, 210], 10), $"client's colour on the host {h[1004, 210]} vs. its own {c[550, 210]}");
        Assert.False(Hue.Near(h[550, 210], h[1004, 210], 30), "the two players have different colours");

        // The host picks "Don't be annoyed"; the client's board picture follows.
        var before = c[150, 190];
        host.Click(180, 222);
        Thread.Sleep(1000);
        host.Click(504, 476);
        Thread.Sleep(2000);
        h = host.Shot();
        c = client.Shot();
        Assert.False(Hue.Near(before, c[150, 190], 10), "the client's board picture did not change");
        for (int x = 120; x < 240; x += 20)
            Assert.True(Hue.Near(h[x, 190], c[x, 190], 10), $"board pictures differ at ({x},190): {h[x, 190]} vs. {c[x, 190]}");

        // Both ready: the set-up screens go, the match scene loads on both.
        Assert.True(c.Share(950, 637, 4, Hue.Gold) > 0.8, "the ready button");
        client.Click(1086, 636);
        host.Click(1086, 636);
        // Neither the set-up screen's ready button nor the main screen's Play button is left: a match scene.
        static bool InMatch(Picture p) => p.Share(950, 637, 4, Hue.Gold) < 0.2 && p.Share(920, 243, 4, Hue.Gold) < 0.2;
        Until(() => InMatch(host.Shot()) && InMatch(client.Shot()), "both match scenes");
    }
}
