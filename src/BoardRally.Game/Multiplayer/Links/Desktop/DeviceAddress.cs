using System.Security.Cryptography;
using System.Text;

namespace BoardRally.Game.Multiplayer.Links.Desktop;

/// <summary>A link's device address, stable per installation: derived from the device id and the link's kind.</summary>
public static class DeviceAddress
{
    public static string FromDeviceId(string deviceId, string linkKind)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(linkKind + "/" + deviceId));
        // A locally administered, unicast address, as a made-up hardware address should be.
        hash[0] = (byte)((hash[0] | 0x02) & 0xFE);
        return string.Join(":", hash.Take(6).Select(b => b.ToString("X2")));
    }
}
