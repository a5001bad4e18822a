using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace BoardRally.Game.Multiplayer.Links.Desktop;

internal enum FrameKind : byte
{
    /// <summary>Client to host, first frame: protocol, link kind, the client's address and name.</summary>
    Hello = 1,
    /// <summary>Host to client: the host's address and name; the connection is open for messages.</summary>
    Welcome = 2,
    /// <summary>Host to client: the connection is not accepted (reason in the text).</summary>
    Refuse = 3,
    /// <summary>A message text. Towards the host: peer = addressee ("" for all). From the host: peer = sender.</summary>
    Data = 4,
    /// <summary>An acknowledgement. Towards the host: peer = the original sender. From the host: peer = the device that received it.</summary>
    Ack = 5,
}

/// <summary>One frame on a link connection.</summary>
internal readonly record struct Frame(FrameKind kind, string peer = "", string text = "", int messageId = -1, string name = "");

/// <summary>
/// Frame layout: 4-byte big-endian length of what follows, 1-byte kind, then the kind's fields;
/// texts are 4-byte big-endian byte counts followed by UTF-8.
/// </summary>
internal static class FrameCodec
{
    public const string PROTOCOL = "BoardRally-link/1";
    public const int MAX_FRAME_BYTES = 64 * 1024;
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static byte[] Encode(in Frame f)
    {
        int size = 1;
        switch (f.kind)
        {
            case FrameKind.Hello: size += Str(PROTOCOL) + Str(f.text) + Str(f.peer) + Str(f.name); break;
            case FrameKind.Welcome: size += Str(f.peer) + Str(f.name); break;
            case FrameKind.Refuse: size += Str(f.text); break;
            case FrameKind.Data: size += Str(f.peer) + Str(f.text); break;
            case FrameKind.Ack: size += 4 + Str(f.peer); break;
        }
        var buffer = new byte[4 + size];
        BinaryPrimitives.WriteInt32BigEndian(buffer, size);
        buffer[4] = (byte)f.kind;
        int at = 5;
        switch (f.kind)
        {
            case FrameKind.Hello: Put(buffer, ref at, PROTOCOL); Put(buffer, ref at, f.text); Put(buffer, ref at, f.peer); Put(buffer, ref at, f.name); break;
            case FrameKind.Welcome: Put(buffer, ref at, f.peer); Put(buffer, ref at, f.name); break;
            case FrameKind.Refuse: Put(buffer, ref at, f.text); break;
            case FrameKind.Data: Put(buffer, ref at, f.peer); Put(buffer, ref at, f.text); break;
            case FrameKind.Ack:
                BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(at), f.messageId);
                at += 4;
                Put(buffer, ref at, f.peer);
                break;
        }
        return buffer;
    }

    /// <summary>
    /// Decodes the body of one frame (after its length). False for anything malformed: unknown kind,
    /// truncated fields, invalid UTF-8, a wrong protocol, or bytes left over.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> body, out Frame frame)
    {
        frame = default;
        if (body.IsEmpty) return false;
        var kind = (FrameKind)body[0];
        int at = 1;
        try
        {
            switch (kind)
            {
                case FrameKind.Hello:
                    if (!Take(body, ref at, out var protocol) || protocol != PROTOCOL) return false;
                    if (!Take(body, ref at, out var link) || !Take(body, ref at, out var address) || !Take(body, ref at, out var name)) return false;
                    frame = new Frame(kind, address, link, -1, name);
                    break;
                case FrameKind.Welcome:
                    if (!Take(body, ref at, out var hostAddress) || !Take(body, ref at, out var hostName)) return false;
                    frame = new Frame(kind, hostAddress, "", -1, hostName);
                    break;
                case FrameKind.Refuse:
                    if (!Take(body, ref at, out var reason)) return false;
                    frame = new Frame(kind, "", reason);
                    break;
                case FrameKind.Data:
                    if (!Take(body, ref at, out var peer) || !Take(body, ref at, out var text)) return false;
                    frame = new Frame(kind, peer, text);
                    break;
                case FrameKind.Ack:
                    if (body.Length < at + 4) return false;
                    int id = BinaryPrimitives.ReadInt32BigEndian(body[at..]);
                    at += 4;
                    if (!Take(body, ref at, out var by)) return false;
                    frame = new Frame(kind, by, "", id);
                    break;
                default:
                    return false;
            }
        }
        catch (DecoderFallbackException) { return false; }
        return at == body.Length;
    }

    private static int Str(string s) => 4 + Encoding.UTF8.GetByteCount(s);

    private static void Put(byte[] buffer, ref int at, string s)
    {
        int n = Encoding.UTF8.GetBytes(s, 0, s.Length, buffer, at + 4);
        BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(at), n);
        at += 4 + n;
    }

    private static bool Take(ReadOnlySpan<byte> body, ref int at, out string s)
    {
        s = "";
        if (body.Length < at + 4) return false;
        int n = BinaryPrimitives.ReadInt32BigEndian(body[at..]);
        if (n < 0 || n > body.Length - at - 4) return false;
        s = StrictUtf8.GetString(body.Slice(at + 4, n));
        at += 4 + n;
        return true;
    }

    /// <summary>
    /// The top-level "id" member of a message text, which the link acknowledges; -1 when the text has none
    /// (pings, connection checks) or is not a JSON object.
    /// </summary>
    public static int MessageIdOf(string text)
    {
        if (text.Length > MultiplayerMessage.MAX_JSON_LENGTH) return -1;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = 4 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return -1;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isId = reader.ValueTextEquals("id");
                if (!reader.Read()) return -1;
                if (isId) return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var id) ? id : -1;
                reader.Skip();
            }
        }
        catch (JsonException) { }
        return -1;
    }

    /// <summary>Device addresses in the usual form: six upper-case hexadecimal pairs joined by colons.</summary>
    public static bool IsDeviceAddress(string s)
    {
        if (s.Length != 17) return false;
        for (int i = 0; i < 17; i++)
        {
            char c = s[i];
            bool ok = i % 3 == 2 ? c == ':' : char.IsAsciiHexDigitUpper(c) || char.IsAsciiDigit(c);
            if (!ok) return false;
        }
        return true;
    }

    public const int MAX_NAME_LENGTH = MultiplayerMessage.MAX_TEXT_LENGTH;
}
