using System.Diagnostics;
using System.Globalization;
using static BoardRally.Desktop.Tests.NearbyWindowTests;

namespace BoardRally.Desktop.Tests;

/// <summary>
/// A game window hosts a nearby match over the direct link and a headless copy of the game (the peer harness of
/// the multiplayer tests) joins it on this computer; a few turns are played, and the host's window shows the
/// joining player's piece where that player's own copy says it stands.
/// </summary>
public sealed class NearbyMatchWindowTests
{
    /// <summary>The peer harness, driven line by line over its standard input and output.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly Process process;
        private readonly List<string> lines = new();

        public Peer(string id, int discoveryPort)
        {
            var dll = Path.Combine(AppContext.BaseDirectory.Replace("BoardRally.Desktop.Tests", "BoardRally.Peer"), "BoardRally.Peer.dll");
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
            var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "exec", dll, "--id", id, "--link", "bluetooth", "--discovery-port", discoveryPort.ToString(CultureInfo.InvariantCulture),
                         "--nickname", "Bob", "--color", "15" })
                info.ArgumentList.Add(a);
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public void Send(string command)
        {
            process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
        }

        public string? Line(string prefix)
        {
            lock (lines) return lines.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        }

        public string Transcript()
        {
            lock (lines) return string.Join("\n", lines.TakeLast(40));
        }

        public void Dispose()
        {
            try
            {
                Send("exit");
                if (!process.WaitForExit(3000)) process.Kill(entireProcessTree: true);
            }
            catch (IOException) { process.Kill(entireProcessTree: true); }
            process.Dispose();
        }
    }

    [WindowFact]
    public void A_peer_joins_a_window_s_match_and_its_piece_shows_where_it_says()
    {
        Display.Require();
        using var dir = new TempDir();
        int discovery = FreeDiscoveryRange();
        // The host plays with automatic throws and moves; sound off.
        string prefs = "\"mp_bluetooth_port\":{\"i\":0},\"mp_discovery_port\":{\"i\":" + discovery + "},"
            + "\"multiplayer_my_participant_nickname\":{\"s\":\"Alice\"},\"options_auto_dice_throw\":{\"i\":1},"
            + "\"options_auto_piece_move\":{\"i\":1},\"options_sound\":{\"i\":0}";
        using var host = new Window(dir, "host", prefs);
        using var peer = new Peer("peer-" + Environment.ProcessId, discovery);
        Until(() => host.Showed("MainScreen") && peer.Line("ready") != null, "the main screen and the peer");

        // Direct link, Host a game, make it visible.
        host.Click(820, 348);
        Until(() => host.Showed("BluetoothMultiplayerScreen"), "the direct-link screen");
        host.Click(437, 400);
        Until(() => host.Showed("BluetoothHostDialog"), "the host dialog");
        host.Click(847, 208);

        // The peer looks for games and joins the first it finds.
        peer.Send("discover");
        Until(() => peer.Line("found ") != null, "the peer finding the game", () => { if (peer.Line("found ") is null) peer.Send("discover"); }, 60);
        peer.Send("join " + peer.Line("found ")!.Split(' ')[1]);
        Until(() => peer.Line("joined ") != null, "the peer joining");
        Until(() => host.Showed("MultiplayerGameSetupScreen"), "the host starting", () => host.Click(748, 556));
        Until(() => peer.Line("match-started") != null, "the peer's set-up");

        // Both ready; a few turns until the peer has brought a piece out.
        peer.Send("ready 0");
        Until(() => peer.Line("game-started") != null, "the match", () => host.Click(1086, 636));
        Until(() => peer.Line("step ") is { } s && s.Contains(" m1:", StringComparison.Ordinal), "the peer's first move", seconds: 120);
        // It plays on no more: the piece stays where it is (its turns run out on the clock).
        peer.Send("idle");
        Thread.Sleep(3000);
        peer.Send("where");
        Until(() => peer.Line("where ") != null, "the peer's pieces");
        var where = peer.Line("where ")!.Split(' ');
        var colour = where[2].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var moved = where.Skip(4).Select(p => p.Split('@')).First(p => p[0] != "0");
        var at = moved[1].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();

        var shot = host.Shot();
        if (Environment.GetEnvironmentVariable("BOARDRALLY_KEEP_SHOTS") is { Length: > 0 } keep)
            File.Copy(host.lastShot!, Path.Combine(keep, "nearby-match-host.png"), overwrite: true);
        var target = new Rgb(colour[0], colour[1], colour[2]);
        double share = shot.Share(at[0], at[1], 8, c => Hue.Near(c, target, 60));
        Assert.True(share > 0.25, $"Bob's piece ({string.Join(",", colour)}) not at ({at[0]},{at[1]}) on the host's window: {share:0.00} of the pixels there. Peer:\n{peer.Transcript()}");
    }
}
