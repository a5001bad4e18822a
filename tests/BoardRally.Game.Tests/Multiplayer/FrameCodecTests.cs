/*
 * Checks the byte form of the frames and announcements that the desktop links exchange, and the
 * helpers for message ids and device addresses. Intact values must come back equal, and damaged
 * input must make TryDecode return false. Encode puts a four-byte length before a frame's body
 * while FrameCodec.TryDecode takes the body alone, so the frame tests cut off the first four
 * bytes.
 */
using BoardRally.Game.Multiplayer.Links.Desktop;

namespace BoardRally.Game.Tests.Multiplayer;

public class FrameCodecTests
{
    /// <summary>
    /// The samples mix non-ASCII text, empty strings, left-out arguments and int.MinValue. The
    /// theory below picks them by index, so a new sample needs its own InlineData.
    /// </summary>
    private static readonly Frame[] Frames =
    [
        new Frame(FrameKind.Hello, "02:11:22:33:44:55", "bluetooth", -1, "Ann's PC"),
        new Frame(FrameKind.Welcome, "02:11:22:33:44:55", "", -1, "Host ✓"),
        new Frame(FrameKind.Refuse, "", "full"),
        new Frame(FrameKind.Data, "", "{\"id\":7,\"type\":31}"),
        new Frame(FrameKind.Ack, "02:11:22:33:44:55", "", int.MinValue),
    ];

    [Theory]
    [InlineData(0), InlineData(1), InlineData(2), InlineData(3), InlineData(4)]
    public void Frames_read_back_as_written(int which)
    {
        var frame = Frames[which];
        var bytes = FrameCodec.Encode(frame);
        // The length is big-endian and does not count its own four bytes.
        Assert.Equal(bytes.Length - 4, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes));
        Assert.True(FrameCodec.TryDecode(bytes.AsSpan(4), out var back));
        Assert.Equal(frame, back);
    }

    [Fact]
    public void Truncated_padded_or_corrupted_frames_are_refused()
    {
        var body = FrameCodec.Encode(new Frame(FrameKind.Data, "02:11:22:33:44:55", "héllo")).AsSpan(4).ToArray();
        // Covers the empty body up to one byte short. The next check adds a byte, so the body must
        // be used up exactly.
        for (int cut = 0; cut < body.Length; cut++) Assert.False(FrameCodec.TryDecode(body.AsSpan(0, cut), out _));
        Assert.False(FrameCodec.TryDecode([.. body, 0], out _));
        var badUtf8 = (byte[])body.Clone();
        // 0xFF cannot occur in valid UTF-8.
        badUtf8[^1] = 0xFF;
        Assert.False(FrameCodec.TryDecode(badUtf8, out _));
        var badKind = (byte[])body.Clone();
        badKind[0] = 42;
        Assert.False(FrameCodec.TryDecode(badKind, out _));
        var hello = FrameCodec.Encode(new Frame(FrameKind.Hello, "02:11:22:33:44:55", "bluetooth")).AsSpan(4).ToArray();
        hello[6] ^= 1; // inside the protocol name
        Assert.False(FrameCodec.TryDecode(hello, out _));
    }

    /// <summary>
    /// Only an integer in the outermost object counts: the second row skips the nested 3 and gives
    /// 12. Text, fractions, arrays and invalid JSON give -1 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":7,\"type\":31}", 7)]
    [InlineData("{\"type\":31,\"list\":[{\"id\":3}],\"id\":12}", 12)]
    [InlineData("{\"type\":2}", -1)]
    [InlineData("{\"id\":\"7\"}", -1)]
    [InlineData("{\"id\":7.5}", -1)]
    [InlineData("[7]", -1)]
    [InlineData("not json", -1)]
    [InlineData("", -1)]
    public void The_acknowledged_id_is_the_top_level_id_member(string text, int id) => Assert.Equal(id, FrameCodec.MessageIdOf(text));

    /// <summary>
    /// The last row is refused for its lower-case hex digit.
    /// </summary>
    [Theory]
    [InlineData("02:11:22:33:44:55", true)]
    [InlineData("02:11:22:33:44:5", false)]
    [InlineData("02:11:22:33:44:5g", false)]
    [InlineData("02-11-22-33-44-55", false)]
    [InlineData("02:11:22:33:44:55:", false)]
    [InlineData("0a:11:22:33:44:55", false)]
    public void Device_addresses_have_the_usual_form(string text, bool ok) => Assert.Equal(ok, FrameCodec.IsDeviceAddress(text));

    [Fact]
    public void Device_addresses_are_stable_and_differ_per_link_and_device()
    {
        var a = DeviceAddress.FromDeviceId("abc", "bluetooth");
        Assert.Equal(a, DeviceAddress.FromDeviceId("abc", "bluetooth"));
        Assert.NotEqual(a, DeviceAddress.FromDeviceId("abc", "wifi_p2p"));
        Assert.NotEqual(a, DeviceAddress.FromDeviceId("abd", "bluetooth"));
        Assert.True(FrameCodec.IsDeviceAddress(a));
        // In a MAC address the lowest bit of the first byte marks multicast and the next one a
        // locally administered address. A result of 2 means local and unicast, as with 02.
        Assert.Equal(2, Convert.ToByte(a[..2], 16) & 3);
    }

    [Fact]
    public void Announcements_read_back_and_reject_garbage()
    {
        var a = new Announcement("wifi_p2p", "02:11:22:33:44:55", "PC", 28462, true);
        var bytes = a.Encode();
        Assert.True(Announcement.TryDecode(bytes, out var back));
        Assert.Equal(a, back);
        for (int cut = 0; cut < bytes.Length; cut++) Assert.False(Announcement.TryDecode(bytes.AsSpan(0, cut), out _));
        Assert.False(Announcement.TryDecode(new byte[600], out _));
        var wrongMagic = (byte[])bytes.Clone();
        wrongMagic[3] ^= 1;
        Assert.False(Announcement.TryDecode(wrongMagic, out _));
    }
}
