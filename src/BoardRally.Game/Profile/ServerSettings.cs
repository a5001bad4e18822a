using System.Security.Cryptography;
using System.Text;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Storage;

namespace BoardRally.Game.Profile;

/// <summary>
/// Where the game's web service is and who this computer is to it. Without a service address (a fresh install)
/// server sync is off: nothing is sent, coin actions wait in the queue and the recovery command is not offered.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Store keys of the two addresses, for players who run their own service.</summary>
    public const string SERVER_ADDRESS_KEY = "server_address";
    public const string INTERNET_PROBE_ADDRESS_KEY = "internet_probe_address";

    /// <summary>
    /// Names this application when the machine's id is turned into the id the service sees, so two programs
    /// on one computer never show the same id and the machine id itself never leaves the computer.
    /// </summary>
    public static readonly Guid APPLICATION_ID = new("6f1c2b8e-4d57-4c39-9a0e-3b7d5f21c8a4");

    public ServerSettings(Uri? baseAddress, Uri? probeAddress, string deviceId) : this(baseAddress, probeAddress, () => deviceId) { }

    /// <param name="deviceId">Makes the id when it is first needed (never, while sync is off).</param>
    public ServerSettings(Uri? baseAddress, Uri? probeAddress, Func<string> deviceId)
    {
        this.baseAddress = baseAddress;
        this.probeAddress = probeAddress ?? (baseAddress is null ? null : new Uri(baseAddress, "health"));
        id = new Lazy<string>(deviceId);
    }

    private readonly Lazy<string> id;

    /// <summary>The service's origin, ending in "/"; null when sync is off.</summary>
    public Uri? baseAddress { get; }
    /// <summary>The page the internet probe reads: the setting, else the service's own health page.</summary>
    public Uri? probeAddress { get; }
    /// <summary>The id this computer is known by to the service.</summary>
    public string deviceId => id.Value;

    public bool enabled => baseAddress != null;

    /// <summary>The address of a service path such as "apps/boardrally/save".</summary>
    public string Url(string path) => new Uri(baseAddress!, path).AbsoluteUri;

    /// <summary>
    /// The settings of this run: the command line's address, else the stored one; the stored probe address.
    /// An address that is not an absolute http(s) address is refused with a message and sync stays off.
    /// </summary>
    public static ServerSettings Resolve(string? commandLineAddress, IKeyValueStore store, Func<string> deviceId, ILog log)
    {
        var text = !string.IsNullOrWhiteSpace(commandLineAddress) ? commandLineAddress : store.GetString(SERVER_ADDRESS_KEY, "");
        var probeText = store.GetString(INTERNET_PROBE_ADDRESS_KEY, "");
        var address = ParseAddress(text, "service", log);
        var probe = address is null ? null : ParseAddress(probeText, "internet probe", log);
        if (address is null) log.Info("Server sync is off: no service address is set.");
        else log.Info($"Server sync uses {address.AbsoluteUri}");
        return new ServerSettings(address, probe, deviceId);
    }

    public static Uri? ParseAddress(string? text, string what, ILog? log)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || uri.UserInfo.Length > 0)
        {
            log?.Warn($"The {what} address '{text}' is not an http or https address; it is not used.");
            return null;
        }
        // Paths are appended to the origin (and any path prefix it has).
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    /// <summary>
    /// The id the service sees: a keyed hash of the machine's id for this application (as systemd's
    /// application-specific machine ids are made), 64 hex digits. The same computer always gives the same id,
    /// so it finds its profile again after the data directory is deleted; nobody can work back to the machine id.
    /// </summary>
    public static string DeviceIdFor(string machineId)
    {
        var key = Encoding.UTF8.GetBytes(machineId.Trim());
        var mac = HMACSHA256.HashData(key, APPLICATION_ID.ToByteArray());
        return Convert.ToHexStringLower(mac);
    }

    /// <summary>
    /// The machine id of this computer (Linux: /etc/machine-id or D-Bus's copy); null when there is none,
    /// and the caller then uses the installation's own id, which lasts only as long as the data directory.
    /// </summary>
    public static string? ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (!File.Exists(path)) continue;
                var text = File.ReadAllText(path).Trim();
                if (text.Length >= 16) return text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
