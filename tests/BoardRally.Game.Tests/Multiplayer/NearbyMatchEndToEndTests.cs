using System.Text.Json;
using BoardRally.Game.Multiplayer.Links.Desktop;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>
/// Copies of the game in separate processes on 127.0.0.1: a host and three clients find each other, hold the
/// lobby handshake (with a colour conflict and a client too old to play), agree on the table, and pass a
/// thousand numbered messages round.
/// </summary>
public class NearbyMatchEndToEndTests
{
    private static string Address(string id, string link) => DeviceAddress.FromDeviceId(id, link);

    private static void Join(PeerProcess client, PeerProcess host, string link)
    {
        var hostAddress = Address(host.id, link);
        client.Send("discover");
        client.Expect("found " + hostAddress);
        client.Send("join " + hostAddress);
        client.Expect("joined " + hostAddress);
    }

    private static List<string> Rows(string table) => JsonSerializer.Deserialize<List<string>>(table)!;

    private static string? ColourOf(string table, string address) =>
        Rows(table).Select(r => r.Split('|')).FirstOrDefault(r => r[0] == address)?[2];

    [Theory]
    [InlineData("bluetooth", 4)]
    [InlineData("wifi_p2p", 5)]
    public void A_host_and_three_clients_agree_on_the_table_and_pass_a_thousand_messages_in_order(string link, int portSlot)
    {
        using var host = new PeerProcess("host", link, portSlot, color: 3);
        using var ann = new PeerProcess("ann", link, portSlot, color: 15);
        using var bob = new PeerProcess("bob", link, portSlot, color: 57);
        using var old = new PeerProcess("old", link, portSlot, version: "1.12.0", color: 33);
        using var cy = new PeerProcess("cy", link, portSlot, color: 33);
        foreach (var p in new[] { host, ann, bob, old, cy }) p.Expect("ready");
        string h = Address(host.id, link), a = Address(ann.id, link), b = Address(bob.id, link), o = Address(old.id, link), c = Address(cy.id, link);

        host.Send("host");
        Join(ann, host, link);
        host.TableWhen(t => ColourOf(t, a) == "15");
        Join(bob, host, link);
        ann.TableWhen(t => ColourOf(t, b) == "57");

        // Bob takes Ann's colour: Ann answers with a conflict and Bob falls back to his own seat's colour.
        bob.Send("color 15");
        bob.Expect("toast Color conflict");
        foreach (var p in new[] { host, ann, bob }) p.TableWhen(t => ColourOf(t, b) == "57");

        // A copy below the minimum version is told to update and leaves; the table forgets it.
        Join(old, host, link);
        old.Expect("update-dialog");
        old.Expect("quit");
        foreach (var p in new[] { host, ann, bob }) p.TableWhen(t => ColourOf(t, o) is null && Rows(t).Count == 3, 15_000);

        Join(cy, host, link);
        host.Send("start");
        foreach (var p in new[] { ann, bob, cy }) p.Expect("match-started");

        var expected = host.TableWhen(t => Rows(t).Count == 4 && ColourOf(t, c) == "33");
        Assert.Equal(
            [$"{a}|ann|15|1", $"{b}|bob|57|2", $"{c}|cy|33|3", $"{h}|host|3|0"],
            Rows(expected).OrderBy(r => r.Split('|')[1]).ToList());
        foreach (var p in new[] { ann, bob, cy }) Assert.Equal(expected, p.TableWhen(t => t == expected));

        foreach (var p in new[] { host, ann, bob, cy }) p.Send("ring 1000");
        foreach (var p in new[] { host, ann, bob, cy }) p.Expect("ring-ready");
        foreach (var p in new[] { host, ann, bob, cy }) p.Send("ring-go");
        var everyone = new[] { host, ann, bob, cy };
        foreach (var p in everyone)
        {
            string done;
            try { done = p.Expect("ring-done", 30_000); }
            catch (TimeoutException)
            {
                foreach (var q in everyone) q.Send("state");
                throw new TimeoutException(string.Join("\n", everyone.Select(q => q.id + ": " + q.Expect("state") + "\n" + q.Transcript())));
            }
            Assert.Equal("ring-done received 750 wrong 0", done);
        }
        Console.WriteLine($"{link}: {host.Expect("ring-time")} for 1000 messages round the table");
    }
}
