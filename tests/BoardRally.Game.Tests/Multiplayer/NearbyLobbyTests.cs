using System.Text.Json;
using System.Text.RegularExpressions;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Links.Desktop;
using Xunit.Abstractions;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>
/// A crowded lobby between game processes: five clients with one stored colour join a host at once; the host
/// moves to the six-seat board, every device ends with a seat and colour of its own that all tables agree on,
/// within a bounded number of frames; a device beyond the last seat is refused and changes nothing.
/// </summary>
public class NearbyLobbyTests(ITestOutputHelper output)
{
    private const string LINK = "bluetooth";

    private static List<string[]> Rows(string table) =>
        JsonSerializer.Deserialize<List<string>>(table)!.Select(r => r.Split('|')).ToList();

    /// <summary>Six rows, six seats 0-5, six colours, and every colour's seat as the six-seat board reads it.</summary>
    private static bool Settled(string table)
    {
        var rows = Rows(table);
        return rows.Count == 6 && rows.Select(r => r[3]).Distinct().Count() == 6 && rows.Select(r => r[2]).Distinct().Count() == 6
            && rows.All(r => int.Parse(r[3]) is >= 0 and <= 5 && int.Parse(r[2]) >= 0);
    }

    [Fact]
    public void Five_clients_with_one_colour_joining_at_once_end_with_six_seats_every_table_agrees_on()
    {
        using var host = new PeerProcess("host", LINK, 13, color: 3);
        var clients = Enumerable.Range(1, 5).Select(i => new PeerProcess("c" + i, LINK, 13, color: 15)).ToList();
        using var late = new PeerProcess("late", LINK, 13, color: 15);
        try
        {
            var everyone = clients.Prepend(host).Append(late).ToList();
            foreach (var p in everyone) p.Expect("ready");
            host.Send("host");
            host.Expect("hosting");
            var h = DeviceAddress.FromDeviceId(host.id, LINK);
            foreach (var c in clients.Append(late)) c.Send("discover");
            foreach (var c in clients.Append(late)) c.Expect("found " + h);
            foreach (var c in clients) c.Send("join " + h);
            foreach (var c in clients) c.Expect("joined " + h);

            var table = host.TableWhen(Settled, 20_000);
            foreach (var c in clients) Assert.Equal(table, c.TableWhen(t => t == table, 20_000));
            int frames = 0;
            foreach (var p in clients.Prepend(host))
            {
                p.Send("stats");
                frames += int.Parse(Regex.Match(p.Expect("stats"), "frames ([0-9]+)").Groups[1].Value);
            }
            int conflicts = clients.Sum(c => c.Count("toast Color conflict"));
            output.WriteLine($"settled: {table}; {frames} frames written, {conflicts} colour conflicts");
            // Seats are kept for devices still on their way, so a conflict is rare and never repeats.
            Assert.InRange(conflicts, 0, clients.Count);
            Assert.True(frames < 600, $"{frames} frames for six devices to settle");

            // A seventh device: no seat left. It hears so; nobody else hears of it.
            late.Send("join " + h);
            late.Expect("toast " + MultiplayerManager.NO_SEAT_LEFT);
            Thread.Sleep(1500);
            foreach (var p in clients.Prepend(host)) Assert.Equal(table, p.TableWhen(_ => true));
            var l = DeviceAddress.FromDeviceId(late.id, LINK);
            foreach (var p in clients.Prepend(host)) Assert.False(p.Saw("participant " + l) || p.Saw("left " + l) || p.Saw("toast"), p.Transcript());
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
